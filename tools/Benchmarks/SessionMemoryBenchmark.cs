using System.Diagnostics;
using BattlePlay;

namespace Benchmarks;

/// <summary>
/// The peak memory of a whole session of the real executable, played by a script as a returning
/// player would: the menu with its promotion dialog, closed after a glance, the stage button, the
/// booster screen's Play, stage 1 with its booster bar played to its win along the recorded route
/// (<see cref="Stage1Route"/>: the game stepped 1/64 s a frame and seeded as the battle begins, so
/// it replays the same battle on any machine), and the result screen's tally. The process's peak
/// resident memory is sampled until it quits, in MB of a million bytes. A session's peak varies
/// by a few MB from run to run, so <see cref="Runs"/> independent sessions are played, side by
/// side (each one process with a data folder of its own; the battle alone takes over two minutes
/// at the window's 60 frames a second), and the peak is given over all of them. Beside them, one
/// more launch leaves the promotion standing a minute, and how fast its resident memory grows
/// while the dialog stands still is measured, where nothing should grow (a stand of its own, so
/// the sessions need not wait a minute each; a session that starts its battle sooner has more of
/// the start-up's leftovers still resident, which can only raise its peak). Goals: every run's
/// peak under 200 MB, and the standing dialog's memory flat.
/// </summary>
public sealed class SessionMemoryBenchmark : IBenchmark
{
    const double GoalMegabytes = 200;
    const int Runs = 3;
    /// <summary>
    /// How long the promotion stands, and the stretch of it that is measured (from its opening):
    /// for about the first half minute the resident memory still falls as the start-up's leftovers
    /// are let go, which would hide a growth.
    /// </summary>
    const double StandSeconds = 60, GrowthFrom = 30, GrowthTo = 58;
    /// <summary>Growth a standing dialog may show: three pages of 4 KiB over the stretch, well under what garbage piling up a frame makes.</summary>
    const double GoalGrowthKilobytesPerMinute = 3 * 4.096 * 60 / (GrowthTo - GrowthFrom);
    /// <summary>How long a session's player looks at the promotion before closing it.</summary>
    const double GlanceSeconds = 2;
    /// <summary>The longest a launch may take: the route's battle of about 130 game seconds, the screens around it, and room for a slow machine.</summary>
    static readonly TimeSpan Longest = TimeSpan.FromSeconds(300);

    public string Name => "session-memory";
    public bool NeedsWindow => true;

    // Each step waits for the screen it works on, then acts after the time a player would take.
    // Times are game seconds of 1/64 s frames, as the route was recorded in. The promotion's
    // close button is at the top-right of its panel; the stage button sits just below the
    // window's centre, the booster screen's Play at its bottom. The battle is seeded on the frame
    // after the booster screen hands over to it, and the route's keys follow; the result screen's
    // tally runs out.
    static readonly string Script = $"""
        frame-rate {Stage1Route.FrameRate}
        wait PromoteDialog shown
        +{GlanceSeconds} click 910 194
        wait PromoteDialog hides
        +1.0 click 640 370
        wait BoosterScene loaded
        +1.0 click 640 648
        wait BoosterScene: the battle of stage 1 starts
        +0 seed {Stage1Route.Seed}
        {Stage1Route.Keys.Trim()}
        wait ResultLayer: stage 1
        +4.0 mark result
        +0.3 quit
        """;

    /// <summary>The stand: the promotion left over the menu, as by a player who left the game, then closed.</summary>
    static readonly string StandScript = $"""
        wait PromoteDialog shown
        +{StandSeconds} click 910 194
        wait PromoteDialog hides
        +0.5 quit
        """;

    /// <summary>The screens in the order the session reaches them, by the line each logs.</summary>
    static readonly (string screen, string line)[] Stages =
    [
        ("menu", "MenuScene: first frame drawn"),
        ("booster screen", "BoosterScene: the battle of stage 1 starts"),
        ("battle", "GameScene: stage 1 started"),
        ("battle won", "GameScene: stage 1 passed"),
        ("result", "ResultLayer: stage 1 passed"),
    ];

