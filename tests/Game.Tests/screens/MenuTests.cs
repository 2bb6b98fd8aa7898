/*
 * Launches straight into the menu over a seeded settings store and checks which dialogs open, in
 * what order, and what the buttons do. Menu writes the seeds, OpenMenu then starts the services
 * and builds the scene, and each test advances game time and acts through clicks, keys or the
 * dialogs' own handlers. The start-up popups come one at a time after a wait of about 0.8 s, so a
 * test either runs past it or acts before it on purpose. WalkThePopups answers that chain, and
 * Shown turns the top dialog into the chain's name for it.
 */
using Engine;
using Engine.UI;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>
/// The tests work on static state such as Preferences, GameHooks and DataHandler; xUnit does not
/// run tests of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection("Game")]
public class MenuTests
{
    /// <summary>
    /// Seconds, used both as the game's clock and as the base of the stored gift time, so a gift's
    /// age is exact.
    /// </summary>
    const long Now = 1_800_000_000;

    /// <summary>A launch straight into the menu over a store seeded as a returning player's, the clock fixed.</summary>
    static LaunchFixture Menu(bool accepted = true, bool rated = true, int storedOpenCount = 5, int? minutesSinceGift = 5,
        bool promotion = false, Action<LaunchFixture>? more = null) =>
        new(f =>
        {
            // The seeding callback runs at the end of the fixture's constructor, before OpenMenu
            // starts the services, so the menu already finds these values when it is built.
            GameHooks.UtcNowSeconds = () => Now;
            Preferences.Instance()._isPromotion = promotion;
            var s = f.Store.Store;
            s.SetString(nameof(DataFieldId.DayOfUserOpenApp), "1/1/2020");
            // A false flag leaves its key unset rather than writing False; zero opens and a null
            // gift time below likewise leave their keys out. A gift 20 minutes old is stored as
            // Now - 20 * 60 = Now - 1200.
            if (accepted) s.SetString(nameof(DataFieldId.AcceptPrivacyPolicy), "True");
            if (rated) s.SetString(nameof(DataFieldId.RateApp), "True");
            if (storedOpenCount > 0) s.SetString(nameof(DataFieldId.AppOpenCount), storedOpenCount.ToString());
            if (minutesSinceGift is { } m) s.SetString(nameof(DataFieldId.LastTimeDailyGift), (Now - m * 60L).ToString());
            more?.Invoke(f);
        });

