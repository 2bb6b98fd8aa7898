using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// The peak memory of a whole session of the real executable, played by a script as a returning
/// player would: the menu with its promotion dialog left standing a while, then closed, the stage
/// button, the booster screen's Play, stage 1 with its booster bar, lost by the player's own shots
/// into the base, the offline revive offer declined, and the result screen. The process's peak
/// resident memory is read until it quits, in MB of a million bytes; and how fast the resident
/// memory grows while the dialog stands still, where nothing should grow. Goals: a peak under
/// 200 MB, and a standing dialog's memory flat.
/// </summary>
public sealed class SessionMemoryBenchmark : IBenchmark
{
    const double GoalMegabytes = 200;
    /// <summary>
    /// How long the promotion stands, and the stretch of it that is measured (from its opening):
    /// for about the first half minute the resident memory still falls as the start-up's leftovers
    /// are let go, which would hide a growth.
    /// </summary>
    const double StandSeconds = 60, GrowthFrom = 30, GrowthTo = 58;
    /// <summary>Growth a standing dialog may show: three pages of 4 KiB over the stretch, well under what garbage piling up a frame makes.</summary>
    const double GoalGrowthKilobytesPerMinute = 3 * 4.096 * 60 / (GrowthTo - GrowthFrom);

    public string Name => "session-memory";
    public bool NeedsWindow => true;

    // Each step waits for the screen it works on, then acts after the time a player would take
    // (the promotion stands longer, as a player's would who left the game).
    // The promotion's close button is at the top-right of its panel; the stage button sits just
    // below the window's centre, the booster screen's Play at its bottom. In the battle the tank
    // starts left of the base, facing up: left, then right to face the base's wall, and it fires
    // through the wall into the base. The revive offer's close button is on its panel's top-right
    // corner; it is pressed until the offer has gone.
    static readonly string Script = $"""
        wait PromoteDialog shown
        +{StandSeconds} click 910 194
        wait PromoteDialog hides
        +1.0 click 640 370
        wait BoosterScene loaded
        +1.0 click 640 648
        wait GameScene: stage 1 started
        +0.5 press LeftArrow
        +0.5 release LeftArrow
        +0.5 press RightArrow
        +0.5 release RightArrow
        +0.1 press Space
        wait GameScene: stage lost; revive offered
        +0 release Space
        +1.0 click 950 155
        +1.0 click 950 155
        +1.0 click 950 155
        wait ResultLayer: stage 1 lost
        +1.5 mark result
        +0.3 quit
        """;

    /// <summary>The screens in the order the session reaches them, by the line each logs.</summary>
    static readonly (string screen, string line)[] Stages =
    [
        ("menu", "MenuScene: first frame drawn"),
        ("booster screen", "BoosterScene: the battle of stage 1 starts"),
        ("battle", "GameScene: stage 1 started"),
        ("revive declined", "GameScene: revive declined"),
        ("result", "ResultLayer: stage 1 lost"),
    ];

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

    public void Run(TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("velmora-bench-session").FullName;
        try
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // A returning player with the privacy notice accepted, no rating prompt and today's gift taken.
            File.WriteAllText(Path.Combine(data, "settings.json"),
                $$"""{"AppOpenCount":"1","DayOfUserOpenApp":"1/1/2020","AcceptPrivacyPolicy":"True","RateApp":"True","LastTimeDailyGift":"{{now}}","CurrentController":"1","CurrentLives":"1","CampaignCurrentLevel":"1","Coin":"25","CurrentLanguage":"en"}""");
            // Offline, so the revive offer is the one without an advert.
            File.WriteAllText(Path.Combine(data, "services.json"), """{"connection_test":"real","connection_test_host":"127.0.0.1:9"}""");
            var script = Path.Combine(data, "autoplay.txt");
            File.WriteAllText(script, Script);

            using var game = GameProcess.Start("--data-dir", data, "--autoplay-script", script);
            var peaks = new Dictionary<string, double>();
            double peak = 0;
            string? split = null;
            TimeSpan? shown = null;
            var standing = new List<(double seconds, double bytes)>();
            var clock = Stopwatch.StartNew();
            try
            {
                while (!game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90 + StandSeconds))
                {
                    if (GameProcess.PeakMegabytes(game) is { } mb) peak = Math.Max(peak, mb);
                    var log = GameProcess.ReadLog(data);
                    if (shown == null && log.Contains("PromoteDialog shown", StringComparison.Ordinal)) shown = clock.Elapsed;
                    if (shown is { } at && (clock.Elapsed - at).TotalSeconds is var s and >= GrowthFrom and <= GrowthTo
                        && !log.Contains("PromoteDialog hides", StringComparison.Ordinal) && GameProcess.ResidentBytes(game) is { } resident)
                        standing.Add((s, resident));
                    foreach (var (screen, line) in Stages)
                        if (!peaks.ContainsKey(screen) && log.Contains(line, StringComparison.Ordinal)) peaks[screen] = peak;
                    if (split == null && log.Contains("autoplay mark result", StringComparison.Ordinal)) split = Split(game.Id);
                    Thread.Sleep(50);
                }
            }
            finally
            {
                if (!game.HasExited) game.Kill(true);
            }
            var reached = Stages.Where(s => peaks.ContainsKey(s.screen)).Select(s => $"{s.screen} {peaks[s.screen]:0.0} MB");
            output.WriteLine($"  peak so far on reaching each screen: {string.Join(", ", reached)}");
            var missing = Stages.Where(s => !peaks.ContainsKey(s.screen)).Select(s => s.screen).ToList();
            if (missing.Count > 0) output.WriteLine($"  the session did not reach: {string.Join(", ", missing)} (the figure covers less than a whole session)");
            if (split != null) output.WriteLine($"  resident at the result screen: {split}");
            output.WriteLine($"  goal: peak under {GoalMegabytes:0} MB (a million bytes each) over menu, its standing dialog, booster screen, battle and result (peak {peak:0.0} MB): " +
                             $"{Goal.Verdict(peak < GoalMegabytes && missing.Count == 0)}");
            if (Growth(standing) is { } growth)
            {
                var (first, last) = (standing[0].bytes, standing[^1].bytes);
                output.WriteLine($"  goal: the resident memory of a dialog standing still flat, at most {GoalGrowthKilobytesPerMinute:0.0} kB a minute (from {GrowthFrom:0} to {GrowthTo:0} s after the promotion opened, " +
                                 $"{standing.Count} samples, {(last - first) / 1000:+0.0;-0.0;0} kB from first to last): {growth:+0.0;-0.0;0} kB a minute: {Goal.Verdict(growth <= GoalGrowthKilobytesPerMinute)}");
            }
            else output.WriteLine("  goal: the resident memory of a dialog standing still flat: not measured (the promotion did not stand)");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
