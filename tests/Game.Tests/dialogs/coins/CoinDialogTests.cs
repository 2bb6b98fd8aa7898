/*
 * Drives the coin-granting dialogs through a scene with held adverts, and checks what the player
 * gets, which dialogs remain and what the close callbacks report. A test builds a CoinScene first,
 * because its constructor installs the services, hooks and fixed clock that the dialogs use. It
 * then opens a dialog, clicks a button or calls its handler, answers the advert, and runs scene
 * time so that the hide can finish before it looks at what is left. Coins and preferences are read
 * back through the scene. The Granting rows feed two theories, one on double taps and one on the
 * button sound.
 */
using Engine;
using Engine.UI;
using Kavo;
using GameTests.Foundation;
using velmora;

namespace GameTests.Dialogs.Coins;

/// <summary>
/// Sharing one xUnit collection with the other coin tests keeps them from running in parallel. They
/// need that, since each CoinScene replaces process-wide state such as GameHooks and the service
/// locators.
/// </summary>
[Collection("Game")]
public class CoinDialogTests
{
    /// <summary>
    /// The rows sit on both sides of each limit: 5 coins pass and 6 fail, 1 advert passes and 2
    /// fail, 600 seconds pass and 599 fail. The last row exceeds int.MaxValue (2,147,483,647), so
    /// the elapsed time has to be handled as a long.
    /// </summary>
    [Theory]
    [InlineData("a new player short of coins", 5, 1, 600L, true)]
    [InlineData("no coins, no advert yet, long open", 0, 0, 86_400L, true)]
    [InlineData("six coins", 6, 1, 600L, false)]
    [InlineData("two adverts watched", 5, 2, 600L, false)]
    [InlineData("open one second too short", 5, 1, 599L, false)]
    [InlineData("opening time from a clock far ahead", 0, 0, -5_000_000_000L, false)]
    [InlineData("open longer than 32 bits of seconds", 0, 0, 5_000_000_000L, true)]
    public void The_first_gift_is_offered_only_to_a_new_player_short_of_coins(string name, int coins, int watched, long openFor, bool offered)
    {
        using var s = new CoinScene();
        s.Coins = coins;
        s.Save.SaveGame(Preferences.DataFieldId.WatchAdTimes, watched);
        // The opening time is set backwards from the fixed clock: 600 gives 1,700,000,000 - 600 =
        // 1,699,999,400. A negative openFor puts the opening in the future.
        Preferences.Instance()._timeOpenGame = s.Now - openFor;
        // The message describes the failure, so it inverts the expectation: when an offer was
        // expected, it says "not offered".
        Assert.True(FirstGiftDialog.CanShow() == offered, $"{name}: the first gift is {(offered ? "not " : "")}offered");
    }

    /// <summary>A dialog with one grant button, how to press it, and what one grant gives.</summary>
    public sealed record Granting(string Name, Func<Canvas, Dialog> Open, Func<Dialog, Button> Button, int Coins, bool StaysOpen)
    {
        /// <summary>
        /// A record's generated ToString would print its delegates as well; the name alone keeps
        /// the test output readable.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or duplicated
    /// button fails the test here instead of pressing the wrong one.
    /// </summary>
    static Button Named(Dialog d, string name) => d.GetComponentsInChildren<Button>().Single(b => b.name == name);

