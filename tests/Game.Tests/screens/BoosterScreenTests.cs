/*
 * Opens the booster scene in a test fixture and checks what its widgets, saved fields, adverts and
 * recorded events hold afterwards. A test plants saved values with With, calls Open to build the
 * scene over them, acts by a click, a direct handler call or a save, and then asserts. Tick
 * advances frames and Run advances seconds, which the fades, dialog closings and refreshes need
 * before their results can be read. The clock hook, the Preferences instance, the skin list and
 * the language event are static state shared with other tests, so the class sits in the "Game"
 * collection and each test disposes its fixture.
 */
using TestSupport;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Kavo;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>The booster screen's refreshers, its buttons' states, the tutorial and what it leaves behind when it goes.</summary>
[Collection("Game")]
public class BoosterScreenTests
{
    /// <summary>
    /// Ties the button's width to the measured text by a formula, so it holds for whatever width
    /// the font gives the digits.
    /// </summary>
    [Fact]
    public void The_coin_counter_shows_the_stored_coins_and_its_button_grows_with_them()
    {
        using var f = new BoosterFixture();
        // Saved before Open, so the first assertions see what the screen reads when it starts and
        // not a later refresh.
        f.With(DataFieldId.Coin, 7);
        var s = f.Open();
        var rt = s.coinShopBtn_.GetComponent<RectTransform>()!;
        Assert.Equal("7", s.coinValue_.text);
        // The width is 17 units plus 1.7 times the text's preferred width: a text 10 units wide
        // gives 17 + 17 = 34. The last argument compares to two decimals.
        Assert.Equal(17f + 1.7f * s.coinValue_.preferredWidth, rt.rect.width, 2);
        float narrow = rt.rect.width;

        // No method of the screen is called after this save. The single tick that follows must be
        // enough for it to notice the new count.
        f.Save.SaveGame(DataFieldId.Coin, 12345);
        f.Tick();
        Assert.True(s.coinValue_.text == "12345", $"the counter reads {s.coinValue_.text} a frame after the coins changed");
        Assert.Equal(17f + 1.7f * s.coinValue_.preferredWidth, rt.rect.width, 2);
        // Guards against a formula that holds only because the text never got wider: growing by 20
        // units takes about 11.8 more units of text, since 20 / 1.7 is about 11.8.
        Assert.True(rt.rect.width > narrow + 20, "the coin button did not grow with a longer count");
    }

    /// <summary>
    /// One row for each language code, so a language added to that list is measured without
    /// touching this test.
    /// </summary>
    public static TheoryData<string> Languages() => new(Multilingual.Codes);

    /// <summary>The most coins the wallet holds, ten digits, in each language's face: the counter's pieces and its neighbours stay apart.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_widest_coin_count_fits_its_counter_clear_of_the_free_coin_button_and_the_stage(string language)
    {
        using var f = new BoosterFixture(language);
        // The largest int, 2147483647, is the count the wallet caps at, so no longer text can come
        // from it.
        f.With(DataFieldId.Coin, int.MaxValue);
        var s = f.Open();
        f.Tick();
        Assert.Equal("2147483647", s.coinValue_.text);
        var bar = s.coinShopBtn_.transform;
        Engine.Rect BoxOf(Transform t) => ScreenBoxes.Box(t.GetComponent<RectTransform>()!);
        // The text is measured by Drawn and the other pieces by their rectangles, because a
        // label's rectangle may be larger or smaller than its glyphs.
        var count = ScreenBoxes.Drawn(s.coinValue_);
        // Only left and right are compared, as a longer number grows sideways.
        Assert.True(count.x >= BoxOf(bar).x && count.xMax <= BoxOf(bar).xMax, $"{language}: the count {count} runs out of its bar {BoxOf(bar)}");
        // The pieces are looked up by object name and path. Renaming IconCoin, IconPlus,
        // BtnFreeCoin or StagePlate in the scene breaks this test.
        var pieces = new (string name, Engine.Rect box)[]
        {
            ("the coin", BoxOf(bar.Find("IconCoin")!)),
            ("the count", count),
            ("the counter's plus", BoxOf(bar.Find("IconPlus")!)),
            ("the free-coin button", BoxOf(s.transform.Find("TopBar/BtnFreeCoin")!)),
            ("the stage plate", BoxOf(s.transform.Find("TopBar/StagePlate")!)),
        };
        // The inner loop starts at i + 1, so a pair is compared once and no piece is compared with
        // itself: five pieces make ten pairs.
        for (int i = 0; i < pieces.Length; i++)
        for (int j = i + 1; j < pieces.Length; j++)
            Assert.True(Apart(pieces[i].box, pieces[j].box),
                $"{language}: with 2147483647 coins {pieces[i].name} {pieces[i].box} runs under {pieces[j].name} {pieces[j].box}");
    }