    /// <summary>
    /// A returning player on the route's battle: the privacy notice accepted, no rating prompt,
    /// today's gift taken, stage 1 with four lives and the direction pad, and 5 coins, of which
    /// Play takes one (the route's battle has 4).
    /// </summary>
    static string Store(long now) =>
        $$"""{"AppOpenCount":"1","DayOfUserOpenApp":"1/1/2020","AcceptPrivacyPolicy":"True","RateApp":"True","LastTimeDailyGift":"{{now}}","CurrentController":"1","CurrentLives":"4","CampaignCurrentLevel":"1","Coin":"5","CurrentLanguage":"en"}""";

    /// <summary>The least-squares slope of the samples in kB (a thousand bytes) a minute, or null with too few.</summary>
    static double? Growth(List<(double seconds, double bytes)> samples)
    {
        if (samples.Count < 10) return null;
        double mt = samples.Average(p => p.seconds), mb = samples.Average(p => p.bytes);
        double num = samples.Sum(p => (p.seconds - mt) * (p.bytes - mb)), den = samples.Sum(p => (p.seconds - mt) * (p.seconds - mt));
        return den == 0 ? null : num / den * 60 / 1000;
    }

    /// <summary>
    /// Where the resident memory lies (Linux): the OpenGL driver's libraries (under Xvfb, Mesa's
    /// software renderer and its compiler, which a graphics card's driver replaces), the .NET
    /// runtime's files, the other files, and the process's own heaps (managed heap, pictures,
    /// native allocations); null where that cannot be read.
    /// </summary>
    static string? Split(int pid)
    {
        try
        {
            double gl = 0, runtime = 0, files = 0, own = 0;
            string path = "";
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    path = parts.Length >= 6 ? parts[5] : "";
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                double mb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024 / GameProcess.Megabyte;
                if (path.Contains("/dri/") || path.Contains("libLLVM") || path.Contains("libgallium") || path.Contains("libGL") || path.Contains("libglapi")) gl += mb;
                else if (path.Contains("/shared/Microsoft.NETCore.App/")) runtime += mb;
                else if (path.StartsWith('/') && !path.StartsWith("/memfd:", StringComparison.Ordinal) && !path.StartsWith("/SYSV", StringComparison.Ordinal)) files += mb;
                else own += mb;
            }
            return $"OpenGL driver libraries {gl:0.0} MB, .NET runtime files {runtime:0.0} MB, other files {files:0.0} MB, heaps and mappings of its own {own:0.0} MB";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { return null; }
    }

    /// <summary>One launch: the executable played by a script in a data folder of its own, sampled until it quits.</summary>
    sealed class Launch(string name, string script)
    {
        public string Name => name;
        public double Peak;
        public readonly Dictionary<string, double> Peaks = new();
        public string? Split, Failure;
        public readonly List<(double seconds, double bytes)> Standing = new();
        public TimeSpan Took;

        public List<string> Missing => Stages.Where(s => !Peaks.ContainsKey(s.screen)).Select(s => s.screen).ToList();

