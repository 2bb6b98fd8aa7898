using System.Diagnostics;

// The tests share the test display, and the screen is what they look at: one at a time, in one
// collection. A test class with a display of its own goes in a collection of its own, beside them.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]

namespace Executable.Tests;

/// <summary>
/// The real desktop executable, started on the test display with the given arguments, its
/// output drained so it never blocks, and its engine log (in the data folder) readable while it runs.
/// </summary>
static class GameProcess
{
    /// <param name="locale">Locale variables to set instead of the plain "C" locale the scripts are written for.</param>
    /// <param name="withInput">Gives the game a standard input the test writes to (<see cref="Process.StandardInput"/>).</param>
    /// <param name="environment">Further variables for the game's process (a bound on its memory).</param>
    /// <param name="console">Given each line the game writes to its standard error (the log's lines, when it has no file).</param>
    public static Process Start(string dataFolder, IEnumerable<string> arguments, bool withoutServiceSettings = false, TestDisplay.PrivateDisplay? display = null,
        IReadOnlyDictionary<string, string>? locale = null, bool withInput = false, IReadOnlyDictionary<string, string>? environment = null,
        Action<string>? console = null)
    {
        var apphost = Path.Combine(AppContext.BaseDirectory, "Velmora");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Velmora.dll") } };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataFolder);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.RedirectStandardInput = withInput;
        psi.UseShellExecute = false;
        // A first launch takes the system's language: the scripts are written for the game's own default.
        foreach (var key in new[] { "LC_ALL", "LC_MESSAGES", "LANGUAGE" }) psi.Environment.Remove(key);
        psi.Environment["LANG"] = "C.UTF-8";
        if (locale != null)
        {
            psi.Environment.Remove("LANG");
            foreach (var (key, value) in locale) psi.Environment[key] = value;
        }
        if (withoutServiceSettings)
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("VELMORA_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        if (environment != null)
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        if (display != null) display.ApplyTo(psi);
        else TestDisplay.ApplyTo(psi);
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) console?.Invoke(e.Data); };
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
