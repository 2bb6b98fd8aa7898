using System.Diagnostics;

// A test shares the test display with the others, and the screen is what it looks at: one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Executable.Tests;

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
