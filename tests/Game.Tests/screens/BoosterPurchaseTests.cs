/*
 * Checks what each booster handler stores and reports, by opening the screen over prepared values,
 * calling the handler and comparing the outcome with expected text. State flattens the stored
 * values, the pending helmet, a running skin trial and the open dialogs into one line, while the
 * fixture's Sent gives the analytics in order, so an unexpected side effect shows up as well as a
 * missing one. The Ways table feeds the main test; further tests cover counter milestones, the
 * upper bound on lives, and breadcrumbs and event parameters. Values have to be stored before
 * Open, which also clears the analytics lines and breadcrumbs gathered up to then.
 */
using Kavo;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>
/// The six boosters, each way they are had (coins with enough and one short, an advert watched to
/// its end and not, two for one advert, the tutorial's free button): what is stored for the next
/// battle, the analytics in the order they go out, and the conversion counters.
/// </summary>
[Collection("Game")]
public class BoosterPurchaseTests
{
    /// <summary>The stored values a purchase touches, as one line.</summary>
    static string State(BoosterFixture f)
    {
        var s = f.Save;
        // Reads the stored text and gives "-" where nothing is stored, so a value never written
        // differs from a stored 0. That is how the fire booster is seen: difficulty goes from "-"
        // to "0", while a typed read would show 0 both times.
        string Raw(DataFieldId id) => f.Store.Raw(id.ToString()) ?? "-";
        // The helmet is not a stored value but an entry in the list kept in Preferences until the
        // battle starts. Each entry is written as its four items joined by slashes, for example
        // bonus_helmet_id_key/BONUS_HELMET/False/1, and a null list reads "none".
        var helmet = Preferences.Instance()._boughtBonuses is { } b ? string.Join(",", b.Select(e => $"{e.Item1}/{e.Item2}/{e.Item3}/{e.Item4}")) : "none";
        // Goes through the skins by index and takes the first one on trial; the pattern also
        // passes over an index that yields no skin. The equipped index is read separately from the
        // store, so a trial that starts without equipping its skin would show.
        var trial = Enumerable.Range(0, Constant.skin.names.Length).Select(SkinTank.GetSkin)
            .FirstOrDefault(k => k is { trystate: try_state.TRYING }) is { } t ? $"skin {t.skinindex} equipped {s.LoadGame<int>(DataFieldId.CurrentSkinIndex)}" : "none";
        return $"coins {Raw(DataFieldId.Coin)} stars {s.LoadGame<int>(DataFieldId.CurrentSuperPower)} lives {s.LoadGame<int>(DataFieldId.CurrentLives)} "
            + $"difficulty {Raw(DataFieldId.CurrentDifficultyLevel)} | by coin {s.LoadGame<int>(DataFieldId.ConversionBuyBoosterByCoin)} "
            + $"by ad {s.LoadGame<int>(DataFieldId.ConversionBuyBoosterByAd)} ad lives {s.LoadGame<int>(DataFieldId.ConversionWatchAdExtraLive)} "
            + $"ad wheel {s.LoadGame<int>(DataFieldId.ConversionWatchAdLuckyWheel)} wheel {s.LoadGame<int>(DataFieldId.ConversionLuckyWheelNTimes)} | helmet {helmet} | trial {trial}"
            + $" | {Dialogs(f)}";
    }

    /// <summary>The dialogs open over the screen (the wheel with the free tickets it was given: the one it spins at once and those left).</summary>
    static string Dialogs(BoosterFixture f)
    {
        // A ticket leaves the count when its spin starts, so the spinning one is added back: two
        // tickets given read "wheel 2" whether or not the first spin has begun. Other dialogs are
        // shown by their type name.
        var open = f.Screen.Canvas.GetComponentsInChildren<Dialog>().Select(d => d is LuckyWheelDialog w ? $"wheel {w.Tickets + (w.Spinning ? 1 : 0)}" : d.GetType().Name).ToArray();
        return open.Length == 0 ? "no dialog" : string.Join(",", open);
    }

