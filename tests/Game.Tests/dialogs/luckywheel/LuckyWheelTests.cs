/*
 * Checks the lucky wheel dialog from the outside: it opens a wheel in a test scene, runs scene
 * time forward, and reads back the highlight, the buttons, the save, the coins and the tracked
 * events. The Wheel helper fixes the starting slice through a static hook, so a test knows in
 * advance which prize is due. Scene time moves when a test calls Run, so a prize can be checked
 * just before and just after it falls due. Opening with a ticket starts a spin by itself, and
 * tests of paid spins, closing or adverts first run that spin to its end. Engine time step, owed
 * prize and draw hook are static state shared between tests.
 */
using TestSupport;
using Engine;
using Engine.UI;
using GameTests.Dialogs.Coins;
using Kavo;
using velmora;

namespace GameTests.Dialogs.Wheel;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the tests
/// write static state, such as the draw hook and the engine's fixed time step, which parallel tests
/// would overwrite for each other.
/// </summary>
[Collection("Game")]
public class LuckyWheelTests
{
    /// <summary>A spin from the first frame to its prize: 7 s of run, 0.5 s of pause, 0.6 s of blinking.</summary>
    const float WholeSpin = 8.3f;

    /// <summary>
    /// Opens a wheel whose draw is fixed to the given start slice. The hook must be set before the
    /// dialog is opened, because with a ticket in hand the wheel is already spinning when it
    /// returns. The default slice 2 pays one star, so it leaves the coins and lives of a test
    /// untouched.
    /// </summary>
    static LuckyWheelDialog Wheel(CoinScene s, int tickets, bool autoQuit = false, int start = 2)
    {
        GameHooks.WheelDraw = (min, max) =>
        {
            // The draw must be asked for with the bounds 0 and 9. If the wheel asked for another
            // range, the fixed answer would hide it, so the hook checks the arguments itself.
            Assert.Equal((0, 9), (min, max));
            return start;
        };
        return s.Open(DialogFactory.CreateLuckyWheelDialog(s.Canvas, tickets, autoQuit));
    }

    /// <summary>
    /// Reads a number back from the save, so a test sees what was stored and not what the dialog
    /// shows.
    /// </summary>
    static int Stored(CoinScene s, Preferences.DataFieldId id) => s.Save.LoadGame<int>(id);