    /// <summary>
    /// Two boxes are apart when a gap on either axis separates them, and an overlap of up to half a
    /// unit is tolerated. With a.xMax at 100 and b.x at 99.6 they count as apart, since 100 &lt;=
    /// 100.1; with b.x at 99 the x axis no longer separates them.
    /// </summary>
    static bool Apart(Engine.Rect a, Engine.Rect b) => a.xMax <= b.x + 0.5f || b.xMax <= a.x + 0.5f || a.yMax <= b.y + 0.5f || b.yMax <= a.y + 0.5f;

    /// <summary>
    /// The rows fix how stored text becomes a count: negative numbers and text that is no whole
    /// number read as 0, a number past int range is held at 2147483647, and surrounding blanks are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("below zero", "-2147483644", "0")]
    [InlineData("not a whole number", "1e5", "0")]
    [InlineData("past the largest count", "99999999999", "2147483647")]
    [InlineData("with blanks around it", " 42 ", "42")]
    public void The_coin_counter_shows_the_coins_the_wallet_holds_not_the_stored_text(string why, string stored, string shown)
    {
        using var f = new BoosterFixture();
        // Written as raw text into the store underneath, because SaveGame takes a typed value and
        // could not plant text such as "1e5".
        f.Store.Store.SetString(nameof(DataFieldId.Coin), stored);
        var s = f.Open();
        Assert.True(s.coinValue_.text == shown, $"a stored count {why} (\"{stored}\") shows as \"{s.coinValue_.text}\", not the {shown} coins the player can spend");
        // The wallet is asked as well, so that the number shown and the number that can be spent
        // cannot drift apart.
        Assert.Equal(shown, StoreListener.Instance().GetCoin().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_screen_opens_from_behind_its_fade_and_reports_the_visit_once()
    {
        using var f = new BoosterFixture();
        // Loaded by hand and ticked only twice, so the fade is caught while it is still nearly
        // full size.
        SceneManager.LoadScene(BoosterScene.Name);
        f.Tick(2);
        var s = GameObject.FindObjectOfType<BoosterScene>()!;
        var fade = s.fadeOutUIImage.transform;
        Assert.True(s.fadeOutUIImage.enabled && fade.localScale.X > 0.9f, $"the screen shows at once instead of opening from behind its fade (scale {fade.localScale.X:0.00})");
        // The half-way check accepts a scale between 0.05 and 0.95. It proves that the fade is
        // moving without fixing the easing curve.
        f.Run(BoosterScene.FadeSeconds / 2);
        Assert.True(fade.localScale.X is > 0.05f and < 0.95f, $"half-way through the opening the fade is at {fade.localScale.X:0.00}");
        // The second half gets 0.1 s more than it needs, so rounding of frames cannot leave the
        // fade a step short.
        f.Run(BoosterScene.FadeSeconds / 2 + 0.1f);
        Assert.True(fade.localScale.X < 0.001f, $"the fade still covers the screen at {fade.localScale.X:0.00} after its {BoosterScene.FadeSeconds} s");
        // The whole list of sent events is compared, so a second visit event or an unrelated one
        // fails the test too.
        Assert.True(f.Sent().SequenceEqual(new[] { "conversion_scene_booster" }), $"the opening sent [{string.Join(", ", f.Sent())}] instead of the visit once");
    }

    /// <summary>
    /// The names come in two kinds, field names of the scene class and names of button objects. The
    /// test below resolves both.
    /// </summary>
    public static TheoryData<string> ScreenButtons() => new()
    {
        "BtnCoinShop", "BtnFreeCoin", "BtnDailyGift", "BtnSkinShop",
        "btnBuyStar_", "btnFreeStar_", "btnBuyLives_", "btnFreeLives_", "btnBuyShield_", "btnFreeShield_",
        "btnBuyLuckyWheel_", "btnFreeLuckyWheel_", "btnBuySkin_", "btnFreeSkin_",
    };

    [Theory]
    [MemberData(nameof(ScreenButtons))]
    public void Every_button_of_the_screen_is_heard_once_as_it_is_pressed(string name)
    {
        using var f = new BoosterFixture();
        using var sounds = new GameTests.Foundation.HeardSounds(f, f.Analytics);
        KavoForTests.BindPlatform(f.Platform);
        // Fifty coins let the paid buttons go through with their purchase, so the sound is also
        // counted on that path.
        f.With(DataFieldId.Coin, 50);
        var s = f.Open();
        // A non-public field of this name is tried first, then the button object with this name.
        // Single throws when no object or more than one has it, so a renamed button cannot be
        // skipped silently.
        var button = typeof(BoosterScene).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(s) as Button
            ?? s.GetComponentsInChildren<Button>().Single(b => b.name == name);
        // The count is taken after the screen has opened and only the difference is judged, so
        // sounds from the opening do not matter.
        int before = sounds.Buttons;
        f.Click(button);
        Assert.True(sounds.Buttons - before == 1, $"{name}: a press played the button sound {sounds.Buttons - before} times, not once");
    }

    [Fact]
    public void The_stage_is_shown_in_the_language_of_the_player_and_follows_a_change_of_language()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.CampaignCurrentLevel, 7);
        var s = f.Open();
        Assert.Equal("STAGE 7", s.textStage_.text);
        // The language is saved before the event is raised, because the event carries only a 0 and
        // the new language has to come from the saved field.
        f.Save.SaveGame(DataFieldId.CurrentLanguage, "th");
        DataHandler.Set(Data.current_language, 0);
        Assert.Equal("ด่าน 7", s.textStage_.text);
        // The font must change along with the words, since the Thai text is expected in a face of
        // its own.
        Assert.Equal("fonts/Mitr-Bold", s.textStage_.font!.name);
    }

