/*
 * Checks the analytics events sent for play, boosters, adverts and launches, and the stored
 * counters that trigger some of them. FakeAnalytics keeps events with parameters in Events and
 * plain conversion names in Bare, while StoreFixture supplies the counters. Launch tests call
 * RegisterUserOpenApp, which updates the counters, before TrackUserOpenApp, which sends events
 * from them. Dates come from the static GameHooks.Now hook, set through Clock and put back on
 * dispose.
 */
using Kavo;
using velmora;
using static velmora.Preferences;

namespace GameTests.Foundation;

[Collection("Game")]
public class TrackingTests
{
    /// <summary>
    /// Freezes the game's local time until the returned object is disposed, so callers need a
    /// using.
    /// </summary>
    static IDisposable Clock(DateTime at)
    {
        GameHooks.Now = () => at;
        return new Restore();
    }

    /// <summary>
    /// Goes back to the real clock rather than to the previous hook, so nesting two clocks would
    /// not bring the outer one back.
    /// </summary>
    sealed class Restore : IDisposable { public void Dispose() => GameHooks.Now = () => DateTime.Now; }

    [Fact]
    public void Events_carry_their_fields_as_parameters_in_order()
    {
        using var f = new StoreFixture();
        var a = FakeAnalytics.Install();
        // The open event is given no level; the 7 expected in it below comes from this stored
        // value.
        f.Save.SaveGame(DataFieldId.CampaignCurrentLevel, 7);
        TrackHelper.TrackEventBooster("scene_booster", BoosterResult.BUY_DONE, "sink_coin", null!, "booster_star", 3, 7);
        TrackHelper.TrackEventOpen(Category.DIALOG_SKIN);
        var (name, p) = a.Events[0];
        Assert.Equal("track_booster", name);
        Assert.Equal(new[] { "category", "result", "sink_type", "source_type", "iap_name", "value", "level" }, p.Keys);
        // A missing source is sent as a key with a null value, not left out, so the parameter list
        // keeps its shape.
        Assert.Null(p["source_type"]);
        Assert.Equal(("track_open", 7), (a.Events[1].name, (int)a.Events[1].parameters["level"]!));
    }

    [Fact]
    public void Tracking_before_the_service_exists_is_dropped_not_thrown()
    {
        using var f = new StoreFixture();
        // Takes away the analytics service, so the calls below have nowhere to send.
        KavoForTests.Reset();
        var lines = new List<string>();
        void Listen(Engine.LogEntry e) => lines.Add(e.Message);
        Engine.Log.MessageLogged += Listen;
        try
        {
            TrackHelper.TrackPlay("scene_game", Play.START, 1);
            TrackHelper.TrackConversion(Conversion.watch_ad);
            CrashlyticAgent.LogDebug(this, "Anything");
        }
        finally { Engine.Log.MessageLogged -= Listen; }
        Assert.Contains(lines, l => l.Contains("track_play dropped"));
        // Dropped, not kept: the service that comes later never receives them.
        var later = FakeAnalytics.Install();
        Assert.True(later.Events.Count == 0 && later.Bare.Count == 0, "events sent before the analytics existed reached it later");
    }

    [Fact]
    public void Breadcrumbs_name_the_full_runtime_type()
    {
        // The text is the type's full name, a dot and the method: a type without a namespace gets
        // no prefix, and a nested one is joined with a plus sign.
        Assert.Equal("velmora.SkinTank.Buy", CrashlyticAgent.BreadcrumbText(typeof(SkinTank), "Buy"));
        Assert.Equal("CrashlyticAgent.LogDebug", CrashlyticAgent.BreadcrumbText(typeof(CrashlyticAgent), "LogDebug"));
        Assert.Equal("velmora.Constant+skin.X", CrashlyticAgent.BreadcrumbText(typeof(Constant.skin), "X"));
    }

    [Fact]
    public void Counters_convert_exactly_at_their_thresholds()
    {
        using var f = new StoreFixture();
        var a = FakeAnalytics.Install();
        for (int i = 0; i < 6; i++)
            TrackHelper.CountAndConvert(DataFieldId.ConversionClickAd, Conversion.cond_click_ad, Conversion.conversion_click_ad_n_times);
        // Six calls count from 1 to 6, but only 2 to 5 are thresholds, so the first and the last
        // send nothing while still being counted.
        Assert.Equal(new[] { "conversion_click_ad_2_times", "conversion_click_ad_3_times", "conversion_click_ad_4_times", "conversion_click_ad_5_times" }, a.Bare);
        Assert.Equal(6, f.Save.LoadGame<int>(DataFieldId.ConversionClickAd));
    }