    /// <summary>
    /// Reads the wheel's private running position by reflection. The field is found by its name and
    /// unboxed as a float, so renaming it or changing its type still compiles and fails only when
    /// the test runs.
    /// </summary>
    static float Value(LuckyWheelDialog wheel) =>
        (float)typeof(LuckyWheelDialog).GetField("value", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(wheel)!;

    // Through the real fixed-step tween (0.02 s), the eased steps between 0.3 and 0.5 sum to a little
    // over 140 in 350 steps: fourteen whole turns, so the highlight stops on the slice it started on.
    [Theory]
    [InlineData(0, "3 stars")]
    [InlineData(1, "1 life")]
    [InlineData(2, "1 star")]
    [InlineData(3, "1 coin")]
    [InlineData(4, "2 stars")]
    [InlineData(5, "5 lives")]
    [InlineData(6, "50 coins")]
    [InlineData(7, "1 star")]
    [InlineData(8, "10 lives")]
    public void A_spin_stops_fourteen_turns_on_and_stores_its_prize_at_once(int start, string prize)
    {
        // The player starts with 10 coins, 2 lives and 3 stars. Three different non-zero amounts
        // show that a prize is added to the right one and replaces none of them.
        using var s = new CoinScene();
        s.Coins = 10;
        s.Save.SaveGame(Preferences.DataFieldId.CurrentLives, 2);
        s.Save.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 3);
        int topics = 0;
        // Counts how often the change of the star count is announced; a star prize must announce
        // it once and other prizes not at all.
        DataHandler.AddEvent(d => { if (d == Data.current_superpower) topics++; });

        var wheel = Wheel(s, 1, start: start);
        Assert.True(wheel.Spinning, "the wheel did not spin by itself with its ticket");
        // 7.3 s falls in the pause between the end of the run at 7 s and the blinking that starts
        // at 7.5 s, so the wheel must still count as spinning. The remaining second then covers
        // the blinking, which ends at 8.1 s, with 0.2 s to spare.
        s.Scene.Run(7.3f);
        Assert.True(wheel.Spinning, "the prize came before the highlight finished its blink");
        s.Scene.Run(WholeSpin - 7.3f);
        Assert.False(wheel.Spinning, "the spin has not ended after 8.3 s");

        Assert.True(wheel.SelectedIndex == start, $"from slice {start} the wheel stopped on slice {wheel.SelectedIndex}");
        // The running position is not wrapped at ten: from slice 6 it ends between 146 and 147,
        // and 146 modulo 10 is slice 6 again. A sum below 140 would stop one slice short, and one
        // past 141 a slice too far.
        Assert.InRange(Value(wheel) - start, 140f, 141f);
        var highlight = wheel._spriteHighlight.rectTransform.anchoredPosition;
        Assert.Equal(wheel._items[start].GetComponent<RectTransform>()!.anchoredPosition, highlight);
        Assert.Equal(LuckyWheelDialog.HighlightColor, wheel._spriteHighlight.color);

        // The expected amounts come from the game's own prize table, while the text in the test
        // row is written out by hand. Comparing the two first means a changed table fails here,
        // before the stored amounts are judged by it.
        var (kind, amount) = (Constant.items[start], Constant.amount[start]);
        Assert.Equal(prize, amount + " " + kind switch
        {
            BonusType.BONUS_COIN => amount == 1 ? "coin" : "coins",
            BonusType.BONUS_TANK => amount == 1 ? "life" : "lives",
            _ => amount == 1 ? "star" : "stars",
        });
        // The three checks that follow cover coins, lives and stars on every row, so a prize paid
        // into the wrong store fails twice: once where it is missing and once where it turned up.
        Assert.True(s.Coins == 10 + (kind == BonusType.BONUS_COIN ? amount : 0), $"{prize}: the player has {s.Coins} coins");
        Assert.True(Stored(s, Preferences.DataFieldId.CurrentLives) == 2 + (kind == BonusType.BONUS_TANK ? amount : 0), $"{prize}: lives wrong");
        // Stars go above the battle's cap of 3 here; nothing bounds them on the wheel.
        Assert.True(Stored(s, Preferences.DataFieldId.CurrentSuperPower) == 3 + (kind == BonusType.BONUS_STAR ? amount : 0), $"{prize}: stars wrong");
        Assert.Equal(kind == BonusType.BONUS_STAR ? 1 : 0, topics);
        // A coin prize is tracked as one event in the purchase stream, while a life or star prize
        // gives a pair in the booster stream, gained and then used. The double blanks in the
        // expected lines are part of the text compared.
        var events = kind == BonusType.BONUS_COIN ? s.Events("track_iap") : s.Events("track_booster");
        var item = kind == BonusType.BONUS_TANK ? "bonus_tank_id_key" : "bonus_star_id_key";
        Assert.Equal(kind == BonusType.BONUS_COIN
            ? new[] { $"dialog_lucky_wheel iap_buy_done  source_coin lucky_wheel {amount}" }
            : new[] { $"dialog_lucky_wheel booster_buy_done  source_booster {item} {amount} 1", $"dialog_lucky_wheel booster_used sink_booster  {item} {amount} 1" },
            events);
    }

