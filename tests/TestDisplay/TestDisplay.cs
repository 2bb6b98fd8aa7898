using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace TestSupport;

/// <summary>
/// The X display of a test host's window tests: a private Xvfb of its own, started once and kept
/// until the host ends, however it ends, so no host's windows cover another's screenshots. Its
/// number is drawn at random among those no lock file and no socket shows; Xvfb takes the
/// number's lock atomically, says when it is ready (-displayfd), and a start that finds any of
/// its sockets taken (another host won the same number) is thrown away and drawn again. It
/// never resets (-noreset): a server that resets when its last window closes drops the next
/// window's connection while it does, and raylib dies of that. Without Xvfb it falls back to the
/// display in DISPLAY; without either, a window test is reported skipped with the reason (so it
/// is never counted as passed), except on CI (CI=true), where that is a failure. Window tests are
/// therefore [SkippableFact] or [SkippableTheory]: under a plain [Fact] the skip reads as a failure.
/// </summary>
public static class TestDisplay
{
    public const string Screen = "1600x1000x24";

    static readonly object Gate = new();
    static bool _tried;
    static string? _display;
    static Process? _keeper;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetNativeEnvironment(string name);

    [DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    const int SIGTERM = 15;

    /// <summary>Asks a process to end, as a desktop session does when it logs out.</summary>
    public static void Terminate(Process p) => Kill(p.Id, SIGTERM);

    /// <summary>The display for this host's windows; without one the calling test ends here as skipped, saying why.</summary>
    public static string Get(ITestOutputHelper output)
    {
        lock (Gate)
        {
            if (!_tried)
            {
                _tried = true;
                _display = StartXvfb(out var why);
                if (_display == null && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } shared) _display = shared;
                if (_display != null)
                {
                    // In-process windows read the native environment, not .NET's copy of it.
                    SetNativeEnvironment("DISPLAY", _display, 1);
                    Environment.SetEnvironmentVariable("DISPLAY", _display);
                    if (_keeper != null) { UnsetNativeEnvironment("XAUTHORITY"); Environment.SetEnvironmentVariable("XAUTHORITY", null); }
                }
                else _note = $"No X display: {why}, and DISPLAY is not set; a window test needs one.";
            }
            if (_display == null)
            {
                Xunit.Assert.False(Environment.GetEnvironmentVariable("CI") == "true", _note);
                output.WriteLine(_note);
                throw new Xunit.SkipException(_note);
            }
            return _display;
        }
    }

    static string _note = "";

    static string? StartXvfb(out string why)
    {
        var display = StartXvfb(out why, out var keeper);
        if (keeper != null) _keeper = keeper;
        return display;
    }

    /// <summary>
    /// A display of its own for a test that must not share the screen (its screenshots would show
    /// another test's windows): a fresh Xvfb, stopped when the returned handle is disposed; null
    /// without Xvfb.
    /// </summary>
    public static PrivateDisplay? StartPrivate() =>
        StartXvfb(out _, out var keeper) is { } display && keeper != null ? new PrivateDisplay(display, keeper) : null;

    public sealed class PrivateDisplay(string name, Process keeper) : IDisposable
    {
        public string Name => name;

        /// <summary>Points a child process at this display.</summary>
        public void ApplyTo(ProcessStartInfo psi)
        {
            psi.Environment["DISPLAY"] = name;
            psi.Environment.Remove("XAUTHORITY");
        }

        /// <summary>Runs a program on this display; returns its exit code and output.</summary>
        public (int code, string output) RunTool(string file, params string[] args) => Run(file, args, ApplyTo);

        public void Dispose()
        {
            try { keeper.StandardInput.Close(); keeper.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
    }

    static string? StartXvfb(out string why, out Process? keeper)
    {
        keeper = null;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { why = "Xvfb is not installed"; return null; }
        why = "Xvfb did not start";
        for (int attempt = 0; attempt < 12; attempt++)
        {
            // A number of its own: X servers of other sandboxes on this machine share the socket
            // namespace but not /tmp's lock files, so a number is taken only when neither shows it.
            int number = Random.Shared.Next(200, 6000);
            if (InUse(number)) continue;
            if (TryStart(xvfb, number, out keeper) is { } display) return display;
        }
        return null;
    }

    /// <summary>A display name that no X server here serves.</summary>
    public static string Unserved()
    {
        while (true)
        {
            int number = Random.Shared.Next(6000, 9000);
            if (!InUse(number)) return ":" + number;
        }
    }

    static bool InUse(int number)
    {
        if (File.Exists($"/tmp/.X{number}-lock")) return true;
        try
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            return File.ReadLines("/proc/net/unix").Any(l => l.EndsWith(" " + socket, StringComparison.Ordinal) || l.EndsWith(" @" + socket, StringComparison.Ordinal));
        }
        catch (IOException) { return false; }
    }

    static string? TryStart(string xvfb, int number, out Process? started)
    {
        started = null;
        // The keeper shell hands Xvfb the pipe to this process for its ready signal (-displayfd),
        // then holds Xvfb while this process holds its input: when the host ends, however it
        // ends, cat reads the end of input and Xvfb is stopped. The shell's own output goes
        // nowhere, so a Xvfb that fails to start closes the pipe and the read below ends.
        var log = Path.Combine(Path.GetTempPath(), $"test-xvfb-{Environment.ProcessId}-{number}.log");
        var script = $"'{xvfb}' :{number} -displayfd 3 -screen 0 {Screen} -nolisten tcp -noreset 3>&1 >/dev/null 2>'{log}' </dev/null & x=$!; exec >/dev/null 2>&1; cat; kill $x";
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        var keeper = Process.Start(psi)!;
        var read = keeper.StandardOutput.ReadLineAsync();
        bool ready = read.Wait(TimeSpan.FromSeconds(30)) && read.Result is { } line && line.Trim() == number.ToString();
        // A listener that another server already holds means clients could reach that one instead.
        string complaints = "";
        try { complaints = File.ReadAllText(log); File.Delete(log); } catch (IOException) { }
        if (!ready || complaints.Contains("already running", StringComparison.Ordinal) || complaints.Contains("failed", StringComparison.OrdinalIgnoreCase))
        {
            keeper.StandardInput.Close();
            keeper.WaitForExit(5000);
            return null;
        }
        started = keeper;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { keeper.StandardInput.Close(); } catch (InvalidOperationException) { } };
        return ":" + number;
    }

    /// <summary>Runs a program on the test display; returns its exit code and output.</summary>
    public static (int code, string output) RunTool(string file, params string[] args) => Run(file, args, ApplyTo);

    static (int code, string output) Run(string file, string[] args, Action<ProcessStartInfo> display)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        display(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Points a child process at the test display.</summary>
    public static void ApplyTo(ProcessStartInfo psi)
    {
        if (_display == null) return;
        psi.Environment["DISPLAY"] = _display;
        if (_keeper != null) psi.Environment.Remove("XAUTHORITY");
    }
}