    /// <summary>
    /// The first argument of a row is only its label in the test report. Five stars are tried
    /// beside three so that a check for exactly three would fail.
    /// </summary>
    [Theory]
    [InlineData("three stars", 3)]
    [InlineData("more than three", 5)]
    public void With_three_stars_or_more_every_star_booster_is_disabled_when_the_screen_starts(string _, int stars)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.CurrentSuperPower, stars).With(DataFieldId.Coin, 20);
        var s = f.Open();
        foreach (var b in new[] { s.btnBuyStar_, s.btnFreeStar_, s.btnFreeDoubleStar_ })
        {
            Assert.False(b.interactable, $"{b.name} can be pressed with {stars} stars");
            // The look is checked apart from the state, because a button that cannot be pressed
            // must also be drawn with the disabled material.
            Assert.Equal("materials/disable", b.image!.material?.name);
        }
        // There are 20 coins in the wallet, so only the disabled state can stop this purchase.
        f.Click(s.btnBuyStar_);
        Assert.True(f.Coins == 20, "a disabled star button took coins");
        Assert.True(s.btnBuyLives_.interactable, "the lives booster is disabled with the stars");
    }

    [Fact]
    public void A_star_bought_with_the_last_five_coins_up_to_three_disables_the_star_boosters()
    {
        using var f = new BoosterFixture();
        // Five coins are exactly the price of a star, so the purchase leaves 0, and 2 + 1 reaches
        // the three stars at which the star buttons close.
        f.With(DataFieldId.Coin, 5).With(DataFieldId.CurrentSuperPower, 2);
        var s = f.Open();
        f.Click(s.btnBuyStar_);
        Assert.Equal(0, f.Coins);
        Assert.Equal(3, f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower));
        Assert.False(s.btnBuyStar_.interactable, "the star can still be bought at three stars");
        Assert.False(s.btnFreeStar_.interactable, "the star can still be watched for at three stars");
    }

    [Fact]
    public void The_double_star_on_top_of_two_stars_gives_four()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.CurrentSuperPower, 2);
        // The handler is called directly, so the test does not depend on the first gift offer
        // having shown the button.
        f.Open().OnFreeDoubleStarClicked();
        // 2 + 2 gives 4, which shows that three stars is the point where the buttons close and not
        // a cap on the stored count.
        Assert.True(f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower) == 4, "the double star on top of two stars did not give four");
    }

    [Fact]
    public void A_helmet_spends_both_helmet_buttons_for_the_visit()
    {
        using var f = new BoosterFixture();
        // 12 - 5 leaves 7, still enough for a second helmet. Only the spent button can refuse the
        // second click.
        f.With(DataFieldId.Coin, 12);
        var s = f.Open();
        f.Click(s.btnBuyShield_);
        Assert.Equal(7, f.Coins);
        Assert.False(s.btnBuyShield_.interactable, "the helmet can be bought twice in one visit");
        Assert.False(s.btnFreeShield_.interactable, "the helmet can be watched for after it was bought");
        f.Click(s.btnBuyShield_);
        f.Click(s.btnFreeShield_);
        Assert.True(f.Coins == 7, "a second helmet took coins");
        // The free button was clicked as well, and no advert may start for a booster that is
        // already taken.
        Assert.Equal(0, f.Ads.Shows);
    }

    [Fact]
    public void Booster_buttons_work_with_the_mouse_and_announce_the_purchase()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 10);
        var s = f.Open();
        f.Click(s.btnBuyLives_);
        // The free star is paid by an advert, so of the 10 coins only the 5 for the life are gone.
        f.Click(s.btnFreeStar_);
        Assert.Equal(5, f.Coins);
        Assert.Equal(4, f.Save.LoadGame<int>(DataFieldId.CurrentLives));
        Assert.Equal(1, f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower));
        var labels = s.Canvas.GetComponentsInChildren<Text>().Where(t => t.gameObject.name == PopupManager.LabelName).Select(t => t.text).ToArray();
        // No time passes between the clicks and this line, so the popups of both purchases are
        // still on the canvas, one label for each.
        Assert.Equal(new[] { "Success!", "Success!" }, labels);
    }

    /// <summary>
    /// Each refused row breaks one condition: 6 coins where 5 pass, 2 adverts watched where 0 pass,
    /// or 540 seconds open where 600 pass.
    /// </summary>
    [Theory]
    [InlineData("a new player short of coins, ten minutes in", 5, 0, 600, true)]
    [InlineData("six coins", 6, 0, 600, false)]
    [InlineData("two adverts watched", 2, 2, 600, false)]
    [InlineData("a minute too early", 0, 0, 540, false)]
    public void The_first_gift_offer_opens_its_dialog_and_shows_the_double_buttons(string _, int coins, int watched, long openFor, bool offered)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, coins).With(DataFieldId.WatchAdTimes, watched);
        // The opening time is moved back instead of waiting, so 600 means the game has been open
        // for ten minutes. It is set before Open because the offer is decided as the screen
        // starts.
        Preferences.Instance()._timeOpenGame = GameHooks.UtcNowSeconds() - openFor;
        var s = f.Open();
        Assert.Equal(offered, s.Canvas.GetComponentsInChildren<FirstGiftDialog>().Length == 1);
        Assert.All(new[] { s.btnFreeDoubleStar_, s.btnFreeDoubleLives_, s.btnFreeDoubleLuckyWheel_ }, b => Assert.Equal(offered, b.gameObject.activeSelf));
    }

    /// <summary>
    /// Gives the open dialog of this type, or null when there is none. SingleOrDefault throws on
    /// two, so a dialog opened twice fails any test that asks here.
    /// </summary>
    static T? Open<T>(BoosterScene s) where T : Dialog => s.Canvas.GetComponentsInChildren<T>().SingleOrDefault();

    [Fact]
    public void The_gift_button_opens_the_gift_shown_even_when_none_is_due_and_its_closing_refreshes_the_marker()
    {
        using var f = new BoosterFixture();
        var s = f.Open();
        Assert.False(s.giftNotification_.activeSelf);
        f.Click(s.GetComponentsInChildren<Button>().Single(b => b.name == "BtnDailyGift"));
        // Half a second lets the dialog scale up. The size check below tells a dialog that was
        // shown from one that was only created.
        f.Run(0.5f);
        var gift = Open<DailyGift>(s);
        Assert.True(gift != null, "the gift button opened no gift dialog");
        Assert.True(gift!.transform.parent == s.Canvas.transform && gift.transform.localScale.X > 0.9f, "the gift dialog was made but never shown");
        Assert.Contains("click btn_daily_gift", f.Analytics.Lines);

        f.Save.SaveGame(DataFieldId.LastTimeDailyGift, 0L); // a gift falls due while it is open
        // The marker is refreshed from the dialog's closing, so Hide must run to its end before
        // the marker is read.
        gift.Hide();
        f.Run(0.5f);
        Assert.True(s.giftNotification_.activeSelf, "the marker was not looked at again when the gift dialog closed");
    }

    /// <summary>
    /// The reward passed to the closing callback decides: 20 opens the offer to watch again, while
    /// 5 and 0 open nothing.
    /// </summary>
    [Theory]
    [InlineData("the advert gift's 20 coins", 20, true)]
    [InlineData("the plain gift's 5", 5, false)]
    [InlineData("nothing taken", 0, false)]
    public void Only_the_advert_gift_is_offered_again(string _, int reward, bool offered)
    {
        using var f = new BoosterFixture();
        var s = f.Open();
        // Called with the reward directly, which spares the test from playing the gift dialog and
        // its advert.
        s.OnDailyRewardCloseCallback(reward);
        var again = Open<WatchAgainDialog>(s);
        Assert.Equal(offered, again != null);
        if (offered) Assert.Equal(20, again!.TotalReward);
    }

    [Theory]
    [InlineData(AdResult.Completed, 12, true)]
    [InlineData(AdResult.Canceled, 7, false)]
    [InlineData(AdResult.Failed, 7, false)]
    public void The_free_coin_button_pays_five_coins_only_for_an_advert_watched_to_its_end(AdResult result, int coins, bool paid)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 7);
        var s = f.Open();
        // Sets the result the next advert reports, so it has to stand before the click that shows
        // the advert.
        f.Ads.Next = result;
        f.Click(s.GetComponentsInChildren<Button>().Single(b => b.name == "BtnFreeCoin"));
        Assert.Equal(coins, f.Coins);
        // Besides the wallet, the five coins are entered in this running total, and only when the
        // advert was completed: 7 + 5 = 12 coins and a total of 5.
        Assert.Equal(paid ? 5 : 0, Preferences.Instance().totalRecoin_);
        Assert.Equal(paid, Open<WatchAgainDialog>(s) != null);
        var expected = paid
            ? new[] { "iap iap_buy_done /source_coin reward_video 5", "reward reward_claim reward_coin 5", "conversion_watch_ad_hard_currency" }
            : new string[0];
        // The track_open events are filtered out because they come with opening and not with the
        // reward. The remaining events must match in order as well as in number.
        Assert.Equal(expected, f.Sent().Where(l => !l.StartsWith("track_open", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shop_buttons_open_the_coin_shop_and_the_skin_shop_whose_closing_renews_the_trial_offer()
    {
        using var f = new BoosterFixture();
        // Owning skins 5 to 8 leaves skin 4 as the only one that can be offered for trial, which
        // takes the chance out of the shuffle.
        foreach (var i in new[] { 8, 7, 6, 5 }) SkinTank.GetSkin(i)!.Buy();
        var s = f.Open();
        f.Click(s.coinShopBtn_);
        Assert.NotNull(Open<IAPDialog>(s));
        Open<IAPDialog>(s)!.Hide();
        f.Run(0.5f);
        foreach (var d in s.Canvas.GetComponentsInChildren<Dialog>()) d.Hide(); // the free-coin offer that follows
        f.Run(0.5f);

        f.Click(s.GetComponentsInChildren<Button>().Single(b => b.name == "BtnSkinShop"));
        var shop = Open<SkinDialog>(s);
        Assert.NotNull(shop);
        Assert.Equal(4, s.TrySkinIndex);
        SkinTank.GetSkin(4)!.Buy(); // bought in the shop
        shop!.Hide();
        f.Run(0.5f);
        // Closing the shop picks the offer anew. With skins 4 to 8 owned nothing is left, which
        // shows as index 0 and a disabled button.
        Assert.True(s.TrySkinIndex == 0 && !s.btnBuySkin_.interactable, "the trial still offers a skin the player bought in the shop");
    }

    [Fact]
    public void Escape_backs_out_of_the_dialog_on_top_as_its_close_button_does_and_with_none_open_goes_back_to_the_menu()
    {
        using var f = new BoosterFixture();
        var s = f.Open();
        // One full key press: the tick between press and release is the frame in which the key is
        // seen, and the half second lets a closing dialog or a scene change finish.
        void Escape()
        {
            f.Input.Press(KeyCode.Escape);
            f.Tick();
            f.Input.Release(KeyCode.Escape);
            f.Run(0.5f);
        }
        f.Click(s.GetComponentsInChildren<Button>().Single(b => b.name == "BtnSkinShop"));
        Assert.NotNull(Open<SkinDialog>(s));
        Escape();
        Assert.True(Open<SkinDialog>(s) == null, "Escape left the skin shop open");
        // One press may do only one thing. If the dialog and the screen both answered the same
        // key, the player would land in the menu straight from the shop.
        Assert.True(SceneManager.activeScene.name == BoosterScene.Name, "the Escape that closed the skin shop also left the booster screen");
        Escape();
        Assert.True(SceneManager.activeScene.name == MenuScene.Name, "with no dialog open Escape does not lead back to the menu: the booster screen is a dead end");
    }

    [Fact]
    public void Stars_won_on_the_wheel_are_counted_when_it_closes()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 5).With(DataFieldId.CurrentSuperPower, 2);
        var s = f.Open();
        s.OnBuyLuckyWheelClicked();
        var wheel = Open<LuckyWheelDialog>(s)!;
        f.Save.SaveGame(DataFieldId.CurrentSuperPower, 3); // as the wheel's star prize stores it
        // No frame has run since the save, so the button still shows the old count. The check
        // after Hide therefore proves that closing the wheel brings it up to date.
        Assert.True(s.btnBuyStar_.interactable);
        wheel.Hide();
        f.Run(0.5f);
        Assert.False(s.btnBuyStar_.interactable, "after the wheel gave the third star the star can still be bought");
    }

    /// <summary>
    /// The bound is inclusive: 1200 seconds since the last gift is due, 1199 is not.
    /// </summary>
    [Theory]
    [InlineData("due exactly now", 1200, true)]
    [InlineData("a second early", 1199, false)]
    [InlineData("days ago", 86400 * 3, true)]
    public void The_gift_marker_shows_exactly_while_a_gift_is_due(string _, long secondsSince, bool shown)
    {
        using var f = new BoosterFixture();
        const long now = 1_900_000_000;
        // The clock is pinned before Open so that the age of the gift is exact and cannot slip by
        // a second during the test.
        GameHooks.UtcNowSeconds = () => now;
        f.With(DataFieldId.LastTimeDailyGift, now - secondsSince);
        var s = f.Open();
        Assert.Equal(shown, s.giftNotification_.activeSelf);
        Assert.Equal(shown, s.HasGift());
    }

    [Theory]
    [MemberData(nameof(StartupTests.StoredGiftTimes), MemberType = typeof(StartupTests))]
    public void The_gift_marker_follows_the_stored_time_and_no_stored_time_hides_it_past_one_interval(string name, long now, long stored, bool due)
    {
        using var f = new BoosterFixture();
        // The hook captures the variable and not its value, so raising now further down moves the
        // game's clock.
        GameHooks.UtcNowSeconds = () => now;
        f.With(DataFieldId.LastTimeDailyGift, stored);
        var s = f.Open();
        Assert.True(s.giftNotification_.activeSelf == due && s.HasGift() == due, $"{name}: the gift marker is {(s.giftNotification_.activeSelf ? "on" : "off")}");
        now += DailyGift.IntervalSeconds;
        // HasGift is asked without a tick in between, so it must work from the clock at the moment
        // of the call.
        Assert.True(s.HasGift(), $"{name}: one interval later the booster screen still has no gift");
    }

    [Fact]
    public void A_gift_taken_through_the_dialog_after_2038_is_not_due_again_and_an_older_builds_time_reads_right()
    {
        using var f = new BoosterFixture();
        // This time is above 2147483647, the last second a signed 32-bit number can hold.
        long now = 3_000_000_000;
        GameHooks.UtcNowSeconds = () => now;
        // Two hours is 7200 seconds, well past the interval, so a gift is due and the dialog will
        // hand it out.
        f.With(DataFieldId.LastTimeDailyGift, now - 7200);
        var s = f.Open();
        Assert.True(s.HasGift(), "a gift taken two hours ago is not due");
        s.OnDailyGiftClicked();
        f.Run(1f);
        var gift = Open<DailyGift>(s)!;
        gift.OnButtonPressed();
        f.Run(1f);
        // The raw stored text is compared, because a value cut to 32 bits could still look right
        // when read back through the same code.
        Assert.True(f.Store.Raw(nameof(DataFieldId.LastTimeDailyGift)) == "3000000000",
            $"the take is stored as {f.Store.Raw(nameof(DataFieldId.LastTimeDailyGift))}, not in 64 bits");
        now += 60;
        Assert.False(s.HasGift(), "a minute after taking the gift the booster screen offers it again");

        // Plants the time as a 32-bit build would have stored it. Now is 3000000060, so ten
        // minutes earlier is 2999999460, which wraps to -1294967836. HasGift has to read that
        // negative number as the recent time it stands for.
        f.Save.SaveGame(DataFieldId.LastTimeDailyGift, unchecked((int)(now - 600)));
        Assert.False(s.HasGift(), "a gift an older build stored ten minutes ago is offered again");
    }

    [Fact]
    public void With_every_skin_owned_or_on_trial_the_offer_shows_skin_zero_and_both_trial_buttons_are_disabled()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 20);
        foreach (var i in new[] { 8, 7, 6, 5 }) SkinTank.GetSkin(i)!.Buy();
        // A skin on trial is left out of the offer just as an owned one is, so with 5 to 8 bought
        // and 4 on trial none remains.
        SkinTank.GetSkin(4)!.TryOut();
        var s = f.Open();
        Assert.Equal(0, s.TrySkinIndex);
        Assert.Equal("tank-c-red-0-0-1-1", s.iconTrySkin_.sprite?.name);
        Assert.False(s.btnBuySkin_.interactable);
        Assert.False(s.btnFreeSkin_.interactable);
        // The handler is called past its disabled button, so the refusal must be in the handler
        // itself and not only in the button's state.
        s.OnBuySkinClicked();
        Assert.True(f.Coins == 20, "a trial with nothing on offer took coins");
    }

    [Fact]
    public void The_offer_is_a_shuffle_in_place_of_the_shops_list_and_names_its_picture_by_the_skin()
    {
        using var f = new BoosterFixture();
        // Keeps the very list object the shop uses. The screen must reorder it in place, since
        // replacing it would leave other holders of the list with a stale order.
        var list = Constant.skin.displayedIndexes;
        var s = f.Open();
        Assert.Same(list, Constant.skin.displayedIndexes);
        // Sorted, the list must still hold the same six indexes, so shuffling neither loses nor
        // doubles a skin.
        Assert.Equal(new[] { 0, 4, 5, 6, 7, 8 }, list.OrderBy(i => i));
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            s.UpdateTrySkin();
            seen.Add(string.Join(",", list));
            var skin = new SkinTank(s.TrySkinIndex);
            // The picture's name is built from the skin's class, name and index, and it ends in 3
            // for indexes above 3 and in 1 otherwise.
            Assert.Equal($"tank-{skin.skinclass}-{skin.skinname}-{skin.skinindex}-0-1-{(s.TrySkinIndex > 3 ? 3 : 1)}", s.iconTrySkin_.sprite?.name);
            Assert.True(s.btnBuySkin_.interactable);
        }
        // Six entries can stand in 720 orders, so 40 fair shuffles giving five or fewer different
        // ones is practically impossible.
        Assert.True(seen.Count > 5, $"the shop's list took only {seen.Count} orders in 40 shuffles");
        Assert.Equal(new[] { 0, 4, 5, 6, 7, 8 }, list.OrderBy(i => i));
    }

    [Theory]
    [InlineData("coins")]
    [InlineData("advert")]
    public void A_trial_taken_offers_the_next_skin_at_once_never_the_one_on_trial(string way)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 50);
        // Skins 4 and 5 are the only ones left, so whichever the shuffle offers first, the other
        // one is known to come next.
        foreach (var i in new[] { 8, 7, 6 }) SkinTank.GetSkin(i)!.Buy();
        var s = f.Open();
        int first = s.TrySkinIndex;
        Assert.Contains(first, new[] { 4, 5 });
        int second = first == 4 ? 5 : 4;
        // Takes the trial on offer by coins or by advert. The pause lets the refresh of the card
        // finish before it is read.
        void Take()
        {
            f.Click(way == "coins" ? s.btnBuySkin_ : s.btnFreeSkin_);
            f.Run(0.3f);
        }

        Take();
        Assert.True(SkinTank.GetSkin(first)!.trystate == try_state.TRYING, $"the {way} did not start the trial of skin {first} (adverts shown {f.Ads.Shows}, coins {f.Coins})");
        var next = new SkinTank(second);
        // A skin on trial is no longer on offer, so of the two only the second is left.
        Assert.True(s.TrySkinIndex == second, $"after the trial of skin {first} the card still offers skin {s.TrySkinIndex}");
        Assert.Equal($"tank-{next.skinclass}-{next.skinname}-{second}-0-1-3", s.iconTrySkin_.sprite?.name);
        Assert.True(s.btnBuySkin_.interactable && s.btnFreeSkin_.interactable, "the next skin's trial cannot be taken");

        // One trial at a time: the next one ends the first, which is then on offer again.
        Take();
        Assert.True(SkinTank.GetSkin(second)!.trystate == try_state.TRYING, $"the {way} did not start the trial of skin {second} (adverts shown {f.Ads.Shows}, coins {f.Coins}, dialogs {string.Join(",", s.Canvas.GetComponentsInChildren<Dialog>().Select(d => d.name))}, loading {Utils.PopLoadingLayer() != null})");
        Assert.True(s.TrySkinIndex == first, $"after the trial of skin {second} the card offers skin {s.TrySkinIndex}, not skin {first} whose trial it ended");
    }

    [Fact]
    public void A_skin_bought_in_the_shop_while_it_was_offered_is_not_sold_again_as_a_trial()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 20);
        foreach (var i in new[] { 8, 7, 6, 5 }) SkinTank.GetSkin(i)!.Buy();
        var s = f.Open();
        Assert.Equal(4, s.TrySkinIndex);
        SkinTank.GetSkin(4)!.Buy(); // as the skin shop would, over the screen
        // The screen has not been refreshed and still offers skin 4. The handler must look at the
        // skin again before it charges, and then pick a new offer.
        s.OnBuySkinClicked();
        Assert.True(f.Coins == 20, "the trial of a skin the player owns took coins");
        Assert.Equal(0, s.TrySkinIndex);
        Assert.False(s.btnBuySkin_.interactable);
    }

    [Fact]
    public void When_the_screen_goes_its_listener_goes_and_only_its_own_tweens_are_killed()
    {
        using var f = new BoosterFixture();
        var keeper = new GameObject("Kept").AddComponent<RectTransform>();
        EngineObject.DontDestroyOnLoad(keeper.gameObject);
        var s = f.Open();
        // Five seconds is far longer than the two ticks that follow, so the tween can only have
        // stopped if something killed it.
        var kept = keeper.DOMove(new Vector3(500, 0, 0), 5f);
        var text = s.textStage_;
        SceneManager.LoadScene(GameLayer.Name);
        f.Tick(2);
        Assert.True(s.IsDestroyed);
        Assert.True(kept.IsActive(), "leaving the booster screen killed a tween of an object kept across scenes");
        DataHandler.Set(Data.current_language, 0); // must reach nothing of the screen that is gone
        // A delegate field goes back to null when its last handler is removed, so a handler the
        // screen left behind would show here.
        Assert.Null(typeof(DataHandler).GetField("myEvent1", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)?.GetValue(null));
    }

    // --- the tutorial ---------------------------------------------------------------------------------------

    static BoosterFixture Tutorial(int stage, int stars = 0, bool stage2 = true, bool stage3 = true)
    {
        // The fixture is returned open and the caller disposes it. The tutorial flags are saved
        // before the screen opens, as it reads them when it starts.
        var f = new BoosterFixture();
        f.With(DataFieldId.TutorialEnabled, true).With(DataFieldId.TutorialStage2Enabled, stage2).With(DataFieldId.TutorialStage3Enabled, stage3)
            .With(DataFieldId.CampaignCurrentLevel, stage).With(DataFieldId.CurrentSuperPower, stars);
        return f;
    }

    /// <summary>
    /// Names the active tutorial buttons, joined by commas. Comparing with a single name therefore
    /// also proves that no second button is pointed at.
    /// </summary>
    static string Pointed(BoosterScene s) =>
        !s.tutorialWidget_.activeSelf ? "no tutorial"
        : string.Join(",", new[] { s.btnTutorialFreeStar_, s.btnTutorialFreeLives_, s.btnTutorialFreeFire_, s.btnPlayTutorial_ }.Where(b => b.activeSelf).Select(b => b.name));

    /// <summary>
    /// A stage points at its own booster until the player has enough of it, which is three stars on
    /// stage 2 and the bound on lives on stage 3, and then at Play. With the step for that stage
    /// switched off nothing is shown.
    /// </summary>
    [Theory]
    [InlineData("stage 1", 1, 0, true, true, "no tutorial")]
    [InlineData("stage 2 without stars", 2, 0, true, true, "BtnTutorialFreeStar")]
    [InlineData("stage 2 with three stars", 2, 3, true, true, "BtnPlayTutorial")]
    [InlineData("stage 2 step done", 2, 0, false, true, "no tutorial")]
    [InlineData("stage 3", 3, 0, true, true, "BtnTutorialFreeLives")]
    [InlineData("stage 3 at the bound on lives", 3, 0, true, true, "BtnPlayTutorial", StoredCounts.MaxLives)]
    [InlineData("stage 3 step done", 3, 0, true, false, "no tutorial")]
    [InlineData("stage 4", 4, 0, true, true, "no tutorial")]
    public void The_tutorial_points_at_its_free_booster_on_stages_2_and_3(string _, int stage, int stars, bool stage2, bool stage3, string expected, int lives = 3)
    {
        using var f = Tutorial(stage, stars, stage2, stage3);
        f.With(DataFieldId.CurrentLives, lives);
        var s = f.Open();
        Assert.Equal(expected, Pointed(s));
    }

    [Fact]
    public void The_hand_nudges_down_at_the_free_star_and_moves_to_play_once_three_free_stars_are_taken()
    {
        using var f = Tutorial(2);
        var s = f.Open();
        // True includes inactive objects in the search, and Single demands exactly one tagged hand
        // under the button.
        var hand = s.btnTutorialFreeStar_.GetComponentsInChildren<Transform>(true).Single(t => t.gameObject.CompareTag(BoosterScene.HandTag));
        var home = hand.position;
        f.Run(0.3f);
        Assert.True(hand.position.Y < home.Y - 3 && hand.position.X == home.X, $"the hand at {hand.position} does not move down from {home}");
        // Now 0.65 s into the loop, the hand must be back within 5 units of its place. A nudge
        // that kept adding to its position would be further down.
        f.Run(0.35f);
        Assert.True(hand.position.Y > home.Y - 5, "the hand's nudge does not start again from its place");

        var free = s.btnTutorialFreeStar_.GetComponent<Button>()!;
        f.Click(free);
        f.Click(free);
        // Two free stars are not enough. The hand moves on only with the third, the same count
        // that closes the star buttons elsewhere.
        Assert.Equal("BtnTutorialFreeStar", Pointed(s));
        f.Click(free);
        Assert.Equal(3, f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower));
        Assert.Equal("BtnPlayTutorial", Pointed(s));
        var playHand = s.btnPlayTutorial_.GetComponentsInChildren<Transform>(true).Single(t => t.gameObject.CompareTag(BoosterScene.HandTag));
        var start = playHand.position;
        f.Run(0.3f);
        // Here the nudge runs along x with y unchanged, the opposite of the hand at the free star.
        Assert.True(playHand.position.X > start.X + 3 && playHand.position.Y == start.Y, "the hand at play does not nudge sideways towards it");
        Assert.True(f.Coins == 0 && f.Ads.Shows == 0, "the tutorial's stars were not free");
    }

    [Fact]
    public void The_free_life_of_stage_3_sends_the_tutorial_events_and_leaves_only_play()
    {
        using var f = Tutorial(3);
        var s = f.Open();
        f.Click(s.btnTutorialFreeLives_.GetComponent<Button>()!);
        // A player starts with 3 lives, so one free life makes 4.
        Assert.Equal(4, f.Save.LoadGame<int>(DataFieldId.CurrentLives));
        Assert.Contains("booster booster_used sink_booster/ tutorial_bonus_tank_id_key 1 level 3", f.Sent());
        Assert.Equal("BtnPlayTutorial", Pointed(s));
    }
}