    /// <summary>
    /// Rows carry functions instead of dialogs, because a dialog has to be created on the canvas of
    /// the scene that its own test builds. A new row must give the coins of one grant and whether
    /// the dialog survives it; both theories below then cover it.
    /// </summary>
    public static TheoryData<Granting> GrantButtons() => new()
    {
        new("timed gift, plain", c => DialogFactory.CreateDailyGiftDialog(5000, null, c), d => ((DailyGift)d)._btnNoThanks, 5, false),
        new("timed gift, advert", c => DialogFactory.CreateDailyGiftDialog(5000, null, c), d => ((DailyGift)d)._btnDoubleReward, 20, false),
        new("first gift", c => DialogFactory.CreateFirstGiftDialog(c), d => Named(d, "BtnClaim"), 20, false),
        new("free coins", c => GetFreeCoinDialog.Create(c), d => Named(d, "BtnFreeAd"), 5, false),
        new("need coin to play", c => DialogFactory.CreateNeedCoinToPlayDialog(c), d => ((NeedCoinToPlayDialog)d)._btnDoubleReward, 5, false),
        new("not enough coin", c => NotEnoughCoinDialog.Create(c), d => Named(d, "BtnFreeAd"), 5, false),
        new("watch again", _ => WatchAgainDialog.Create(10), d => Named(d, "BtnWatch"), 10, true),
        new("coin shop", c => IAPDialog.Create(c), d => Named(d, "BtnFree"), 5, true),
        new("lucky wheel free coins", c => DialogFactory.CreateLuckyWheelDialog(c, 0, false), d => ((LuckyWheelDialog)d)._btnFreeCoin, 5, true),
        new("skin shop free coins", c => DialogFactory.CreateSkinDialog(c), d => Named(d, "BtnFreeAd"), 5, true),
    };

    /// <summary>
    /// One grant has to survive three kinds of repetition: a second tap before the advert answers,
    /// a second answer to the same show, and a tap after the grant.
    /// </summary>
    [Theory]
    [MemberData(nameof(GrantButtons))]
    public void A_double_tap_on_a_grant_button_grants_once(Granting g)
    {
        using var s = new CoinScene();
        var dialog = s.Open(g.Open(s.Canvas));
        var button = g.Button(dialog);
        s.Scene.Click(button);
        s.Scene.Click(button);
        // The plain timed gift pays without an advert, so there is nothing to answer and its first
        // click is already the grant. For the others, answered adverts stay in Pending, which
        // makes this a running count of adverts asked for.
        if (s.AdvertsAsked > 0)
        {
            Assert.True(s.AdvertsAsked == 1, $"{g.Name}: a double tap asked for {s.AdvertsAsked} adverts");
            s.Answer(AdResult.Completed);
            s.Answer(AdResult.Completed); // a late second answer to the same show
        }
        s.Scene.Click(button); // within the 0.3 s hide, or again on a dialog that stays
        s.Scene.Run(0.1f);
        // A dialog that stays open may rightly ask for a new advert on the third tap, so it is
        // exempt. That advert is left unanswered, and the coin check below still expects a single
        // grant.
        if (!g.StaysOpen) Assert.True(s.AdvertsAsked <= 1, $"{g.Name}: a press during the hide asked for another advert");
        Assert.True(s.Coins == g.Coins, $"{g.Name}: the player got {s.Coins} coins for one grant of {g.Coins}");
        // Together with the 0.1 s above this makes 0.6 s, well past the 0.3 s hide, so a closing
        // dialog must be gone by now.
        s.Scene.Run(0.5f);
        Assert.True(dialog.IsDestroyed != g.StaysOpen, $"{g.Name}: the dialog is {(dialog.IsDestroyed ? "gone" : "still open")} after its grant");
    }

