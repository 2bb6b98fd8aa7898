using System.Diagnostics;
using System.Reflection;

namespace Benchmarks;

/// <summary>
/// The real executable as the player runs it: the desktop project's own release output (what
/// <c>dotnet run --project desktop -c Release</c> starts, compiled ahead of time), or the copy
/// beside the benchmarks when that folder is missing. Its output is drained and dropped; the
/// engine log in its data folder says what it did.
/// </summary>
public static class GameProcess
{
    /// <summary>The folder of the executable that is started, and whether it is the desktop project's own.</summary>
    public static (string folder, bool own) Folder()
    {
        var built = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DesktopOutput")?.Value;
        if (built != null && File.Exists(Path.Combine(built, "Velmora.dll"))) return (Path.GetFullPath(built), true);
        return (AppContext.BaseDirectory, false);
    }

    public static Process Start(params string[] args)
    {
        var (folder, _) = Folder();
        var apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "Velmora.exe" : "Velmora");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, "Velmora.dll") } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>The engine log so far (empty while it does not exist yet).</summary>
    public static string ReadLog(string dataFolder)
    {
        try
        {
            using var r = new StreamReader(new FileStream(Path.Combine(dataFolder, "engine.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return r.ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Megabytes as the figures say them: millions of bytes.</summary>
    public const double Megabyte = 1e6;

    /// <summary>The process's peak resident memory so far in MB, or null once it has gone.</summary>
    public static double? PeakMegabytes(Process game) => Read(game, p => p.PeakWorkingSet64 / Megabyte);

    /// <summary>The process's resident memory now in bytes, or null once it has gone.</summary>
    public static long? ResidentBytes(Process game) => Read(game, p => p.WorkingSet64);

    static T? Read<T>(Process game, Func<Process, T> value) where T : struct
    {
        try
        {
            game.Refresh();
            if (game.HasExited) return null;
            return value(game);
        }
        catch (InvalidOperationException) { return null; }
    }
}
