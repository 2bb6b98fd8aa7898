using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Benchmarks;

/// <summary>
/// The wait from the player's double-click to the menu: the real executable is started on a fresh
/// data folder (a first launch) and then again on the same folder (returning launches), with the
/// desktop's stand-in services; the game logs how long after its process started the menu's
/// first frame was drawn. The peak memory of the process is read once the menu has stood a
/// second. Goals: the menu within 1 s of the start-up's 6 s budget, under 200 MB at the menu.
/// </summary>
public sealed partial class MenuStartupBenchmark : IBenchmark
{
    const int ReturningLaunches = 3;
    const double GoalMilliseconds = 1000, GoalMegabytes = 200;

    public string Name => "menu-startup";
    public bool NeedsWindow => true;

    [GeneratedRegex(@"MenuScene: first frame drawn (\d+) ms after the process started")]
    private static partial Regex FirstFrame();

    public void Run(TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("velmora-bench-menu").FullName;
        try
        {
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, "4 quit\n");
            var (firstMs, firstMb) = Launch(data, script);
            output.WriteLine($"  first launch:      menu drawn {firstMs:0} ms after the process started, peak {firstMb:0.0} MB");
            var returning = new List<(double ms, double mb)>();
            for (int i = 0; i < ReturningLaunches; i++) returning.Add(Launch(data, script));
            var ms = returning.Select(r => r.ms).Order().ToList();
            var mb = returning.Select(r => r.mb).Max();
            output.WriteLine($"  returning launches: menu drawn after {string.Join(", ", ms.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))} ms (median {ms[ms.Count / 2]:0} ms), peak {mb:0.0} MB");
            double worstMs = Math.Max(firstMs, ms[^1]), worstMb = Math.Max(firstMb, mb);
            output.WriteLine($"  goal: menu under {GoalMilliseconds:0} ms (worst {worstMs:0} ms: {(worstMs < GoalMilliseconds ? "met" : "missed")}), " +
                $"under {GoalMegabytes:0} MB at the menu (worst {worstMb:0.0} MB: {(worstMb < GoalMegabytes ? "met" : "missed")})");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>One launch: the logged time to the menu's first frame and the process's peak memory at the menu.</summary>
    static (double ms, double mb) Launch(string data, string script)
    {
        var log = Path.Combine(data, "engine.log");
        int offset = File.Exists(log) ? ReadLog(log).Length : 0;
        var apphost = Path.Combine(AppContext.BaseDirectory, "Velmora");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Velmora.dll") } };
        foreach (var a in new[] { "--data-dir", data, "--autoplay-script", script }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            Match m = Match.Empty;
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
            {
                m = FirstFrame().Match(ReadLog(log)[offset..]);
                if (m.Success) break;
                Thread.Sleep(10);
            }
            if (!m.Success) throw new InvalidOperationException("the menu never drew its first frame");
            Thread.Sleep(1000);
            game.Refresh();
            double mb = game.PeakWorkingSet64 / (1024.0 * 1024.0);
            if (!game.WaitForExit(30_000)) throw new InvalidOperationException("the game did not quit at its script's end");
            return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), mb);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }

    static string ReadLog(string path)
    {
        try
        {
            using var r = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return r.ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