    /// <summary>
    /// Each result other than a completed watch must leave the dialog open, its button pressable
    /// and a second try possible. The dialogs share one scene, so coins or offers leaking from any
    /// of them show up in the checks after the loop.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Canceled)]
    [InlineData(AdResult.NotLoaded)]
    [InlineData(AdResult.NoInternet)]
    public void An_advert_not_watched_to_its_end_grants_nothing_and_each_dialog_stays_usable(AdResult result)
    {
        using var s = new CoinScene();
        var dialogs = new Dialog[]
        {
            GetFreeCoinDialog.Create(s.Canvas), NotEnoughCoinDialog.Create(s.Canvas), DialogFactory.CreateNeedCoinToPlayDialog(s.Canvas),
            WatchAgainDialog.Create(5), IAPDialog.Create(s.Canvas),
        };
        foreach (var d in dialogs)
        {
            s.Open(d);
            // The first button that neither closes the dialog nor leads to the shop is taken as
            // the advert button. A further button placed ahead of it in the hierarchy would be
            // picked instead, and would need excluding here.
            var button = d.GetComponentsInChildren<Button>().First(b => b.name != "BtnClose" && b.name != "BtnShop");
            s.Scene.Click(button);
            s.Answer(result);
            s.Scene.Run(0.5f);
            Assert.False(d.IsDestroyed, $"{d.GetType().Name} closed after an advert that answered {result}");
            Assert.True(button.IsInteractable(), $"{d.GetType().Name}: its advert button is unusable after {result}");
            s.Scene.Click(button);
            // Pending keeps answered adverts, and each dialog asks twice, so the count grows by
            // two per dialog: the third one, at index 2, must bring it to 2 * 3 = 6.
            Assert.True(s.Ads.Pending.Count == 2 * (Array.IndexOf(dialogs, d) + 1), $"{d.GetType().Name}: a second try asked for no advert");
            s.Answer(result);
            // Hiding the dialog and letting it go leaves a clear canvas for the next one.
            d.Hide();
            s.Scene.Run(0.5f);
        }
        Assert.Equal(0, s.Coins);
        Assert.Empty(s.Find<WatchAgainDialog>());
    }

    /// <summary>
    /// Unlike the dialogs above, this one closes after a cancelled advert too. A fresh instance is
    /// therefore needed for the completed watch, which pays 20 coins and leads to a watch-again
    /// offer of the same 20.
    /// </summary>
    [Fact]
    public void The_first_gift_closes_after_any_advert_result_granting_only_a_watch_to_the_end()
    {
        using var s = new CoinScene();
        var gift = s.Open(DialogFactory.CreateFirstGiftDialog(s.Canvas));
        Assert.Equal("WELCOME GIFT", gift.title_.text);
        Assert.Equal("CLAIM", gift.claimTxt_.text);
        gift.OnClaimButtonPressed();
        s.Answer(AdResult.Canceled);
        s.Scene.Run(0.5f);
        Assert.True(gift.IsDestroyed, "the first gift stays after a cancelled advert");
        Assert.Equal(0, s.Coins);

        gift = s.Open(DialogFactory.CreateFirstGiftDialog(s.Canvas));
        gift.OnClaimButtonPressed();
        s.Answer(AdResult.Completed);
        s.Scene.Run(0.5f);
        Assert.Equal(20, s.Coins);
        var again = Assert.Single(s.Find<WatchAgainDialog>());
        Assert.Equal(20, again.TotalReward);
        Assert.Equal("20", again.rewardText_.text);
    }

    /// <summary>
    /// Covers the order at closing, with the test's own callback first and the factory's behaviour
    /// second. The hide action runs before the close callback, and both wait for the end of the
    /// hide although the coins were granted earlier.
    /// </summary>
    [Fact]
    public void The_not_enough_coin_dialog_reports_its_coins_at_the_end_of_its_hide_and_the_factory_offers_to_watch_again()
    {
        using var s = new CoinScene();
        var order = new List<string>();
        var dialog = DialogFactory.CreateNotEnoughCoinDialog(s.Canvas);
        dialog.OnHide(() => order.Add("opener's hide action"));
        dialog.SetCloseCallback(coins => order.Add("closed with " + coins));
        s.Scene.Run(0.7f);
        dialog.OnFreeAdClicked();
        s.Answer(AdResult.Completed);
        // The advert has been answered but no scene time has passed, so neither callback may have
        // run and the dialog must still exist.
        Assert.Empty(order);
        Assert.False(dialog.IsDestroyed);
        s.Scene.Run(0.5f);
        Assert.Equal(new[] { "opener's hide action", "closed with 5" }, order);
        Assert.Equal(5, s.Coins);

        // No close callback is set this time, which leaves the factory's own follow-up in place.
        var offered = DialogFactory.CreateNotEnoughCoinDialog(s.Canvas);
        s.Scene.Run(0.7f);
        offered.OnFreeAdClicked();
        s.Answer(AdResult.Completed);
        s.Scene.Run(0.5f);
        // Single also shows that the first dialog, closed with the test's callback, left no offer
        // behind; otherwise two would be found.
        var again = Assert.Single(s.Find<WatchAgainDialog>());
        Assert.Equal(5, again.TotalReward);
    }