        public void Play()
        {
            var data = Directory.CreateTempSubdirectory($"velmora-bench-{name.Replace(' ', '-')}").FullName;
            try
            {
                File.WriteAllText(Path.Combine(data, "settings.json"), Store(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
                var file = Path.Combine(data, "autoplay.txt");
                File.WriteAllText(file, script);
                using var game = GameProcess.Start("--data-dir", data, "--autoplay-script", file);
                TimeSpan? shown = null;
                var clock = Stopwatch.StartNew();
                try
                {
                    while (!game.HasExited && clock.Elapsed < Longest)
                    {
                        if (GameProcess.PeakMegabytes(game) is { } mb) Peak = Math.Max(Peak, mb);
                        var log = GameProcess.ReadLog(data);
                        if (shown == null && log.Contains("PromoteDialog shown", StringComparison.Ordinal)) shown = clock.Elapsed;
                        if (shown is { } at && (clock.Elapsed - at).TotalSeconds is var s and >= GrowthFrom and <= GrowthTo
                            && !log.Contains("PromoteDialog hides", StringComparison.Ordinal) && GameProcess.ResidentBytes(game) is { } resident)
                            Standing.Add((s, resident));
                        foreach (var (screen, line) in Stages)
                            if (!Peaks.ContainsKey(screen) && log.Contains(line, StringComparison.Ordinal)) Peaks[screen] = Peak;
                        if (Split == null && log.Contains("autoplay mark result", StringComparison.Ordinal)) Split = SessionMemoryBenchmark.Split(game.Id);
                        Thread.Sleep(50);
                    }
                    if (GameProcess.ReadLog(data).Contains("GameScene: stage 1 lost", StringComparison.Ordinal))
                        Failure = "stage 1 was lost: the battle is not the one the route was recorded in";
                    else if (!game.HasExited) Failure = $"still running after {Longest.TotalSeconds:0} s";
                }
                finally
                {
                    Took = clock.Elapsed;
                    if (!game.HasExited) game.Kill(true);
                }
            }
            catch (Exception ex) { Failure = ex.Message; }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
    }

    static string Spread(IEnumerable<double> values, string format) => string.Join(" / ", values.Order().Select(v => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture)));

    public void Run(TextWriter output)
    {
        var sessions = Enumerable.Range(1, Runs).Select(i => new Launch($"session {i}", Script)).ToList();
        var stand = new Launch("stand", StandScript);
        var threads = sessions.Append(stand).Select(l => new Thread(l.Play) { IsBackground = true, Name = l.Name }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        foreach (var s in sessions)
        {
            var reached = Stages.Where(x => s.Peaks.ContainsKey(x.screen)).Select(x => $"{x.screen} {s.Peaks[x.screen]:0.0} MB");
            output.WriteLine($"  {s.Name} ({s.Took.TotalSeconds:0} s): peak so far on reaching each screen: {string.Join(", ", reached)}" +
                             (s.Missing.Count > 0 ? $"; did not reach: {string.Join(", ", s.Missing)} (the figure covers less than a whole session)" : "") +
                             (s.Failure != null ? $"; {s.Failure}" : ""));
        }
        var highest = sessions.MaxBy(s => s.Peak)!;
        if (highest.Split != null) output.WriteLine($"  resident at the result screen of {highest.Name}, the highest peak: {highest.Split}");
        bool whole = sessions.All(s => s.Missing.Count == 0 && s.Failure == null);
        output.WriteLine($"  goal: peak under {GoalMegabytes:0} MB (a million bytes each) over menu, its promotion, booster screen, a won battle and result " +
                         $"(peak {Spread(sessions.Select(s => s.Peak), "0.0")} MB over {Runs} runs, min / median / max): {Goal.Verdict(sessions.Max(s => s.Peak) < GoalMegabytes && whole)}");
        output.WriteLine($"  the promotion left standing over the menu ({stand.Took.TotalSeconds:0} s, beside the sessions): peak {stand.Peak:0.0} MB{(stand.Failure != null ? $"; {stand.Failure}" : "")}");
        if (Growth(stand.Standing) is { } growth)
        {
            var (first, last) = (stand.Standing[0].bytes, stand.Standing[^1].bytes);
            output.WriteLine($"  goal: the resident memory of a dialog standing still flat, at most {GoalGrowthKilobytesPerMinute:0.0} kB a minute (from {GrowthFrom:0} to {GrowthTo:0} s after the promotion opened, " +
                             $"{stand.Standing.Count} samples, {(last - first) / 1000:+0.0;-0.0;0} kB from first to last): {growth:+0.0;-0.0;0} kB a minute: {Goal.Verdict(growth <= GoalGrowthKilobytesPerMinute)}");
        }
        else output.WriteLine("  goal: the resident memory of a dialog standing still flat: not measured (the promotion did not stand)");
    }
}