    // The prize is owed from the payment, so where the highlight will stop is worked out before it
    // moves; whatever the engine's fixed step, the wheel shows the slice it owed.
    [Theory]
    [InlineData(0.02f, 3)]
    [InlineData(0.01f, 8)]
    [InlineData(1f / 60f, 5)]
    [InlineData(0.05f, 0)]
    public void A_spin_stops_on_the_slice_owed_from_its_payment_whatever_the_fixed_step(float step, int start)
    {
        using var s = new CoinScene();
        // The step is engine-wide state, so it must be set before the wheel opens and works out
        // its landing slice, and the finally block puts the default back for the tests that
        // follow.
        Time.fixedDeltaTime = step;
        try
        {
            var wheel = Wheel(s, 1, start: start);
            // Read straight after opening, before scene time has moved, because the debt is
            // cleared once the prize is paid. LandingSlice gets the same start and step, so the
            // promise is checked against the calculation and later against the slice really
            // reached.
            var owed = PaidGoods.WheelPrizeOwed;
            Assert.True(owed == LuckyWheelDialog.LandingSlice(start, step), "the spin's prize was not owed when it started");
            s.Scene.Run(WholeSpin + 0.2f);
            Assert.False(wheel.Spinning);
            Assert.True(wheel.SelectedIndex == owed, $"with a fixed step of {step} s the wheel owed slice {owed} and stopped on {wheel.SelectedIndex}");
            // The wheel logs a line with these words when highlight and owed prize disagree. Its
            // absence shows that the two agreed by themselves and were not merely reconciled at
            // the end.
            Assert.DoesNotContain(Log.RecentEntries(), e => e.Message.Contains("not on the prize's slice"));
            // A debt left standing after the payout could be paid a second time, so it must be
            // gone when the spin ends.
            Assert.Null(PaidGoods.WheelPrizeOwed);
        }
        finally { Time.fixedDeltaTime = Time.DefaultFixedDeltaTime; }
    }