    [Fact]
    public void Closed_without_a_reward_the_not_enough_coin_dialog_reports_zero_and_offers_nothing()
    {
        using var s = new CoinScene();
        var dialog = DialogFactory.CreateNotEnoughCoinDialog(s.Canvas);
        var reported = new List<int>();
        // RewardCoin is read when the hide action runs, not when it is registered, so the list
        // holds the value at closing time.
        dialog.OnHide(() => reported.Add(dialog.RewardCoin));
        s.Scene.Run(0.7f);
        // A tap outside the dialog is the way to close it without a reward.
        s.Scene.Click(DialogScene.Outside);
        s.Scene.Run(0.5f);
        Assert.Equal(new[] { 0 }, reported);
        Assert.Empty(s.Find<WatchAgainDialog>());
    }

    /// <summary>
    /// Coins earned by a finished advert are paid even when the dialog has gone, but no follow-up
    /// may open. The first half closes the dialog by its normal hide, the second destroys the
    /// shop's object outright.
    /// </summary>
    [Fact]
    public void An_advert_answering_after_its_dialog_went_grants_but_opens_nothing_and_touches_nothing()
    {
        using var s = new CoinScene();
        var dialog = DialogFactory.CreateNotEnoughCoinDialog(s.Canvas);
        s.Scene.Run(0.7f);
        dialog.OnFreeAdClicked();
        dialog.Hide();
        s.Scene.Run(0.5f);
        Assert.True(dialog.IsDestroyed);
        s.Answer(AdResult.Completed);
        s.Scene.Run(0.1f);
        Assert.Equal(5, s.Coins);
        Assert.Empty(s.Find<WatchAgainDialog>());

        var shop = s.Open(IAPDialog.Create(s.Canvas));
        shop.OnFreeClicked();
        EngineObject.Destroy(shop.gameObject); // the scene went while the advert was up
        s.Scene.Run(0.1f);
        s.Answer(AdResult.Completed);
        // The 5 coins from the first late answer plus 5 from the shop make 10.
        Assert.Equal(10, s.Coins);
        Assert.Empty(s.Find<WatchAgainDialog>());
        Assert.Empty(s.Find<GetFreeCoinDialog>());
    }

    /// <summary>
    /// Destroying the canvas bypasses the hide, so neither the close callback nor the shop's
    /// free-coin follow-up may run.
    /// </summary>
    [Fact]
    public void A_dialog_torn_down_with_its_scene_runs_no_close_callback_and_opens_nothing()
    {
        using var s = new CoinScene();
        var reported = new List<int>();
        var dialog = DialogFactory.CreateNotEnoughCoinDialog(s.Canvas);
        dialog.SetCloseCallback(reported.Add);
        var shop = s.Open(IAPDialog.Create(s.Canvas));
        EngineObject.Destroy(s.Canvas.gameObject);
        s.Scene.Run(0.5f);
        Assert.True(dialog.IsDestroyed && shop.IsDestroyed);
        Assert.Empty(reported);
        // The search covers all objects instead of using the scene's Find, which looks beneath the
        // canvas that was just destroyed.
        Assert.Empty(GameObject.FindObjectsOfType<Dialog>());
    }

