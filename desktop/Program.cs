using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>A start that cannot go on: the message is the one line to show.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>
/// Start-up of the desktop game, in an order that makes nothing before it is known to be
/// needed: the command line is read and checked whole (a fault is one line and the usage, exit
/// 2; --help is the usage, exit 0); then the display is checked (exit 1 with one line); only then
/// is the data folder made and the engine log opened in it, the raylib window, graphics, input
/// and audio started, the game's assets checked and the first scene loaded. A start that fails
/// after the command line is one line on the terminal, and in the log where the data folder
/// already exists; a missing sound device is one line and silence. The window's close button,
/// SIGTERM and SIGINT all end the loop the same way: quit callbacks run and the settings are
/// saved before the process exits with 0.
/// </summary>
public static class Program
{
    public const string Title = "Velmora";
    public const string LogFileName = "engine.log";

    public const int ExitRefused = 2;
    public const int ExitFailed = 1;

    /// <summary>The game's fonts and its sprite atlas, which every screen draws with.</summary>
    static readonly string[] Fonts = ["fonts/Press Start", "fonts/Mitr-Bold", "fonts/Arial Bold"];

    static string LogPath => Path.Combine(Paths.DataFolder, LogFileName);

    public static int Main(string[] args)
    {
        StartOnInvariantCulture();
        RegisterScenes();
        LaunchOptions launch;
        try
        {
            launch = LaunchOptions.Parse(args, SceneManager.IsRegistered);
        }
        catch (LaunchOptionsException ex)
        {
            Console.Error.WriteLine($"{Title}: {ex.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return ExitRefused;
        }
        if (launch.mode == LaunchOptions.Mode.Help)
        {
            Console.Out.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        if (launch.mode == LaunchOptions.Mode.Game) Prefetch();
        if (launch.mode != LaunchOptions.Mode.ServicesSelfTest && DisplayCheck.Problem() is { } noWindow)
            return Fail(launch, noWindow);
        try { Directory.CreateDirectory(launch.dataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(launch, $"The data folder {launch.dataFolder} cannot be made: {ex.Message}");
        }
        Paths.SetDataFolder(launch.dataFolder);

        switch (launch.mode)
        {
            case LaunchOptions.Mode.ServicesSelfTest: return ServicesSelfTest.Run();
            case LaunchOptions.Mode.AdsSelfTest: return AdsSelfTest.Run(launch.holdAdvert);
        }
        Log.OpenFile(LogPath);
        Log.Info($"{Title} starting; data folder {Log.Escape(Paths.DataFolder)}");
        try
        {
            return Run(launch);
        }
        catch (Exception ex) when (ex is StartupException or WindowUnavailableException)
        {
            Log.Error(Log.Escape(ex.Message));
            return ExitFailed;
        }
        catch (Exception ex)
        {
            Log.Error($"{Title} stopped by an error: {ex}");
            return ExitFailed;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>
    /// What the first screens read that needs no window starts on workers now, to overlap the
    /// display check and the window's start (a good half second under a software OpenGL): the
    /// fonts, the atlas's name table and picture (the one beside it) and the stored values' serialiser.
    /// Nothing here is required: a file that fails is loaded again, and reported, where it is needed.
    /// </summary>
    static void Prefetch()
    {
        foreach (var font in Fonts)
            if (Resources.FindFile(font, ".ttf", ".otf") is { } file) TextShaper.Prefetch(file);
        if (Resources.FindFile(RenderResources.AtlasPath, ".json") is { } table) SpriteAtlas.Prefetch(table);
        if (Resources.FindFile(RenderResources.AtlasPath, ".png") is { } picture) RaylibGraphics.PrefetchTexture(picture);
        velmora.GameStartup.WarmUp();
    }

    /// <summary>
    /// Every thread runs on the invariant culture, set before anything asks for a culture: the
    /// runtime would otherwise make one from the locale variables, and a name it rejects
    /// ("en_US.UTF-8@") stops the process before a line is logged. Numbers, dates and file names
    /// then read the same on every machine; the player's language comes from the locale variables,
    /// read by the game itself (<see cref="Host.LocaleLanguage"/>).
    /// </summary>
    static void StartOnInvariantCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    /// <summary>Scenes are registered before the command line is read, which names them.</summary>
    static void RegisterScenes()
    {
        velmora.GameStartup.RegisterContent();
    }

    /// <summary>One line for a start that cannot go on: on the terminal, and in the log of a data folder that already exists.</summary>
    static int Fail(LaunchOptions launch, string line)
    {
        if (Directory.Exists(launch.dataFolder)) Log.OpenFile(Path.Combine(launch.dataFolder, LogFileName));
        // The line names a path or a display from outside.
        Log.Error(Log.Escape(line));
        Log.CloseFile();
        return ExitFailed;
    }

    /// <summary>Opens the window (one line and exit 1 when it cannot) and hands it over.</summary>
    public static RaylibWindow OpenWindow()
    {
        var window = new RaylibWindow(RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight, Title);
        try
        {
            GameLoop.Initialize(window.Graphics, RaylibAudioDevice.Open());
            CheckAssets();
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>A damaged font or sprite atlas stops the start here, with one line naming the file, not a broken screen later.</summary>
    static void CheckAssets()
    {
        foreach (var font in Fonts)
        {
            var file = Resources.FindFile(font, ".ttf", ".otf");
            if (file == null) throw new StartupException($"Cannot start: the font '{font}' is missing from {Resources.Root}");
            try { Resources.Require<Font>(font); }
            catch (ResourceException) { throw new StartupException($"Cannot start: the font file {file} is damaged"); }
        }
        var atlas = Resources.FindFile(RenderResources.AtlasPath, ".json");
        if (atlas == null) throw new StartupException($"Cannot start: the sprite atlas {RenderResources.AtlasPath}.json is missing from {Resources.Root}");
        // raylib's own warning about the picture would come before the line that names it.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        try { Resources.Require<SpriteAtlas>(RenderResources.AtlasPath); }
        catch (ResourceException ex)
        {
            var detail = Detail(ex);
            var picture = System.Text.RegularExpressions.Regex.Match(detail, "Cannot load texture '(.*)'");
            throw new StartupException(picture.Success
                ? $"Cannot start: the sprite atlas picture {picture.Groups[1].Value} is damaged"
                : $"Cannot start: the sprite atlas {atlas} is damaged: {detail}");
        }
        finally { Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); }
    }

    /// <summary>The loader's own words, without the resource path that the line already names.</summary>
    static string Detail(ResourceException ex)
    {
        if (ex.InnerException is { } cause) return cause.Message;
        int open = ex.Message.IndexOf(" (", StringComparison.Ordinal), close = ex.Message.LastIndexOf(") under ", StringComparison.Ordinal);
        return open >= 0 && close > open ? ex.Message[(open + 2)..close] : ex.Message;
    }

    static int Run(LaunchOptions launch)
    {
        using var window = OpenWindow();
        // A signal only asks: the loop finishes its frame, then shuts down as on the close button.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Log.Info($"{context.Signal} received; closing");
            window.RequestClose();
        }
        using var term = Register(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = Register(PosixSignal.SIGINT, OnSignal);

        using var autoplay = launch.autoplayKeys is { } keys
            ? new AutoplayInput(window.Input, AutoplayInput.Parse(keys)) { quit = window.RequestClose }
            : null;
        Input.Source = autoplay ?? (IInputSource)window.Input;
        // The services library reaches these stand-ins for the phone's native side and cloud SDK.
        using var native = Host.DesktopNative.Install();
        Cloud.DesktopCloud.Install();

        bool firstFrame = true;
        window.RaylibGraphics.FrameEnded += () =>
        {
            if (!firstFrame) return;
            firstFrame = false;
            Log.Info("first frame drawn");
        };

        SceneManager.LoadScene(launch.Prepare(FirstScene));
        GameLoop.Run(autoplay?.fixedFrameTime is { } frame ? new FixedStepWindow(window, frame) : window);
        // The loop's shutdown saved the settings and closed the log; the last line goes after it.
        Log.OpenFile(LogPath);
        // Never claim a save that did not happen (a settings path that cannot be written).
        if (SettingsStore.Default.IsDirty)
            Log.Warning($"shutdown: settings could not be saved ({Log.Escape(SettingsStore.Default.SaveProblem ?? "unknown reason")}); window closed");
        else Log.Info("clean shutdown: settings saved, window closed");
        return 0;
    }

    static PosixSignalRegistration? Register(PosixSignal signal, Action<PosixSignalContext> handler)
    {
        try { return PosixSignalRegistration.Create(signal, handler); }
        catch (PlatformNotSupportedException) { return null; } // the close button still works
    }

    /// <summary>The scene the game opens with: the start-up screen, which leads to the menu.</summary>
    public static string FirstScene => velmora.GameSplashScene.Name;
}

/// <summary>The window with every frame a fixed length of game time (a script that fixes its frame rate).</summary>
sealed class FixedStepWindow(IWindow inner, float frameTime) : IWindow
{
    public IGraphics Graphics => inner.Graphics;
    public bool ShouldClose => inner.ShouldClose;
    public float FrameTime => frameTime;
    public void PollEvents() => inner.PollEvents();
    public void Close() => inner.Close();
}
