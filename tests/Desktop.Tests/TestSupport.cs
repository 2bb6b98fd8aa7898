using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

// Engine state is global and a process has one window: no test runs beside another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Desktop.Tests;

static class Assets
{
    public static string Real => Path.Combine(AppContext.BaseDirectory, "assets");
    public static string Fixture => Path.Combine(AppContext.BaseDirectory, "fixtures", "assets");
    public static string Font(string name) => Path.Combine(Real, "fonts", name + ".ttf");
}

/// <summary>Graphics that remember what was drawn, measuring text for real.</summary>
sealed class RecordingGraphics : IGraphics
{
    public readonly record struct TextureDraw(Texture Texture, Rect Source, Rect Destination, Vector2 Origin, float Rotation, Color Tint, Material? Material);
    public readonly record struct TextDraw(Font Font, string Text, Vector2 Position, float Size, Color Color);

    readonly HeadlessGraphics _headless;
    public readonly List<TextureDraw> Textures = new();
    public readonly List<TextDraw> Texts = new();

    public RecordingGraphics(int width = 1280, int height = 720) => _headless = new HeadlessGraphics(width, height);

    public int ScreenWidth => _headless.ScreenWidth;
    public int ScreenHeight => _headless.ScreenHeight;
    public int DrawCalls => Textures.Count + Texts.Count;
    public Texture LoadTexture(string filePath) => _headless.LoadTexture(filePath);
    public Texture CreateTexture(string name, int width, int height, byte[] rgba) => new(name, width, height);
    public Font LoadFont(string name, string filePath) => new(name, filePath);
    public void BeginFrame(Color clear) { Textures.Clear(); Texts.Clear(); }
    public void EndFrame() { }
    public void DrawTexture(Texture texture, Rect source, Rect destination, Vector2 origin, float rotationDegrees, Color tint, Material? material = null) =>
        Textures.Add(new(texture, source, destination, origin, rotationDegrees, tint, material));
    public void DrawRectangle(Rect destination, Color color) { }
    public void DrawRectangleLines(Rect destination, float thickness, Color color) { }
    public Vector2 MeasureText(Font font, string text, float fontSize) => _headless.MeasureText(font, text, fontSize);
    public void DrawText(Font font, string text, Vector2 position, float fontSize, Color color) => Texts.Add(new(font, text, position, fontSize, color));
    public void BeginClip(Rect screenRect) { }
    public void EndClip() { }
}

/// <summary>
/// An X display for window tests: the one in DISPLAY, else a private Xvfb started through
/// xvfb-run for the rest of the test run. Without either, window tests return early with a
/// note, except on CI (CI=true), where that is a failure.
/// </summary>
static class TestDisplay
{
    static readonly object Gate = new();
    static bool _tried;
    static (string display, string? xauthority)? _found;
    static Process? _xvfb;

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    public const int SIGTERM = 15;

    public static void Terminate(Process p) => Kill(p.Id, SIGTERM);

    /// <summary>The display to use, or null with a reason (and the test should return).</summary>
    public static (string display, string? xauthority)? Get(Xunit.Abstractions.ITestOutputHelper output)
    {
        lock (Gate)
        {
            if (!_tried)
            {
                _tried = true;
                _found = Find();
                if (_found is { } f)
                {
                    // In-process windows read the native environment, not .NET's copy of it.
                    SetNativeEnvironment("DISPLAY", f.display, 1);
                    if (f.xauthority != null) SetNativeEnvironment("XAUTHORITY", f.xauthority, 1);
                }
            }
            if (_found == null)
            {
                const string note = "No X display: DISPLAY is not set and xvfb-run is not installed; window test not run.";
                Xunit.Assert.False(Environment.GetEnvironmentVariable("CI") == "true", note);
                output.WriteLine(note);
            }
            return _found;
        }
    }

    static (string, string?)? Find()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return (display, Environment.GetEnvironmentVariable("XAUTHORITY"));
        var xvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfbRun == null) return null;
        // The display lives as long as this process holds the pipe to its keeper: when the test
        // host ends, however it ends, cat reads the end of input and xvfb-run stops its Xvfb.
        var psi = new ProcessStartInfo(xvfbRun)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp", "sh", "-c", "echo \"$DISPLAY $XAUTHORITY\"; exec cat >/dev/null" })
            psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _xvfb.StandardInput.Close();
        var parts = line?.Split(' ', 2);
        if (parts is not [var d, var auth] || d.Length == 0) return null;
        return (d, auth);
    }

    /// <summary>Runs a program with the display set; returns its exit code and output.</summary>
    public static (int code, string output) RunTool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        ApplyTo(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static void ApplyTo(ProcessStartInfo psi)
    {
        if (_found is not { } f) return;
        psi.Environment["DISPLAY"] = f.display;
        if (f.xauthority != null) psi.Environment["XAUTHORITY"] = f.xauthority;
    }
}

/// <summary>
/// The real desktop executable, started on the test display with the given arguments, its
/// output drained so it never blocks, and its engine log (in the data folder) readable while it runs.
/// </summary>
static class GameProcess
{
    public static Process Start(string dataFolder, IEnumerable<string> arguments, bool withoutServiceSettings = false)
    {
        var apphost = Path.Combine(AppContext.BaseDirectory, "Velmora");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Velmora.dll") } };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataFolder);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (withoutServiceSettings)
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("VELMORA_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        TestDisplay.ApplyTo(psi);
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>The engine log of a data folder as it stands, or "" before it exists.</summary>
    public static string ReadLog(string dataFolder)
    {
        try
        {
            using var r = new StreamReader(new FileStream(Path.Combine(dataFolder, "engine.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return r.ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