    /// <summary>
    /// The callback belongs to closing without a win. Both halves add to the same list, so the
    /// single 0 from the first half must still be its whole content after the win.
    /// </summary>
    [Fact]
    public void The_free_coin_dialog_reports_zero_when_closed_and_nothing_after_a_win()
    {
        using var s = new CoinScene();
        var reported = new List<int>();
        var closed = s.Open(GetFreeCoinDialog.Create(s.Canvas));
        Assert.Equal("FREE GIFT", closed.title_.text);
        closed.SetCloseCallBack(reported.Add);
        s.Scene.Click(closed.GetComponentsInChildren<Button>().Single(b => b.name == "BtnClose"));
        // Closing is requested a second time during the hide; the callback must still report once.
        closed.OnTouchOutside(); // and a tap outside within the hide
        s.Scene.Run(0.5f);
        Assert.Equal(new[] { 0 }, reported);

        var won = s.Open(GetFreeCoinDialog.Create(s.Canvas));
        won.SetCloseCallBack(reported.Add);
        won.OnFreeAdClicked();
        s.Answer(AdResult.Completed);
        s.Scene.Run(0.5f);
        Assert.True(won.IsDestroyed);
        Assert.Equal(5, s.Coins);
        Assert.Equal(new[] { 0 }, reported);
    }

    /// <summary>
    /// The tally starts at 5 and two completed adverts add 5 each, so the label reads 15 while the
    /// player's coins rise from 0 to 10. The cancelled third advert changes neither number. The
    /// label appears at closing, on the canvas that the offer was opened on.
    /// </summary>
    [Fact]
    public void The_watch_again_dialog_grants_for_every_completed_advert_and_floats_the_tally_when_it_closes()
    {
        using var s = new CoinScene();
        Preferences.Instance().totalRecoin_ = 5;
        DialogFactory.CreateWatchAgainDialog(5, s.Canvas);
        var again = s.Find<WatchAgainDialog>().Single();
        s.Scene.Run(0.7f);
        for (int i = 0; i < 2; i++)
        {
            again.OnWatchButtonPressed();
            s.Answer(AdResult.Completed);
        }
        again.OnWatchButtonPressed();
        s.Answer(AdResult.Canceled);
        Assert.Equal(10, s.Coins);
        Assert.False(again.IsDestroyed);
        // This dialog's grant leaves no breadcrumb ending in ReceiveReward, unlike the need-coin
        // dialog tested further down.
        Assert.DoesNotContain(s.Breadcrumbs, b => b.EndsWith("ReceiveReward", StringComparison.Ordinal));
        again.OnCloseClicked();
        s.Scene.Run(0.5f);
        Assert.Equal(new[] { ("15", (Transform?)s.Canvas.transform) }, s.Popups);
    }

    /// <summary>
    /// A negative amount, given at creation and then through the setter, must leave the reward at
    /// 0. A later valid amount still takes effect and updates the label.
    /// </summary>
    [Fact]
    public void A_negative_watch_again_reward_is_refused()
    {
        using var s = new CoinScene();
        var again = WatchAgainDialog.Create(-5);
        again.SetReward(-20);
        Assert.Equal(0, again.TotalReward);
        again.SetReward(7);
        Assert.Equal("7", again.rewardText_.text);
    }

    /// <summary>
    /// The shop follows up a fruitless visit with the free-coin dialog. The second visit starts at
    /// 3 coins and two watches bring 3 + 5 + 5 = 13, so closing it must open nothing more.
    /// </summary>
    [Fact]
    public void The_coin_shop_closed_without_a_coin_change_opens_the_free_coin_dialog_and_after_a_watch_does_not()
    {
        using var s = new CoinScene();
        s.Coins = 3;
        var shop = s.Open(IAPDialog.Create(s.Canvas));
        Assert.Equal("SHOP", shop._title.text);
        Assert.Equal(new[] { "conversion_visit_iap_shop_dialog", "conversion_scene_shop" }, s.Conversions);
        shop.OnCloseClicked();
        s.Scene.Run(0.5f);
        var free = Assert.Single(s.Find<GetFreeCoinDialog>());
        // The free-coin dialog has to be gone before the second visit, or the final check would
        // find this one.
        free.Hide();
        s.Scene.Run(0.5f);

        shop = s.Open(IAPDialog.Create(s.Canvas));
        shop.OnFreeClicked();
        s.Answer(AdResult.Completed);
        shop.OnFreeClicked();
        s.Answer(AdResult.Completed);
        Assert.Equal(13, s.Coins);
        Assert.False(shop.IsDestroyed, "the shop closed after a free-coin advert");
        // Each free-coin watch opens its own watch-again offer while the shop stays open
        // underneath.
        Assert.Equal(2, s.Find<WatchAgainDialog>().Length);
        shop.Hide();
        s.Scene.Run(0.5f);
        Assert.Empty(s.Find<GetFreeCoinDialog>());
    }