    static Button ButtonOf(MenuScene menu, string name) =>
        menu._canvas.transform.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"the menu has no {name}");

    /// <summary>The popup on top of the menu, by the chain's name for it.</summary>
    static string? Shown(MenuScene menu) => menu.TopDialog() switch
    {
        null => null,
        PrivacyDialog => MenuScene.PRIVACY,
        PromoteDialog => MenuScene.PROMOTION_ADS,
        AppRatingDialog => MenuScene.RATING,
        DailyGift => MenuScene.HOURLY_GIFT,
        { } other => other.GetType().Name,
    };

    /// <summary>Answers each popup the way that leaves the others' conditions alone, and lists them in the order they came.</summary>
    static List<string> WalkThePopups(LaunchFixture f, MenuScene menu)
    {
        var seen = new List<string>();
        f.Run(0.9f);
        // Eight rounds are more than any expected list here holds; a chain that keeps coming back
        // ends as a wrong list instead of an endless loop.
        for (int guard = 0; guard < 8; guard++)
        {
            var shown = Shown(menu);
            if (shown == null) break;
            seen.Add(shown);
            // Accepting the policy and closing the promotion have handlers of their own; the rest
            // go through OnCloseClicked. Closing the rating that way leaves it due, which the test
            // with a name listed twice depends on.
            switch (menu.TopDialog())
            {
                case PrivacyDialog p: p.OnAcceptClicked(); break;
                case PromoteDialog p: p.OnButtonClosePressed(); break;
                case { } d: d.OnCloseClicked(); break;
            }
            f.Run(0.5f);
        }
        return seen;
    }

    /// <summary>
    /// The rating needs at least one stored launch: 1 shows it, 0 does not. The gift is due from 20
    /// minutes on: 20 * 60 = 1200 s is enough, 19 * 60 = 1140 s is not, and with no stored time it
    /// is due too.
    /// </summary>
    [Theory]
    [InlineData("nothing due", true, false, true, 5, 5, "")]
    [InlineData("everything due", false, true, false, 3, 30, "PRIVACY,PROMOTION_ADS,RATING,HOURLY_GIFT")]
    [InlineData("the first launch: no rating prompt yet", false, true, false, 0, null, "PRIVACY,PROMOTION_ADS,HOURLY_GIFT")]
    [InlineData("the second launch: the rating prompt", true, false, false, 1, 5, "RATING")]
    [InlineData("a gift taken exactly 20 minutes ago", true, false, true, 5, 20, "HOURLY_GIFT")]
    [InlineData("a gift taken 19 minutes ago", true, false, true, 5, 19, "")]
    [InlineData("the promotion only", true, true, true, 5, 5, "PROMOTION_ADS")]
    public void The_start_up_popups_open_one_after_another_in_their_order_when_due(string name, bool accepted, bool promotion,
        bool rated, int storedOpenCount, int? minutesSinceGift, string expected)
    {
        using var f = Menu(accepted, rated, storedOpenCount, minutesSinceGift, promotion);
        var menu = f.OpenMenu();
        var seen = WalkThePopups(f, menu);
        Assert.True(expected == string.Join(",", seen), $"{name}: the player was shown [{string.Join(", ", seen)}] instead of [{expected}]");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_promotion_opens_on_the_first_visit_to_the_menu_only_not_on_every_return()
    {
        // Everything but the promotion is seeded as not due, so an empty second walk speaks for
        // the promotion alone.
        using var f = Menu(promotion: true);
        var menu = f.OpenMenu();
        Assert.Equal(new[] { global::MenuScene.PROMOTION_ADS }, WalkThePopups(f, menu));
        f.Click(ButtonOf(menu, "BtnStage"));
        f.Run(0.1f);
        SceneManager.LoadScene(MenuScene.Name);
        f.Run(0.1f);
        var again = Scenes.Find<global::MenuScene>();
        Assert.True(WalkThePopups(f, again).Count == 0, "back on the menu the promotion came again");
    }

    [Fact]
    public void The_popup_walk_goes_by_position_so_a_name_listed_twice_does_not_send_it_back()
    {
        using var f = Menu(rated: false);
        var menu = f.OpenMenu();
        // Replaced after the menu is built but before the first popup is chosen. The policy is
        // accepted, so the walk shows RATING, skips PRIVACY, shows RATING and ends. A search by
        // name would land on the first RATING each time and repeat until the guard stops it at
        // eight.
        menu.popupOrder_ = "RATING,PRIVACY,RATING";
        var seen = WalkThePopups(f, menu);
        Assert.Equal(new[] { "RATING", "RATING" }, seen);
    }

    [Fact]
    public void Leaving_within_the_first_800_ms_opens_nothing_on_the_menu_that_is_gone_and_leaves_no_listener()
    {
        using var f = Menu(accepted: false, rated: false, storedOpenCount: 3, minutesSinceGift: 60);
        var menu = f.OpenMenu();
        // 0.3 s is inside the wait before the first popup, with privacy, rating and gift all due.
        f.Run(0.3f);
        f.Click(ButtonOf(menu, "BtnStage"));
        f.Run(0.1f);
        Assert.Equal(MenuScene.NextScene, f.ActiveScene);
        // Long enough for the abandoned wait to run out; a callback that outlived the menu would
        // open its dialog now.
        f.Run(2f);
        Assert.Empty(GameObject.FindObjectsOfType<Dialog>());
        Assert.Equal(0, DataHandler.ListenerCount);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_tap_to_play_text_follows_the_language_and_its_listener_goes_with_the_menu()
    {
        using var f = Menu();
        var menu = f.OpenMenu();
        f.Run(0.9f);
        var text = menu._taptoplay;
        Assert.Equal(Multilingual.Instance!.GetText(MultilingualConfig.menu_scene_tap_to_play_key), text.text);
        // withValue picks the overload of DataHandler.Set, since listeners must be woken with a
        // value and without one. The language is changed first, so that a woken listener finds the
        // new one.
        foreach (var (code, font, withValue) in new[] { ("th", "fonts/Mitr-Bold", false), ("en", "fonts/Press Start", true), ("ru", "fonts/Arial Bold", false) })
        {
            Multilingual.Instance.ChangeLanguage(code);
            if (withValue) DataHandler.Set(Data.current_language, 0);
            else DataHandler.Set(Data.current_language);
            Assert.Equal(Multilingual.Instance.GetText(MultilingualConfig.menu_scene_tap_to_play_key), text.text);
            Assert.Equal(font, text.font!.name);
        }
        // Proves that there were listeners to remove; without it the zero count after leaving
        // would mean nothing.
        Assert.True(DataHandler.ListenerCount >= 2, "the menu does not listen for a language change");

        f.Click(ButtonOf(menu, "BtnStage"));
        f.Run(0.1f);
        Assert.True(menu.IsDestroyed);
        Assert.Equal(0, DataHandler.ListenerCount);
        DataHandler.Set(Data.current_language);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_stage_button_resets_the_run_and_opens_the_booster_screen()
    {
        using var f = Menu(more: f =>
        {
            // A run in progress: each of these values differs from its reset one, so their zeros
            // and falses below show that the button cleared them.
            var s = f.Store.Store;
            s.SetString(nameof(DataFieldId.CurrentScore), "1200");
            s.SetString(nameof(DataFieldId.CurrentSuperPower), "2");
            s.SetString(nameof(DataFieldId.CurrentAmphibiousAbility), "True");
            s.SetString(nameof(DataFieldId.GameDataHasSavedGame), "True");
        });
        var menu = f.OpenMenu();
        f.Run(1f);
        f.Click(ButtonOf(menu, "BtnStage"));
        f.Run(0.1f);
        Assert.Equal(MenuScene.NextScene, f.ActiveScene);
        var save = f.Save;
        Assert.Equal((0, 0, false, false, 0), (save.LoadGame<int>(DataFieldId.CurrentScore), save.LoadGame<int>(DataFieldId.CurrentSuperPower),
            save.LoadGame<bool>(DataFieldId.CurrentAmphibiousAbility), save.LoadGame<bool>(DataFieldId.GameDataHasSavedGame),
            save.LoadGame<int>(DataFieldId.CurrentMaxActiveBullets)));
        Assert.Contains(f.Events("track_click"), p => Equals(p["category"], "scene_menu") && Equals(p["buttonName"], "btn_stage"));
        Assert.Contains("MenuScene.OnStageClicked", f.Breadcrumbs);
    }

    [Fact]
    public void Escape_opens_one_exit_dialog_however_long_it_is_held_and_backs_out_of_what_is_open()
    {
        using var f = Menu();
        var menu = f.OpenMenu();
        f.Run(1f);
        // Press keeps the key down through all the frames of the half second, so a menu that
        // reacted on every frame would stack several dialogs.
        f.Input.Press(KeyCode.Escape);
        f.Run(0.5f);
        Assert.IsType<ExitDialog>(Assert.Single(LaunchFixture.DialogsOn(menu._canvas)));
        f.Input.Release(KeyCode.Escape);
        f.Run(0.1f);
        f.Tap(KeyCode.Escape);
        f.Run(0.5f);
        Assert.Empty(LaunchFixture.DialogsOn(menu._canvas));
        Assert.False(GameLoop.QuitRequested, "backing out of the exit dialog quit the game");

        f.Click(ButtonOf(menu, "BtnSettings"));
        f.Run(0.5f);
        Assert.IsType<SettingsDialog>(Assert.Single(LaunchFixture.DialogsOn(menu._canvas)));
        f.Tap(KeyCode.Escape);
        f.Run(0.5f);
        Assert.Empty(LaunchFixture.DialogsOn(menu._canvas));
    }

    /// <summary>
    /// The test chooses its setup from the start of these names, so rewording one can switch the
    /// case.
    /// </summary>
    public static TheoryData<string> PlayersDialogs() => new() { "the quit question asked in the first second", "the feedback form a rating leads to" };

    [Theory]
    [MemberData(nameof(PlayersDialogs))]
    public void A_dialog_the_player_opened_holds_the_start_up_popups_until_it_closes(string name)
    {
        bool quit = name.StartsWith("the quit", StringComparison.Ordinal);
        // In the quit case the privacy notice is waiting; in the other the rating comes first and
        // the gift, 30 minutes old, waits behind it.
        using var f = quit ? Menu(accepted: false) : Menu(rated: false, storedOpenCount: 3, minutesSinceGift: 30);
        var menu = f.OpenMenu();
        Dialog players;
        if (quit)
        {
            f.Run(0.3f);
            f.Tap(KeyCode.Escape);
            players = Assert.IsType<ExitDialog>(menu.TopDialog());
        }
        else
        {
            f.Run(1f);
            var rating = Assert.IsType<AppRatingDialog>(menu.TopDialog());
            f.Click(rating.GetComponentsInChildren<Button>().Single(b => b.name == "Star1"));
            f.Run(0.5f);
            players = Assert.IsType<FeedBackDialog>(menu.TopDialog());
        }
        f.Run(2f);
        var open = LaunchFixture.DialogsOn(menu._canvas);
        Assert.True(open.SequenceEqual(new[] { players }), $"{name}: [{string.Join(", ", open.Select(d => d.GetType().Name))}] stand on the menu, a popup over or under it");

        f.Tap(KeyCode.Escape);
        f.Run(0.6f);
        // The chain goes on from where it stood: privacy had not yet been shown, while the rating
        // was already passed and the gift is next.
        Assert.True(Shown(menu) == (quit ? MenuScene.PRIVACY : MenuScene.HOURLY_GIFT), $"{name}: once it closed the start-up popups did not go on ({Shown(menu)} on top)");
        Assert.Single(LaunchFixture.DialogsOn(menu._canvas));
    }

    [Fact]
    public void Escape_over_the_privacy_notice_leaves_it_and_offers_to_quit()
    {
        using var f = Menu(accepted: false);
        var menu = f.OpenMenu();
        f.Run(1f);
        Assert.IsType<PrivacyDialog>(menu.TopDialog());
        f.Tap(KeyCode.Escape);
        f.Run(0.5f);
        // Unlike the settings, the privacy notice is not closed by Escape; the list runs bottom to
        // top, so the exit dialog lies over it.
        var open = LaunchFixture.DialogsOn(menu._canvas);
        Assert.Equal(new[] { typeof(PrivacyDialog), typeof(ExitDialog) }, open.Select(d => d.GetType()));
    }

    [Fact]
    public void The_promotion_button_opens_the_sibling_games_page_when_it_is_not_installed_and_hides()
    {
        using var f = Menu();
        var menu = f.OpenMenu();
        f.Run(1f);
        // Switched on by hand so that its hiding after the click can be seen.
        menu._promoteNode.SetActive(true);
        f.Click(ButtonOf(menu, "BtnPromote"));
        Assert.Equal(new[] { Constant.pebble_run_app_dynamic_link }, f.Opened);
        Assert.True(Preferences.Instance()._checkPromoteAppInstalled);
        Assert.False(menu._promoteNode.activeSelf);
    }

    [Fact]
    public void The_gift_button_opens_the_gift_whatever_the_time_with_the_seconds_since_the_last_one()
    {
        using var f = Menu(minutesSinceGift: 5);
        var menu = f.OpenMenu();
        f.Run(1f);
        Assert.Empty(LaunchFixture.DialogsOn(menu._canvas));
        f.Click(ButtonOf(menu, "BtnGift"));
        f.Run(0.4f);
        var gift = Assert.IsType<DailyGift>(menu.TopDialog());
        Assert.InRange(gift.DiffTime, 5 * 60, 5 * 60 + 2);
        Assert.Contains(f.Events("track_click"), p => Equals(p["category"], "scene_menu") && Equals(p["buttonName"], "btn_daily_gift"));
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(5, false)]
    [InlineData(0, false)]
    public void A_gift_taken_by_advert_is_offered_again_for_the_twenty_coins_it_gave(int coins, bool offered)
    {
        using var f = Menu();
        var menu = f.OpenMenu();
        f.Run(1f);
        // Calls the gift's close callback directly, with no gift dialog involved, so only the
        // amount decides the offer.
        menu.OnDailyRewardCloseCallback(coins);
        f.Run(0.4f);
        var top = menu.TopDialog();
        // The type test binds tighter than ==, so this reads offered == (top is WatchAgainDialog)
        // and fails on a missing offer as well as on an unwanted one.
        Assert.True(offered == top is WatchAgainDialog, $"a gift of {coins} coins {(offered ? "offered nothing more" : "offered to watch again")}");
        if (top is WatchAgainDialog again)
            Assert.True(again.rewardText_.text == "20" && again.TotalReward == 20, $"the watch-again offer shows {again.rewardText_.text} for a reward of {again.TotalReward}");
    }

    [Fact]
    public void A_plain_gift_taken_from_the_chain_ends_it_and_offers_nothing_more()
    {
        using var f = Menu(minutesSinceGift: 30);
        var menu = f.OpenMenu();
        f.Run(1f);
        var gift = Assert.IsType<DailyGift>(menu.TopDialog());
        // Read just before the gift is taken, so the check below measures the gift alone: 5 coins,
        // an amount that brings no watch-again offer.
        int coins = f.Save.LoadGame<int>(DataFieldId.Coin);
        gift.OnButtonPressed();
        f.Run(1f);
        Assert.True(gift.IsDestroyed);
        Assert.Equal(coins + 5, f.Save.LoadGame<int>(DataFieldId.Coin));
        Assert.Empty(LaunchFixture.DialogsOn(menu._canvas));
    }

    [Fact]
    public void The_settings_and_exit_buttons_open_their_dialogs_on_the_menu()
    {
        using var f = Menu();
        var menu = f.OpenMenu();
        f.Run(1f);
        f.Click(ButtonOf(menu, "BtnSettings"));
        f.Run(0.4f);
        Assert.IsType<SettingsDialog>(menu.TopDialog());
        menu.TopDialog()!.Hide();
        f.Run(0.4f);
        f.Click(ButtonOf(menu, "BtnExit"));
        f.Run(0.4f);
        Assert.IsType<ExitDialog>(menu.TopDialog());
    }
}