    [Fact]
    public void The_highlight_hops_one_slice_at_a_time_round_the_wheel()
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 1, start: 4);
        var hops = new List<int>();
        float t = 0;
        int last = -1;
        // The highlight is sampled once per frame for slightly longer than the 7 s run. At up to
        // 0.5 slices per 0.02 s step, a slice stays lit for at least about 0.04 s.
        while (t < 7.1f)
        {
            s.Scene.Run(DialogScene.Frame);
            t += DialogScene.Frame;
            var at = wheel._spriteHighlight.rectTransform.anchoredPosition;
            // The positions are compared exactly, which works because the highlight takes over a
            // slice's own position. Anything in between matches no slice and gives -1.
            int slice = Array.FindIndex(wheel._items, it => it.GetComponent<RectTransform>()!.anchoredPosition == at);
            Assert.True(slice >= 0, $"the highlight is between slices at {t:0.00} s");
            // Consecutive frames on the same slice are folded into one entry, so the list holds
            // changes of slice and not frames.
            if (slice != last) hops.Add(slice);
            last = slice;
        }
        // Slice 9 is followed by slice 0, hence the modulo: after 9 the expected value is (9 + 1)
        // % 10 = 0.
        for (int k = 1; k < hops.Count; k++)
            Assert.True(hops[k] == (hops[k - 1] + 1) % 10, $"the highlight jumped from slice {hops[k - 1]} to {hops[k]}");
        // Fourteen turns of ten slices make about 140 hops. The lower bound keeps a highlight that
        // hardly moves from passing the neighbour check above with a short list.
        Assert.True(hops.Count > 120, $"the highlight made {hops.Count} hops in the spin's last 6.4 s");
    }

    [Fact]
    public void Opened_with_one_ticket_it_spins_once_by_itself_then_offers_only_the_paid_spin()
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 1);
        // Opening takes the single ticket at once, so the free button is already gone during the
        // spin while the paid button is shown but disabled.
        Assert.False(wheel._btnSpinFree.gameObject.activeSelf, "the free spin shows with no ticket left");
        Assert.True(wheel._btnSpin5Coin.gameObject.activeSelf);
        Assert.All(new[] { wheel._btnSpin5Coin, wheel._btnShop, wheel._btnFreeCoin }, b => Assert.False(b.interactable, "a button works during the spin"));
        s.Scene.Run(WholeSpin);
        Assert.False(wheel.Spinning);
        Assert.All(new[] { wheel._btnSpin5Coin, wheel._btnShop, wheel._btnFreeCoin }, b => Assert.True(b.interactable, "a button stays disabled after the spin"));
        Assert.Equal(0, wheel.Tickets);
        Assert.False(wheel.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Three_tickets_spin_three_times_and_auto_quit_hides_the_wheel_after_the_third(bool autoQuit)
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 3, autoQuit, start: 3);
        for (int spin = 1; spin <= 3; spin++)
        {
            Assert.True(wheel.Spinning, $"spin {spin} did not start");
            // The comparison with 3 binds tighter than the equality, so this reads as: shown
            // exactly when spin is below 3. After the first ticket two are left, after the second
            // one, after the third none.
            Assert.True(wheel._btnSpinFree.gameObject.activeSelf == spin < 3, $"after taking ticket {spin} the free spin is {(spin < 3 ? "hidden" : "still shown")}");
            s.Scene.Run(WholeSpin);
            Assert.False(wheel.Spinning);
            if (spin < 3)
            {
                // One more second gives a wrongly timed auto-quit the chance to show itself while
                // tickets remain. It is longer than the 0.5 s allowed for the real close further
                // down.
                s.Scene.Run(1f);
                Assert.False(wheel.IsDestroyed, $"the wheel closed after spin {spin} with tickets left");
                s.Scene.Click(wheel._btnSpinFree);
            }
        }
        s.Scene.Run(0.5f);
        Assert.True(wheel.IsDestroyed == autoQuit, $"with auto-quit {autoQuit} the wheel is {(wheel.IsDestroyed ? "closed" : "open")} after its last ticket");
        Assert.Equal(3, s.Coins); // three times slice 3's one coin
    }

    [Fact]
    public void A_tap_outside_or_on_close_during_a_spin_is_ignored()
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 1);
        // The dialog is tried by real clicks and then by calling its handlers directly. The direct
        // calls bypass the disabled buttons, so they prove that the handlers themselves refuse to
        // act during a spin.
        s.Scene.Click(DialogScene.Outside);
        s.Scene.Click(wheel.GetComponentsInChildren<Button>().Single(b => b.name == "BtnClose"));
        wheel.OnCloseClicked();
        wheel.OnTouchOutside();
        wheel.OnShopClicked();
        wheel.OnFreeAdClicked();
        wheel.OnSpinClicked();
        // Closing takes some scene time, so the wheel is given half a second before it is judged
        // still open; checked at once, a wheel on its way out could pass.
        s.Scene.Run(0.5f);
        Assert.False(wheel.IsDestroyed, "the wheel closed during its spin");
        Assert.Empty(s.Find<IAPDialog>());
        Assert.Equal(0, s.AdvertsAsked);
        s.Scene.Run(WholeSpin);
        // The same tap that was ignored before must now close the wheel, which shows that the spin
        // was the reason and not a tap that missed.
        s.Scene.Click(DialogScene.Outside);
        s.Scene.Run(0.5f);
        Assert.True(wheel.IsDestroyed, "a tap outside after the spin left the wheel open");
    }

    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(4, 4, false)]
    public void A_paid_spin_costs_five_coins_and_without_them_the_coin_shop_opens(int coins, int left, bool spins)
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 1, start: 1); // slice 1: a life, no coins
        // The ticket's own spin has to end first, since a press during it is ignored. It also pays
        // one life, which the count of two lives at the end includes.
        s.Scene.Run(WholeSpin);
        s.Coins = coins;
        // The first spin has already sent booster events for its life. Clearing them leaves just
        // what the paid spin sends.
        s.Analytics.Sent.Clear();
        s.Scene.Click(wheel._btnSpin5Coin);
        Assert.True(s.Coins == left, $"with {coins} coins a paid spin left {s.Coins}");
        Assert.True(wheel.Spinning == spins, $"with {coins} coins the wheel {(wheel.Spinning ? "spins" : "does not spin")}");
        Assert.True(s.Find<IAPDialog>().Length == (spins ? 0 : 1), $"with {coins} coins the coin shop {(spins ? "opened" : "did not open")}");
        if (spins)
        {
            // Paying sends a coin event and the booster pair at the moment of the press, before
            // any prize is paid, so these lists are read while the wheel still spins.
            Assert.Equal(new[] { "dialog_lucky_wheel iap_buy_done sink_coin  bonus_lucky_wheel_id_key 5" }, s.Events("track_iap"));
            Assert.Equal(new[] { "dialog_lucky_wheel booster_buy_done  source_booster bonus_lucky_wheel_id_key 1 1",
                "dialog_lucky_wheel booster_used sink_booster  bonus_lucky_wheel_id_key 1 1" }, s.Events("track_booster"));
            Assert.Equal(new[] { "conversion_lucky_wheel" }, s.Conversions);
            Assert.Equal(1, Stored(s, Preferences.DataFieldId.ConversionLuckyWheelNTimes));
            s.Scene.Run(WholeSpin);
            Assert.Equal(2, Stored(s, Preferences.DataFieldId.CurrentLives)); // a life from each spin
        }
        else
        {
            // With 4 coins nothing is taken: the refusal sends a single error event, no coin
            // event, and opens the coin shop.
            Assert.Equal(new[] { "dialog_lucky_wheel booster_buy_error sink_booster  bonus_lucky_wheel_id_key 1 1" }, s.Events("track_booster"));
            Assert.Empty(s.Events("track_iap"));
        }
    }

    [Fact]
    public void The_fifth_paid_spin_sends_the_five_times_conversion_instead()
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 1, start: 1);
        s.Scene.Run(WholeSpin);
        // Four paid spins are written into the save, so the next one counts as the fifth and the
        // one after it as the sixth. The expected list shows that the special conversion replaces
        // the plain one on the fifth spin and that the plain one returns on the sixth.
        s.Save.SaveGame(Preferences.DataFieldId.ConversionLuckyWheelNTimes, 4);
        s.Coins = 10;
        wheel.OnSpinClicked();
        s.Scene.Run(WholeSpin);
        wheel.OnSpinClicked();
        Assert.Equal(new[] { "conversion_lucky_wheel_5_times", "conversion_lucky_wheel" }, s.Conversions.Where(c => c.StartsWith("conversion_lucky", StringComparison.Ordinal)));
        Assert.Equal(0, s.Coins);
    }

    [Fact]
    public void The_paid_spin_counter_stops_at_its_top_instead_of_wrapping_negative()
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 1, start: 1);
        s.Scene.Run(WholeSpin);
        // Adding one to the largest int in unchecked arithmetic gives the smallest negative one,
        // so the counter has to stay where it is. The spin itself is paid for as usual with the 5
        // coins.
        s.Save.SaveGame(Preferences.DataFieldId.ConversionLuckyWheelNTimes, int.MaxValue);
        s.Coins = 5;
        wheel.OnSpinClicked();
        Assert.True(Stored(s, Preferences.DataFieldId.ConversionLuckyWheelNTimes) == int.MaxValue,
            "a paid spin at the counter's top wrapped it to a negative count");
    }

    [Fact]
    public void A_wheel_opened_without_a_ticket_closes_and_its_shop_and_free_coins_work()
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 0);
        // No draw happens without a ticket, so nothing would ever end a spin; a wheel that counted
        // as spinning here would ignore its close button for good.
        Assert.False(wheel.Spinning, "a wheel without a ticket counts as spinning and can never close");
        Assert.False(wheel._btnSpinFree.gameObject.activeSelf || wheel._btnSpin5Coin.gameObject.activeSelf, "a spin button shows without a ticket");
        s.Scene.Click(wheel._btnFreeCoin);
        s.Answer(AdResult.Completed);
        Assert.Equal(5, s.Coins);
        Assert.Equal(5, wheel.RewardCoin);
        // The offer to watch again must be hidden, and given time to go, before the wheel's own
        // shop button is clicked, because the click goes through the scene.
        Assert.Single(s.Find<WatchAgainDialog>()).Hide();
        s.Scene.Run(0.5f);
        s.Scene.Click(wheel._btnShop);
        Assert.Single(s.Find<IAPDialog>()).Hide();
        s.Scene.Run(0.5f);
        wheel.OnCloseClicked();
        s.Scene.Run(0.5f);
        Assert.True(wheel.IsDestroyed, "the close button left a wheel without tickets open");
    }

    [Fact]
    public void The_free_coin_advert_grants_only_when_watched_and_a_late_answer_opens_nothing()
    {
        using var s = new CoinScene();
        var wheel = Wheel(s, 1);
        s.Scene.Run(WholeSpin);
        int before = s.Coins;
        wheel.OnFreeAdClicked();
        s.Answer(AdResult.Canceled);
        Assert.Equal(before, s.Coins);
        Assert.Empty(s.Find<WatchAgainDialog>());
        wheel.OnFreeAdClicked();
        // The wheel is closed while the second advert is still unanswered. The coins are owed for
        // watching and must arrive anyway, but the offer to watch again has no wheel left to
        // belong to.
        wheel.OnCloseClicked();
        s.Scene.Run(0.5f);
        s.Answer(AdResult.Completed);
        Assert.Equal(before + 5, s.Coins);
        Assert.Empty(s.Find<WatchAgainDialog>());
    }

    [Fact]
    public void A_spin_whose_wheel_is_torn_down_still_stores_its_prize()
    {
        // One moment from each phase of the spin: 3 s is in the run, 7.2 s in the pause and 7.7 s
        // in the blinking. Each gets a fresh scene, so the 50 coins cannot come from an earlier
        // pass.
        foreach (var tearDownAt in new[] { 3f, 7.2f, 7.7f })
        {
            using var s = new CoinScene();
            var wheel = Wheel(s, 1, start: 6); // 50 coins
            s.Scene.Run(tearDownAt);
            // Destroying the canvas takes the wheel with it without going through its close
            // button. The time run afterwards would also reveal a prize paid twice, since the
            // coins must be exactly 50.
            EngineObject.Destroy(s.Canvas.gameObject);
            s.Scene.Run(WholeSpin);
            Assert.True(wheel.IsDestroyed);
            Assert.True(s.Coins == 50, $"a wheel torn down {tearDownAt} s into its spin lost its prize (coins {s.Coins})");
        }
    }

    /// <summary>
    /// Lives stop at 99: 95 + 10 would be 105, so 4 are given and said, while 94 + 5 is exactly 99
    /// and must stay silent. A prize that gives nothing is still announced as +0.
    /// </summary>
    [Theory]
    [InlineData("ten lives at 95", 8, 95, false, 99, "Lives max out at 99: +4")]
    [InlineData("one life at 99", 1, 99, false, 99, "Lives max out at 99: +0")]
    [InlineData("five lives at 99, the wheel's last ticket before it quits", 5, 99, true, 99, "Lives max out at 99: +0")]
    [InlineData("five lives at 94, all of them fit", 5, 94, false, 99, null)]
    public void A_lives_prize_past_the_bound_gives_what_fits_and_the_wheel_says_what_it_gave(string why, int slice, int lives, bool autoQuit, int after, string? said)
    {
        using var s = new CoinScene();
        s.Save.SaveGame(Preferences.DataFieldId.CurrentLives, lives);
        var wheel = Wheel(s, 1, autoQuit, start: slice);
        s.Scene.Run(WholeSpin + 0.6f); // a quitting wheel has gone by then
        Assert.Equal(autoQuit, wheel.IsDestroyed);
        // The store's own text is compared, so a bound applied only while loading cannot hide a
        // larger number that was saved.
        Assert.True(s.Scene.Store.Raw(nameof(Preferences.DataFieldId.CurrentLives)) == after.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"{why}: the store holds {s.Scene.Store.Raw(nameof(Preferences.DataFieldId.CurrentLives))} lives, not the {after} the player can have");
        // The labels are searched on the canvas and not inside the wheel, because in the auto-quit
        // row the wheel is already destroyed and its message must outlive it.
        var labels = s.Canvas.GetComponentsInChildren<Text>().Where(t => t.name == PopupManager.LabelName && !t.IsDestroyed).Select(t => t.text).ToList();
        if (said == null) Assert.True(labels.Count == 0, $"{why}: a prize that fitted was said to be cut: {string.Join(" | ", labels)}");
        else Assert.True(labels.SequenceEqual(new[] { said }), $"{why}: the wheel said [{string.Join(" | ", labels)}], not \"{said}\"");
    }

    public static TheoryData<string> Languages() => new(Multilingual.Codes);

    /// <summary>
    /// The line that says a lives prize was cut reads where it stands: for its whole rise it crosses
    /// none of the wheel's pictures (the board, the slices and their numbers, the hub, the buttons)
    /// and no other text, in every language's face.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_capped_lives_line_stands_clear_of_the_wheels_pictures_and_texts(string language)
    {
        using var s = new CoinScene(language);
        s.Save.SaveGame(Preferences.DataFieldId.CurrentLives, 95);
        var wheel = Wheel(s, 1, start: 8);
        // Finds the line afresh on each call and gives null until it has appeared, which makes it
        // usable as the condition to wait for.
        Text? Line() => s.Canvas.GetComponentsInChildren<Text>().FirstOrDefault(t => t.name == PopupManager.LabelName && !t.IsDestroyed);
        Assert.True(s.Scene.RunUntil(() => Line() != null, 700), $"{language}: ten lives at 95 were not said to be cut");
        var line = Line()!;
        int looked = 0;
        while (!line.IsDestroyed && line.isActiveAndEnabled)
        {
            s.Scene.Run(0.25f);
            // While the line is still growing or shrinking its box is smaller than what the player
            // reads, so looks below 99 percent of full size are not counted. The line may also
            // have gone during the quarter second just run.
            if (line.IsDestroyed || line.rectTransform.lossyScale.Y < 0.99f) continue;
            looked++;
            var box = ScreenBoxes.Drawn(line);
            foreach (var picture in wheel.GetComponentsInChildren<Image>())
            {
                // The two backgrounds are skipped because they lie behind the whole dialog and any
                // line would cross them.
                if (!picture.isActiveAndEnabled || picture.name is "BlurBackground" or "Background") continue;
                Assert.True(Apart(box, ScreenBoxes.Box(picture.rectTransform)),
                    $"{language}: the line '{line.text}' {box} is drawn across {picture.transform.parent?.name}/{picture.name} {ScreenBoxes.Box(picture.rectTransform)}");
            }
            foreach (var text in s.Canvas.GetComponentsInChildren<Text>())
            {
                if (text == line || !text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
                Assert.True(Apart(box, ScreenBoxes.Drawn(text)),
                    $"{language}: the line '{line.text}' {box} runs into '{text.text}' ({text.name}) {ScreenBoxes.Drawn(text)}");
            }
        }
        // Six looks at quarter-second intervals mean about a second and a half at full size.
        // Without this bound a line that vanished at once would pass with nothing compared.
        Assert.True(looked >= 6, $"{language}: the line was at its full size for {looked} looks only");
    }

    /// <summary>
    /// Two boxes are apart when a gap on one axis separates them. Half a unit of overlap is allowed
    /// for rounding: a right edge at 100 still clears a left edge at 99.6.
    /// </summary>
    static bool Apart(Engine.Rect a, Engine.Rect b) => a.xMax <= b.x + 0.5f || b.xMax <= a.x + 0.5f || a.yMax <= b.y + 0.5f || b.yMax <= a.y + 0.5f;

    [Fact]
    public void The_wheel_shows_the_prize_table_and_its_texts()
    {
        using var s = new CoinScene("th");
        var wheel = Wheel(s, 1);
        Assert.Equal("วงล้อนำโชค", wheel._title.text);
        Assert.Equal("หมุนฟรี", wheel._spinFreeTxt.text);
        Assert.Equal(Enumerable.Range(0, 10).Select(k => (Constant.items[k], Constant.amount[k].ToString())),
            wheel._items.Select(it => (it.Type, it._textTotal.text)));
        // Slices 0, 1 and 3 stand for the three kinds of prize, star, life and coin, so one icon
        // of each kind is checked.
        Assert.Equal(new[] { "bonus-star-big", "bonus_extra_live", "bonus_coin" },
            new[] { 0, 1, 3 }.Select(k => wheel._items[k]._icon.sprite!.name));
    }
}