    public static TheoryData<string, DataFieldId> Counters => new()
    {
        { "adverts clicked", DataFieldId.ConversionClickAd },
        { "adverts watched", DataFieldId.WatchAdTimes },
        { "daily gifts", DataFieldId.DailyGiftTimes },
        { "boosters by coin", DataFieldId.ConversionBuyBoosterByCoin },
        { "boosters by advert", DataFieldId.ConversionBuyBoosterByAd },
        { "launches on the first day", DataFieldId.DayOfUserOpenAppD1 },
        { "launches in the first two days", DataFieldId.DayOfUserOpenAppD1AndD2 },
        { "launches in the first three days", DataFieldId.DayOfUserOpenAppD1AndD2D3 },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void A_counter_at_the_integer_limit_stays_there_instead_of_wrapping_negative(string why, DataFieldId counter)
    {
        using var f = new StoreFixture();
        FakeAnalytics.Install();
        using var clock = Clock(new DateTime(2024, 3, 5, 9, 0, 0));
        // The date is written day first and equals the frozen clock, so this launch falls on the
        // first day and is due in all three open-day counters under test.
        f.Save.SaveGame(DataFieldId.DayOfUserOpenApp, "5/3/2024");
        // A count of 9 is past the first two launches, which would write the first-open date
        // again.
        f.Save.SaveGame(DataFieldId.AppOpenCount, 9);
        f.Save.SaveGame(counter, int.MaxValue);
        // The open-day counters are raised only by registering a launch, the rest by
        // CountAndConvert, so both paths need the limit.
        if (counter.ToString().StartsWith("DayOfUserOpenApp")) new ServicesUtils().RegisterUserOpenApp();
        else TrackHelper.CountAndConvert(counter, Conversion.cond_click_ad, Conversion.conversion_click_ad_n_times);
        // Plain int addition would wrap to -2147483648, and the counter would then start its climb
        // again from there.
        Assert.True(f.Raw(counter.ToString()) == "2147483647", $"{why}: one more past 2147483647 is stored as {f.Raw(counter.ToString())}");
    }

    // Launches: (local dates; then D1, D2, D3, D1AndD2, D1AndD2D3; then the events of the last launch).
    // The first-open date is written on the first two launches, so it is the second launch's date.
    public static TheoryData<string, DateTime[], int[], string[]> Launches => new()
    {
        { "first launch ever", new[] { new DateTime(2024, 3, 5, 9, 0, 0) }, new[] { 1, 0, 0, 1, 1 }, new string[0] },
        { "second launch the same day", new[] { new DateTime(2024, 3, 5, 9, 0, 0), new DateTime(2024, 3, 5, 10, 0, 0) },
            new[] { 2, 0, 0, 2, 2 }, new[] { "conversion_app_open_2_times_in_d1" } },
        { "fifth launch in the first two days", new[] { new DateTime(2024, 3, 5), new DateTime(2024, 3, 5), new DateTime(2024, 3, 6), new DateTime(2024, 3, 6), new DateTime(2024, 3, 6) },
            new[] { 2, 3, 0, 5, 5 }, new[] { "conversion_app_open_3_times_in_d2", "conversion_app_open_5_times_in_first_d2", "conversion_app_open_5_times_in_first_d3" } },
        { "month boundary never matches", new[] { new DateTime(2024, 3, 31), new DateTime(2024, 3, 31), new DateTime(2024, 4, 1) },
            new[] { 2, 0, 0, 2, 2 }, new string[0] },
    };

    /// <summary>
    /// In the fifth-launch row the first date is 5 March, so two launches fall on day one and three
    /// on day two. The last one lifts day two to 3 and both running totals to 5, which sends three
    /// events at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Launches))]
    public void Open_day_counters_follow_the_first_open_date(string _, DateTime[] launches, int[] counts, string[] lastEvents)
    {
        using var f = new StoreFixture();
        var a = FakeAnalytics.Install();
        var utils = new ServicesUtils();
        foreach (var at in launches)
        {
            using var clock = Clock(at);
            // Cleared before each launch, so only the last launch's events are left to compare.
            a.Bare.Clear();
            utils.RegisterUserOpenApp();
            utils.TrackUserOpenApp();
        }
        int L(DataFieldId id) => f.Save.LoadGame<int>(id);
        Assert.Equal(counts, new[] { L(DataFieldId.DayOfUserOpenAppD1), L(DataFieldId.DayOfUserOpenAppD2), L(DataFieldId.DayOfUserOpenAppD3),
            L(DataFieldId.DayOfUserOpenAppD1AndD2), L(DataFieldId.DayOfUserOpenAppD1AndD2D3) });
        // This counter goes up on every launch, whatever the date.
        Assert.Equal(launches.Length, L(DataFieldId.AppOpenCount));
        Assert.Equal(lastEvents, a.Bare);
    }

    /// <summary>
    /// An empty or absent date is passed over silently, while one that cannot be read logs one
    /// error per launch, hence 3 for three launches.
    /// </summary>
    [Theory]
    [InlineData("an empty text", "", 0)]
    [InlineData("none stored", null, 0)]
    [InlineData("no date", "99/99/zz", 3)]
    [InlineData("a day past every number", "99999999999/1/2024", 3)]
    public void A_returning_players_launch_without_a_first_day_counts_no_open_day_and_says_nothing(string name, string? stored, int errors)
    {
        using var f = new StoreFixture();
        FakeAnalytics.Install();
        using var clock = Clock(new DateTime(2024, 3, 5, 9, 0, 0));
        // Five earlier launches make this a returning player, so the first-open date is no longer
        // filled in.
        f.Save.SaveGame(DataFieldId.AppOpenCount, 5);
        if (stored != null) f.Save.SaveGame(DataFieldId.DayOfUserOpenApp, stored);
        using var log = new TestSupport.TestLog();
        var utils = new ServicesUtils();
        for (int launch = 0; launch < 3; launch++)
        {
            utils.RegisterUserOpenApp();
            utils.TrackUserOpenApp();
        }
        Assert.True(log.Errors.Count == errors, $"{name}: three launches logged {log.Errors.Count} errors, not {errors}: {string.Join(" | ", log.Errors)}");
        // The launch count must go on from 5 to 8 even when the date is unusable.
        Assert.True(f.Save.LoadGame<int>(DataFieldId.AppOpenCount) == 8, $"{name}: three launches after the fifth count {f.Save.LoadGame<int>(DataFieldId.AppOpenCount)}");
        Assert.True(f.Save.LoadGame<int>(DataFieldId.DayOfUserOpenAppD1AndD2D3) == 0, $"{name}: a launch without a first day counted as one of the first three days");
    }

    [Fact]
    public void The_fifth_launch_within_two_days_sends_the_cumulative_event()
    {
        using var f = new StoreFixture();
        var a = FakeAnalytics.Install();
        var utils = new ServicesUtils();
        // Three launches on the first day and two on the second make the running total exactly 5
        // at the last one.
        var days = new[] { 5, 5, 5, 6, 6 };
        foreach (var d in days)
        {
            using var clock = Clock(new DateTime(2024, 3, d, 12, 0, 0));
            utils.RegisterUserOpenApp();
            // Cleared between the two calls, so the expected event has to come from the tracking
            // call of the last launch.
            a.Bare.Clear();
            utils.TrackUserOpenApp();
        }
        Assert.Contains("conversion_app_open_5_times_in_first_d2", a.Bare);
    }

    [Fact]
    public void Play_time_sends_one_step_per_call()
    {
        using var f = new StoreFixture();
        var a = FakeAnalytics.Install();
        // The next threshold lives in a static field, so it is reset here and again at the end to
        // keep other tests unaffected.
        Utils.PlayInTime = 0;
        using (Clock(new DateTime(2024, 3, 5, 10, 58, 0))) new ServicesUtils().RegisterUserPlay();
        // Eleven minutes after 10:58 the 10-minute step is due, and the threshold moves on to 15.
        using (Clock(new DateTime(2024, 3, 5, 11, 9, 0))) Utils.TrackUserPlay();
        Assert.Equal(new[] { "conversion_play_10_min" }, a.Bare);
        Assert.Equal(15, Utils.PlayInTime);
        // At 27 minutes one call still sends a single step, the 15-minute one.
        using (Clock(new DateTime(2024, 3, 5, 11, 25, 0))) Utils.TrackUserPlay();
        Assert.Equal(new[] { "conversion_play_10_min", "conversion_play_15_min" }, a.Bare);
        using (Clock(new DateTime(2024, 3, 5, 1, 0, 0))) Utils.TrackUserPlay(); // past midnight: negative, nothing
        Assert.Equal(2, a.Bare.Count);
        Utils.PlayInTime = 0;
    }
}
