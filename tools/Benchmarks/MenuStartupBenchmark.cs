using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Benchmarks;

/// <summary>
/// The wait from the player's double-click to the menu: the real executable (the one the player
/// runs, see <see cref="GameProcess"/>) is started on a fresh data folder (a first launch) and
/// then again on the same folder (returning launches), with the desktop's stand-in services; the
/// game logs how long after its process started the menu's first frame was drawn. The process's
/// memory is sampled from its start until the menu has stood a second, as the session's is: the
/// kernel's high-water mark falls again with the resident memory, so one late reading would miss
/// a peak during the start-up. Goals: the menu within 1 s, under 200 MB up to the menu.
/// </summary>
public sealed partial class MenuStartupBenchmark : IBenchmark
{
    const int ReturningLaunches = 2;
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
            var (folder, own) = GameProcess.Folder();
            output.WriteLine($"  executable: {(own ? "the desktop project's release output" : "the copy beside the benchmarks (the desktop's own output is missing)")}, {folder}");
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, "3 quit\n");
            var (firstMs, firstMb) = Launch(data, script);
            output.WriteLine($"  first launch:       menu drawn {firstMs:0} ms after the process started, peak {firstMb:0.0} MB");
            var returning = new List<(double ms, double mb)>();
            for (int i = 0; i < ReturningLaunches; i++) returning.Add(Launch(data, script));
            var ms = returning.Select(r => r.ms).Order().ToList();
            var mb = returning.Select(r => r.mb).Max();
            output.WriteLine($"  returning launches: menu drawn after {string.Join(", ", ms.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))} ms, peak {mb:0.0} MB");
            double worstMs = Math.Max(firstMs, ms[^1]), worstMb = Math.Max(firstMb, mb);
            output.WriteLine($"  goal: menu under {GoalMilliseconds:0} ms after the process started (worst {worstMs:0} ms): {Goal.Verdict(worstMs < GoalMilliseconds)}");
            output.WriteLine($"  goal: under {GoalMegabytes:0} MB up to the menu (worst {worstMb:0.0} MB): {Goal.Verdict(worstMb < GoalMegabytes)}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>One launch: the logged time to the menu's first frame and the process's peak memory up to a second after it.</summary>
    static (double ms, double mb) Launch(string data, string script)
    {
        int offset = GameProcess.ReadLog(data).Length;
        using var game = GameProcess.Start("--data-dir", data, "--autoplay-script", script);
        try
        {
            var clock = Stopwatch.StartNew();
            double peak = 0;
            void Sample()
            {
                if (GameProcess.PeakMegabytes(game) is { } mb) peak = Math.Max(peak, mb);
            }
            Match m = Match.Empty;
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
            {
                Sample();
                m = FirstFrame().Match(GameProcess.ReadLog(data)[offset..]);
                if (m.Success) break;
                Thread.Sleep(10);
            }
            if (!m.Success) throw new InvalidOperationException("the menu never drew its first frame");
            var menu = clock.Elapsed;
            while (clock.Elapsed - menu < TimeSpan.FromSeconds(1) && !game.HasExited)
            {
                Sample();
                Thread.Sleep(10);
            }
            if (peak == 0) throw new InvalidOperationException("the game's memory could not be read");
            if (!game.WaitForExit(30_000)) throw new InvalidOperationException("the game did not quit at its script's end");
            return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), peak);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
    }
}