    [Fact]
    public void The_not_enough_coin_dialog_opens_the_shop_over_itself_and_stays()
    {
        using var s = new CoinScene();
        var dialog = DialogFactory.CreateNotEnoughCoinDialog(s.Canvas);
        s.Scene.Run(0.7f);
        s.Scene.Click(dialog.GetComponentsInChildren<Button>().Single(b => b.name == "BtnShop"));
        s.Scene.Run(0.7f);
        var shop = Assert.Single(s.Find<IAPDialog>());
        // Later siblings are drawn over earlier ones, so the shop needs the higher index to be
        // visible and to receive taps.
        Assert.True(shop.transform.GetSiblingIndex() > dialog.transform.GetSiblingIndex(), "the shop opened under the dialog");
        Assert.False(dialog.IsDestroyed);
    }

    /// <summary>
    /// Contrasts the silent watch-again button with the need-coin one, then checks the breadcrumbs
    /// that the need-coin grant leaves, in order: press, show result, reward.
    /// </summary>
    [Fact]
    public void Every_grant_button_plays_the_button_sound_but_the_watch_again_one()
    {
        using var s = new CoinScene();
        using var sounds = new HeardSounds(s.Scene, s.Analytics);
        WatchAgainDialog.Create(5).OnWatchButtonPressed();
        // The breadcrumb proves that the handler ran, so the zero sound count below cannot come
        // from a press that did nothing.
        Assert.Contains("velmora.WatchAgainDialog.OnWatchButtonPressed", s.Breadcrumbs);
        Assert.True(sounds.Buttons == 0, "the watch-again button plays the button sound");
        var need = DialogFactory.CreateNeedCoinToPlayDialog(s.Canvas);
        need.OnRewardButtonPressed();
        Assert.True(sounds.Buttons == 1, $"the need-coin dialog's advert button played the button sound {sounds.Buttons} times, not once");
        s.Answer(AdResult.Completed);
        Assert.Equal(new[] { "velmora.NeedCoinToPlayDialog.OnRewardButtonPressed", "velmora.NeedCoinToPlayDialog.OnShowReward", "velmora.NeedCoinToPlayDialog.ReceiveReward" },
            s.Breadcrumbs.Where(b => b.StartsWith("velmora.NeedCoinToPlayDialog", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(GrantButtons))]
    public void A_press_on_a_grant_button_is_heard_once_but_on_the_quiet_ones(Granting g)
    {
        using var s = new CoinScene();
        using var sounds = new HeardSounds(s.Scene, s.Analytics);
        var dialog = s.Open(g.Open(s.Canvas));
        // Counting starts once the dialog is open, so a sound played while opening is not charged
        // to the press.
        int before = sounds.Buttons;
        s.Scene.Click(g.Button(dialog));
        // Two rows are expected to stay silent. They are matched by their Name text, so renaming
        // either row in GrantButtons means changing it here too.
        int expected = g.Name is "watch again" or "skin shop free coins" ? 0 : 1;
        Assert.True(sounds.Buttons - before == expected, $"{g.Name}: a press played the button sound {sounds.Buttons - before} times, not {expected}");
    }
}