    /// <summary>
    /// The state after a press that gave nothing, for a player with 5 coins. The 3 lives and 0
    /// stars come from the fixture's defaults, so changing those means changing the expected lines
    /// here too.
    /// </summary>
    const string Untouched5 = "coins 5 stars 0 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog";
    /// <summary>
    /// One coin below the price: all values stay as they were, and the only trace is the dialog
    /// about missing coins.
    /// </summary>
    const string Short4 = "coins 4 stars 0 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | NotEnoughCoinDialog";

    /// <summary>
    /// A booster that takes effect at once reports two events, bought and then used, with the same
    /// name and count. The helmet's rows spell out the bought line alone, because it is only held
    /// for the coming battle. Level 5 is the fixture's default stage.
    /// </summary>
    static string[] Booster(string name, int count) =>
        new[] { $"booster booster_buy_done /source_booster {name} {count} level 5", $"booster booster_used sink_booster/ {name} {count} level 5" };

    /// <summary>
    /// The coin payment, reported ahead of the booster's own events. The 5 is the price, which is
    /// why the coin rows start with exactly 5 coins and end with 0.
    /// </summary>
    static string Paid(string name) => $"iap iap_buy_done sink_coin/ {name} 5";
    /// <summary>
    /// Sent when an advert pays out, ahead of the booster's events; the count is 2 for the double
    /// offers.
    /// </summary>
    static string Reward(string name, int count) => $"reward reward_claim reward_booster_{name} {count}";
    /// <summary>
    /// Flattens single lines and groups of lines into one array, keeping their order. Anything that
    /// is neither a string nor a string array fails on the cast.
    /// </summary>
    static string[] L(params object[] parts) => parts.SelectMany(p => p is string s ? new[] { s } : (string[])p).ToArray();

