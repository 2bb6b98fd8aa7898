using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// Start-up of the desktop game: the data folder (--data-dir, else VELMORA_DATA_DIR, else the
/// user's data folder), the engine log in it, the raylib window, graphics, input and audio, then
/// the first scene. The window's close button, SIGTERM and SIGINT all end the loop the same way:
/// quit callbacks run and the settings are saved before the process exits with 0.
/// </summary>
public static class Program
{
    public const string Title = "Velmora";

    static string LogPath => Path.Combine(Paths.DataFolder, "engine.log");

    public static int Main(string[] args)
    {
        if (args.Contains(Host.ServicesSelfTest.Flag)) return Host.ServicesSelfTest.Run(args);
        if (args.Contains(Host.AdsSelfTest.Flag)) return Host.AdsSelfTest.Run(args);
        Paths.SetDataFolder(Paths.Resolve(args));
        Log.OpenFile(LogPath);
        Log.Info($"{Title} starting; data folder {Paths.DataFolder}");
        try
        {
            return Run(LaunchOptions.Parse(args));
        }
        catch (Exception ex)
        {
            Log.Error($"{Title} stopped by an error: {ex}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static int Run(LaunchOptions launch)
    {
        using var window = new RaylibWindow(RaylibWindow.DefaultWidth, RaylibWindow.DefaultHeight, Title);
        // A signal only asks: the loop finishes its frame, then shuts down as on the close button.
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Log.Info($"{context.Signal} received; closing");
            window.RequestClose();
        }
        using var term = Register(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = Register(PosixSignal.SIGINT, OnSignal);

        GameLoop.Initialize(window.Graphics, RaylibAudioDevice.Open());
        Input.Source = launch.autoplayScript is { } script
            ? new AutoplayInput(window.Input, AutoplayInput.Parse(File.ReadAllText(script))) { quit = window.RequestClose }
            : window.Input;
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

        BootScene.Register();
        velmora.GameStartup.RegisterContent();
        SceneManager.LoadScene(launch.Prepare(FirstScene));
        GameLoop.Run(window);
        // The loop's shutdown saved the settings and closed the log; the last line goes after it.
        Log.OpenFile(LogPath);
        Log.Info("clean shutdown: settings saved, window closed");
        return 0;
    }

    static PosixSignalRegistration? Register(PosixSignal signal, Action<PosixSignalContext> handler)
    {
        try { return PosixSignalRegistration.Create(signal, handler); }
        catch (PlatformNotSupportedException) { return null; } // the close button still works
    }

    /// <summary>The scene the game opens with: the start-up screen, which leads to the menu.</summary>
    public static string FirstScene => velmora.SplashScreen.Name;
}