    /// <summary>
    /// Each row holds a name, the handler to call, the advert's answer, the starting coins, the
    /// expected state and the expected analytics. Coin rows carry Completed only to fill the
    /// column, while the tutorial rows carry Failed, so a booster that wrongly depended on an
    /// advert would not be given. Only single stars, fire and lives move the "by coin" and "by ad"
    /// counts; the wheel keeps counts of its own, and the double and tutorial rows leave all the
    /// counts at 0.
    /// </summary>
    public static TheoryData<string, Action<BoosterScene>, AdResult, int, string, string[]> Ways => new()
    {
        // --- bought for 5 coins, with exactly 5 -------------------------------------------------------
        { "star for coins", s => s.OnBuyStarClicked(), AdResult.Completed, 5,
            "coins 0 stars 1 lives 3 difficulty - | by coin 1 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            L(Paid("bonus_star_id_key"), Booster("bonus_star_id_key", 1), "conversion_buy_booster_by_coin", "conversion_buy_1_star_bonus_coin_booster") },
        { "fire for coins", s => s.OnBuyFireClicked(), AdResult.Completed, 5,
            "coins 0 stars 0 lives 3 difficulty 0 | by coin 1 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            L(Paid("bonus_fire"), Booster("bonus_fire", 1), "conversion_buy_booster_by_coin") },
        { "lives for coins", s => s.OnBuyLivesClicked(), AdResult.Completed, 5,
            "coins 0 stars 0 lives 4 difficulty - | by coin 1 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            L(Paid("bonus_tank_id_key"), Booster("bonus_tank_id_key", 1), "conversion_buy_booster_by_coin", "conversion_buy_extra_live_coin_booster") },
        { "helmet for coins", s => s.OnBuyShieldClicked(), AdResult.Completed, 5,
            "coins 0 stars 0 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet bonus_helmet_id_key/BONUS_HELMET/False/1 | trial none | no dialog",
            L(Paid("bonus_helmet_id_key"), "booster booster_buy_done /source_booster bonus_helmet_id_key 1 level 5") },
        { "wheel for coins", s => s.OnBuyLuckyWheelClicked(), AdResult.Completed, 5,
            "coins 0 stars 0 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 1 | helmet none | trial none | wheel 1",
            L(Paid("bonus_lucky_wheel_id_key"), Booster("bonus_lucky_wheel_id_key", 1), "track_open", "conversion_lucky_wheel") },
        { "skin trial for coins", s => s.OnBuySkinClicked(), AdResult.Completed, 5,
            "coins 0 stars 0 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial skin 8 equipped 8 | no dialog",
            Booster("bonus_try_skin_id_key", 1) },

        // --- one coin short: nothing is taken or given; the error event names the booster -------------
        { "star with 4 coins", s => s.OnBuyStarClicked(), AdResult.Completed, 4, Short4,
            new[] { "booster booster_buy_error sink_booster/ bonus_star_id_key 0 level 5" } },
        { "fire with 4 coins", s => s.OnBuyFireClicked(), AdResult.Completed, 4, Short4,
            new[] { "booster booster_buy_error sink_booster/ bonus_grenade_id_key 0 level 5" } },
        { "lives with 4 coins", s => s.OnBuyLivesClicked(), AdResult.Completed, 4, Short4,
            new[] { "booster booster_buy_error sink_booster/ bonus_tank_id_key 0 level 5" } },
        { "helmet with 4 coins", s => s.OnBuyShieldClicked(), AdResult.Completed, 4, Short4,
            new[] { "booster booster_buy_error sink_booster/ bonus_helmet_id_key 0 level 5" } },
        { "wheel with 4 coins", s => s.OnBuyLuckyWheelClicked(), AdResult.Completed, 4, Short4,
            new[] { "booster booster_buy_error sink_booster/ bonus_lucky_wheel_id_key 0 level 5" } },
        { "skin trial with 4 coins", s => s.OnBuySkinClicked(), AdResult.Completed, 4, Short4, new string[0] },

        // --- an advert watched to its end ------------------------------------------------------------------
        { "star by advert", s => s.OnFreeStarClicked(), AdResult.Completed, 5,
            "coins 5 stars 1 lives 3 difficulty - | by coin 0 by ad 1 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            L(Reward("bonus_star_id_key", 1), Booster("bonus_star_id_key", 1), "conversion_watch_ad_2_star_bonus", "conversion_buy_booster_by_ad") },
        { "fire by advert", s => s.OnFreeFireClicked(), AdResult.Completed, 5,
            "coins 5 stars 0 lives 3 difficulty 0 | by coin 0 by ad 1 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            L(Reward("bonus_fire", 1), Booster("bonus_fire", 1), "conversion_buy_booster_by_ad") },
        { "lives by advert", s => s.OnFreeLivesClicked(), AdResult.Completed, 5,
            "coins 5 stars 0 lives 4 difficulty - | by coin 0 by ad 1 ad lives 1 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            L(Reward("bonus_tank_id_key", 1), Booster("bonus_tank_id_key", 1), "conversion_buy_booster_by_ad", "conversion_watch_ad_extra_live") },
        { "helmet by advert", s => s.OnFreeShieldClicked(), AdResult.Completed, 5,
            "coins 5 stars 0 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet bonus_helmet_id_key/BONUS_HELMET/False/1 | trial none | no dialog",
            L(Reward("bonus_helmet_id_key", 1), "booster booster_buy_done /source_booster bonus_helmet_id_key 1 level 5") },
        { "wheel by advert", s => s.OnFreeLuckyWheelClicked(), AdResult.Completed, 5,
            "coins 5 stars 0 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 1 wheel 1 | helmet none | trial none | wheel 1",
            L(Reward("bonus_lucky_wheel_id_key", 1), Booster("bonus_lucky_wheel_id_key", 1), "track_open", "conversion_watch_ad_lucky_wheel", "conversion_lucky_wheel") },
        { "skin trial by advert", s => s.OnFreeSkinClicked(), AdResult.Completed, 5,
            "coins 5 stars 0 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial skin 8 equipped 8 | no dialog",
            L(Booster("bonus_try_skin_id_key", 1), "conversion_watch_ad_try_skin_at_booster") },

        // --- an advert closed early or failing: nothing at all ----------------------------------------------
        { "star, advert closed early", s => s.OnFreeStarClicked(), AdResult.Canceled, 5, Untouched5, new string[0] },
        { "fire, advert failed", s => s.OnFreeFireClicked(), AdResult.Failed, 5, Untouched5, new string[0] },
        { "lives, advert not loaded", s => s.OnFreeLivesClicked(), AdResult.NotLoaded, 5, Untouched5, new string[0] },
        { "helmet, offline", s => s.OnFreeShieldClicked(), AdResult.NoInternet, 5, Untouched5, new string[0] },
        { "wheel, advert closed early", s => s.OnFreeLuckyWheelClicked(), AdResult.Canceled, 5, Untouched5, new string[0] },
        { "skin trial, advert failed", s => s.OnFreeSkinClicked(), AdResult.Failed, 5, Untouched5, new string[0] },
        { "double star, advert closed early", s => s.OnFreeDoubleStarClicked(), AdResult.Canceled, 5, Untouched5, new string[0] },

        // --- two for one advert ----------------------------------------------------------------------------
        { "double star", s => s.OnFreeDoubleStarClicked(), AdResult.Completed, 5,
            "coins 5 stars 2 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            L(Reward("bonus_star_id_key", 2), Booster("bonus_star_id_key", 2)) },
        { "double lives", s => s.OnFreeDoubleLivesClicked(), AdResult.Completed, 5,
            "coins 5 stars 0 lives 5 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            L(Reward("bonus_tank_id_key", 2), Booster("bonus_tank_id_key", 2)) },
        { "double wheel", s => s.OnFreeDoubleLuckyWheelClicked(), AdResult.Completed, 5, Untouched5.Replace("no dialog", "wheel 2"),
            L(Reward("bonus_lucky_wheel_id_key", 2), Booster("bonus_lucky_wheel_id_key", 2), "track_open") },

        // --- the tutorial's free buttons: no coin, no advert -----------------------------------------------------
        { "tutorial star", s => s.OnFreeStarTutorialClicked(), AdResult.Failed, 5,
            "coins 5 stars 1 lives 3 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            Booster("tutorial_bonus_star_id_key", 1) },
        { "tutorial fire", s => s.OnFreeFireTutorialClicked(), AdResult.Failed, 5,
            "coins 5 stars 0 lives 3 difficulty 0 | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            Booster("bonus_fire", 1) },
        { "tutorial lives", s => s.OnFreeLivesTutorialClicked(), AdResult.Failed, 5,
            "coins 5 stars 0 lives 4 difficulty - | by coin 0 by ad 0 ad lives 0 ad wheel 0 wheel 0 | helmet none | trial none | no dialog",
            Booster("tutorial_bonus_tank_id_key", 1) },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_booster_stores_what_the_next_battle_gets_and_reports_it_in_order(string way, Action<BoosterScene> act, AdResult advert, int coins,
        string expectedState, string[] expectedEvents)
    {
        // The constructor stores the defaults the expected lines rely on: stage 5, 3 lives, no
        // stars and the tutorial off.
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, coins);
        // The trial offer is the first of the shop's list that can be tried; with only skin 8 left it is skin 8.
        foreach (var i in new[] { 7, 6, 5, 4 }) Own(i);
        // Opening comes after the skins are bought, so whatever that sent is cleared and the
        // comparison starts with the handler's first event.
        var screen = f.Open();
        // The advert answers inside the call that shows it, so its result has to be in place
        // before the handler runs.
        f.Ads.Next = advert;
        act(screen);
        // One frame lets the screen and any newly opened dialog update before they are read.
        f.Tick();
        Assert.True(expectedState == State(f), $"{way}: the player's stored values read\n  {State(f)}\ninstead of\n  {expectedState}");
        // Compared in order and in full, so an extra, missing or swapped event fails. Sent has
        // already dropped the advert's own lines and the plain watch counter, such as
        // conversion_watch_ad_3_times, but keeps conversion_watch_ad_extra_live_3_times, since
        // "extra_live_3" is not a number.
        Assert.True(expectedEvents.SequenceEqual(f.Sent()), $"{way}: the analytics sent were\n  {string.Join("\n  ", f.Sent())}\ninstead of\n  {string.Join("\n  ", expectedEvents)}");
    }

    static void Own(int index)
    {
        // The index must belong to an existing skin; a null here would fail on the next call.
        var skin = SkinTank.GetSkin(index)!;
        skin.Buy();
    }

    [Fact]
    public void Counters_send_their_milestones_once_at_their_thresholds()
    {
        using var f = new BoosterFixture();
        // Each count starts just short of a milestone: by coin 1 of 2, by advert 2 of 3, lives
        // adverts 2 of 3, wheel adverts 2 of 3. The wheel count starts at 3, two short of its
        // milestone at 5, to show that 4 sends nothing extra.
        f.With(DataFieldId.Coin, 100).With(DataFieldId.ConversionBuyBoosterByCoin, 1).With(DataFieldId.ConversionBuyBoosterByAd, 2)
            .With(DataFieldId.ConversionWatchAdExtraLive, 2).With(DataFieldId.ConversionWatchAdLuckyWheel, 2).With(DataFieldId.ConversionLuckyWheelNTimes, 3)
            .With(DataFieldId.CurrentSuperPower, 1);
        var s = f.Open();
        // Evaluated anew at each call, so it sees the lines sent since the last clear. It keeps
        // only the conversions, because the booster and payment events are covered by the table.
        var bare = () => f.Sent().Where(l => l.StartsWith("conversion_")).ToArray();

        s.OnBuyStarClicked();
        // The count goes from 1 to 2 and sends its milestone right after the plain conversion. The
        // star conversion carries the stars now held: one was stored and one bought, hence 2.
        Assert.Equal(new[] { "conversion_buy_booster_by_coin", "conversion_buy_booster_by_coin_2_times", "conversion_buy_2_star_bonus_coin_booster" }, bare());
        f.Analytics.Lines.Clear();

        s.OnFreeLivesClicked();
        // One press moves two counts from 2 to 3, so both milestones go out, each directly after
        // its own plain conversion.
        Assert.Equal(new[] { "conversion_buy_booster_by_ad", "conversion_buy_booster_by_ad_3_times", "conversion_watch_ad_extra_live", "conversion_watch_ad_extra_live_3_times" }, bare());
        f.Analytics.Lines.Clear();

        // The fourth wheel booster, then the fifth (watched: its third watch too), then the sixth.
        s.OnBuyLuckyWheelClicked();
        Assert.Equal(new[] { "conversion_lucky_wheel" }, bare());
        f.Analytics.Lines.Clear();
        s.OnFreeLuckyWheelClicked();
        // Here the order is the other way round: both milestones go out before the plain
        // conversions. The wheel count goes from 4 to 5 and the watched count from 2 to 3 in the
        // same press.
        Assert.Equal(new[] { "conversion_watch_ad_lucky_wheel_3_times", "conversion_lucky_wheel_5_times", "conversion_watch_ad_lucky_wheel", "conversion_lucky_wheel" }, bare());
        f.Analytics.Lines.Clear();
        s.OnBuyLuckyWheelClicked();
        // The count is now 6 and the milestone at 5 is not sent again, so it fires on reaching the
        // number and not on every count above it.
        Assert.Equal(new[] { "conversion_lucky_wheel" }, bare());
        // Three were stored and three wheels were had here, two for coins and one for an advert;
        // both ways add to the same count.
        Assert.Equal(6, f.Save.LoadGame<int>(DataFieldId.ConversionLuckyWheelNTimes));

        // Stars bought past three still count and convert only on 1 to 3.
        f.Analytics.Lines.Clear();
        s.OnBuyStarClicked();
        // The two wheels bought in between do not count as boosters by coin, so this star is the
        // third and sends that milestone. The stars held go from 2 to 3.
        Assert.Equal(new[] { "conversion_buy_booster_by_coin", "conversion_buy_booster_by_coin_3_times", "conversion_buy_3_star_bonus_coin_booster" }, bare());
    }

    /// <summary>
    /// The rows sit on both sides of the 99 lives that can be stored. A double offer is refused
    /// whole rather than cut down: 98 + 2 would be 100, so the lives stay at 98, while 97 + 2 lands
    /// exactly on 99. The button is given as a function because the screen does not exist yet when
    /// the table is built.
    /// </summary>
    public static TheoryData<string, int, Func<BoosterScene, Engine.UI.Button>, Action<BoosterScene>, int> LivesAtTheBound => new()
    {
        // case, lives stored, the button, its handler, lives after a press (the same: nothing is taken for it)
        { "a life for coins at 99", 99, s => s.btnBuyLives_, s => s.OnBuyLivesClicked(), 99 },
        { "a life for an advert at 99", 99, s => s.btnFreeLives_, s => s.OnFreeLivesClicked(), 99 },
        { "two lives for an advert at 98", 98, s => s.btnFreeDoubleLives_, s => s.OnFreeDoubleLivesClicked(), 98 },
        { "a life for coins at 98", 98, s => s.btnBuyLives_, s => s.OnBuyLivesClicked(), 99 },
        { "two lives for an advert at 97", 97, s => s.btnFreeDoubleLives_, s => s.OnFreeDoubleLivesClicked(), 99 },
    };

    [Theory]
    [MemberData(nameof(LivesAtTheBound))]
    public void A_life_booster_past_the_stored_bound_is_disabled_and_takes_nothing(string why, int lives, Func<BoosterScene, Engine.UI.Button> button,
        Action<BoosterScene> press, int after)
    {
        using var f = new BoosterFixture();
        // Ten coins cover the price twice over, so a disabled coin button can only be due to the
        // lives.
        f.With(DataFieldId.Coin, 10).With(DataFieldId.CurrentLives, lives);
        var s = f.Open();
        // A row whose lives rise is one where the booster fits: 98 to 99 does, 98 to 98 does not.
        bool fits = after > lives;
        Assert.True(button(s).interactable == fits, $"{why}: the button is {(fits ? "disabled" : "enabled")} though the lives {(fits ? "fit" : "would pass 99")}");
        // Calls the handler directly, which a disabled button would not do, so the handler has to
        // refuse by itself as well.
        press(s);
        f.Tick();
        // The lives are compared as stored text. For a refused press the coins must still be 10
        // and no advert may have been shown, since a player must not pay or watch for nothing.
        Assert.True(f.Store.Raw(nameof(DataFieldId.CurrentLives)) == after.ToString(System.Globalization.CultureInfo.InvariantCulture) && (fits || (f.Coins == 10 && f.Ads.Shows == 0)),
            $"{why}: a press left {f.Store.Raw(nameof(DataFieldId.CurrentLives))} lives stored for {10 - f.Coins} coins and {f.Ads.Shows} adverts");
        // Holds for every row: a press that fitted has just brought the lives to 99, so the button
        // has to be disabled again after the purchase and not only when the screen opens.
        Assert.False(button(s).interactable, $"{why}: at {after} lives the button still takes presses");
    }

    [Fact]
    public void Every_handler_leaves_its_breadcrumb_and_every_booster_is_reported_at_the_stage_of_the_visit()
    {
        using var f = new BoosterFixture();
        // Stage 9 differs from the fixture's default of 5, so a level that was fixed or left over
        // would not pass.
        f.With(DataFieldId.Coin, 50).With(DataFieldId.CampaignCurrentLevel, 9);
        var s = f.Open();
        f.Click(s.btnBuyLives_);
        Assert.Contains("velmora.BoosterScene.OnBuyLivesClicked", f.Breadcrumbs);
        Assert.Contains("velmora.BoosterScene.ApplyLivesBonus", f.Breadcrumbs);
        // Reads Events, which keep their parameters, and not the flattened Lines. Open clears only
        // Lines, so events recorded before or during the opening are checked here too.
        Assert.All(f.Analytics.Events.Where(e => e.name == "track_booster"), e => Assert.Equal(9, e.parameters["level"]));
        Assert.All(f.Analytics.Events.Where(e => e.name is "track_booster" or "track_iap"), e => Assert.Equal("scene_booster", e.parameters["category"]));
    }
}
