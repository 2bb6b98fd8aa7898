/*
 * Checks the skin shop by storing a skin list in the test save, opening the dialog over it,
 * pressing its cards and reading back what was saved. Fixture builds the usual list, Shop stores
 * it and opens the dialog, Card finds a card by its skin, and Stored and Equipped read the result
 * from the save. Trial and sale times are counted in seconds against the scene's clock, which
 * tests move by hand. After a purchase or try-out the cards refresh, so tests look a card up again
 * before judging it.
 */
using Engine;
using Engine.UI;
using GameTests.Dialogs.Coins;
using Kavo;
using velmora;

namespace GameTests.Dialogs.Skins;

/// <summary>
/// The shared collection keeps these tests from running in parallel with the others in it, which
/// they need because they touch static state such as the displayed skin order and the log's event.
/// </summary>
[Collection("Game")]
public class SkinShopTests
{
    /// <summary>
    /// One day in seconds, the length of the sale window that a try-out opens.
    /// </summary>
    const long Day = 86_400;

    /// <summary>
    /// The fixture list: the nine skins, skin 0 owned; skin 5 owned too, skin 7 tried out an hour
    /// ago (its sale window runs), the rest never tried.
    /// </summary>
    static DataSkins Fixture(long now)
    {
        // Records are picked by their index value and not by their place in the list, so the
        // fixture does not depend on the order of the default list.
        var list = SaveDataManager.CreateDefaultDataSkin();
        list.data.Single(d => d.index == 5).isbought = true;
        var seven = list.data.Single(d => d.index == 7);
        seven.trystate = (int)try_state.TRYING;
        seven.timestarttrying = now - 3600;
        return list;
    }

    static void Store(CoinScene s, DataSkins list) => s.Save.SaveGame(Preferences.DataFieldId.SkinTank, list.ToJson());
    /// <summary>
    /// Takes text as it stands, so a test can store something that no skin list would serialize to.
    /// </summary>
    static void Store(CoinScene s, string raw) => s.Save.SaveGame(Preferences.DataFieldId.SkinTank, raw);

    /// <summary>
    /// Parses the saved text anew on each call, so a change that stayed in the dialog's memory and
    /// was never saved is not taken for a stored one.
    /// </summary>
    static DataSkin Stored(CoinScene s, int index) =>
        Engine.Json.Deserialize<DataSkins>(s.Save.LoadGame<string>(Preferences.DataFieldId.SkinTank))!.data.Single(d => d.index == index);

    static int Equipped(CoinScene s) => s.Save.LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex);

    /// <summary>
    /// The list and the equipped skin must be in the save before the dialog is made, since its
    /// cards are filled from there. Leaving the list out gives the fixture, in which skin 7 is on
    /// trial; that trial lasts only if skin 7 is also passed as equipped.
    /// </summary>
    static SkinDialog Shop(CoinScene s, DataSkins? list = null, int equipped = 0)
    {
        Store(s, list ?? Fixture(s.Now));
        s.Save.SaveGame(Preferences.DataFieldId.CurrentSkinIndex, equipped);
        var shop = DialogFactory.CreateSkinDialog(s.Canvas);
        return s.Open(shop);
    }

    /// <summary>
    /// Hidden cards are left out because one may still carry the number of a skin it no longer
    /// shows. Single makes a missing or doubled card fail at the lookup.
    /// </summary>
    static SkinItem Card(SkinDialog shop, int skin) => shop.Container.Items.Single(c => c.gameObject.activeSelf && c.skinindex == skin);

    /// <summary>
    /// Asks for visibility through the whole chain of parents, so a button that is active itself
    /// inside a hidden group counts as hidden.
    /// </summary>
    static bool Shown(Component c) => c.gameObject.activeInHierarchy;
    static bool Shown(GameObject g) => g.activeInHierarchy;

    [Fact]
    public void The_cards_show_skins_0_4_5_6_7_8_in_that_order_and_the_shared_list_keeps_its_own_order()
    {
        using var s = new CoinScene();
        var shared = Constant.skin.displayedIndexes;
        var before = shared.ToArray();
        // Reversing the shared list proves two things at once: the shop still shows its skins in
        // ascending order, and it sorts a list of its own, since the shared one must come out just
        // as shuffled.
        shared.Reverse(); // as another screen may have shuffled it
        var shuffled = shared.ToArray();
        try
        {
            var shop = Shop(s);
            Assert.Equal(new[] { 0, 4, 5, 6, 7, 8 }, shop.Container.Items.Select(c => c.skinindex));
            Assert.Equal(new[] { "RED", "WOLF", "PHOENIX", "PANTHER", "SAVIOR", "JUSTICE" }, shop.Container.Items.Select(c => c._txtName.text));
            Assert.Equal(new[] { "tank-c-red-0-0-1-1", "tank-s-wolf-4-0-1-3", "tank-ss-phoenix-5-0-1-3" },
                shop.Container.Items.Take(3).Select(c => c._icon.sprite!.name));
            Assert.Equal(shuffled, shared);
        }
        finally
        {
            // The list object itself is shared, so its contents are put back in place; assigning a
            // new list to the local variable would leave other tests with the reversed one.
            shared.Clear();
            shared.AddRange(before);
        }
    }

    [Fact]
    public void Each_card_takes_the_layout_of_its_skins_state()
    {
        using var s = new CoinScene();
        // Skin 7 has to be the equipped one here, because a trial is ended when the shop finds
        // another skin equipped, and the trial layout could then not be seen.
        var shop = Shop(s, equipped: 7);
        var red = Card(shop, 0);
        Assert.True(Shown(red._btnEquip) && !Shown(red._btnBuy) && !Shown(red._btnTryOut), "an owned skin's card offers to buy or try it");
        Assert.True(red._btnEquip.interactable, "an owned skin that is not equipped cannot be equipped");
        Assert.Equal("EQUIP", red._btnEquip.GetComponentInChildren<Text>()!.text);
        Assert.False(Shown(red._sprMessageTry) || Shown(red._sprMessageSale), "an owned skin's card shows a try or sale badge");

        var wolf = Card(shop, 4);
        Assert.True(!Shown(wolf._btnEquip) && Shown(wolf._btnBuy) && Shown(wolf._btnTryOut) && wolf._btnTryOut.interactable);
        Assert.True(Shown(wolf._sprMessageTry) && !Shown(wolf._sprMessageSale));
        // Skin 4 was never tried, so it has the full price of 200; skin 7 further down costs 160
        // in its sale, a fifth less.
        Assert.Equal("200", wolf._txtPrice.text);

        var savior = Card(shop, 7); // on trial and equipped: try disabled, sale price and countdown
        Assert.False(savior._btnTryOut.interactable, "a skin on trial can be tried again");
        Assert.False(Shown(savior._sprMessageTry));
        Assert.True(Shown(savior._sprMessageSale) && Shown(savior._txtRemainSaleTime));
        Assert.Equal("160", savior._txtPrice.text);
        // The trial began 3600 s ago, which leaves 86,400 - 3600 = 82,800 s of the window, or 23
        // hours.
        Assert.Equal("23:00:00", savior._txtRemainSaleTime.text);
        Assert.True(savior.CountingDown);
        Assert.True(Shown(savior._highlight) && !Shown(red._highlight), "the frame marks the wrong skin as equipped");
    }

    /// <summary>
    /// The price depends on how long ago the try-out began: 3600 s is inside the day and costs 160,
    /// a day and one second is outside and costs 200. Two rows hold exactly the price, so a check
    /// that demanded more than the price would fail them.
    /// </summary>
    [Theory]
    [InlineData("during the sale window, with exactly the sale price", 3600L, 160, 160, 0)]
    [InlineData("during the sale window, with more", 3600L, 500, 160, 340)]
    [InlineData("after the window", Day + 1, 200, 200, 0)]
    public void A_purchase_takes_the_price_of_the_moment_owns_equips_and_says_so(string name, long triedAgo, int coins, int paid, int left)
    {
        using var s = new CoinScene();
        var list = Fixture(s.Now);
        var wolf = list.data.Single(d => d.index == 4);
        // Only the start time is set and the trial state stays at not tried, so the sale price is
        // shown to follow from the time alone.
        wolf.timestarttrying = s.Now - triedAgo;
        var shop = Shop(s, list);
        s.Coins = coins;
        var card = Card(shop, 4);
        Assert.True(card._txtPrice.text == paid.ToString(), $"{name}: the price reads {card._txtPrice.text}");
        s.Scene.Click(card._btnBuy);
        Assert.True(s.Coins == left, $"{name}: {coins} coins became {s.Coins}");
        Assert.True(Stored(s, 4).isbought, $"{name}: the skin was paid for but is not owned");
        Assert.Equal(4, Equipped(s));
        Assert.Equal(new[] { $"dialog_skin iap_buy_done sink_coin  skin_wolf {paid}" }, s.Events("track_iap"));
        Assert.Contains("conversion_buy_skin_coin_at_shop", s.Conversions);
        // The purchase refreshed the cards, so the card is looked up again before its new layout
        // is checked.
        card = Card(shop, 4);
        Assert.True(Shown(card._btnEquip) && !card._btnEquip.interactable, $"{name}: the bought skin's card is not marked equipped");
        Assert.Equal("EQUIPPED", card._btnEquip.GetComponentInChildren<Text>()!.text);
        Assert.False(Shown(card._sprMessageTry) || Shown(card._sprMessageSale), $"{name}: the owned card keeps its badges");
        Assert.Contains(s.Canvas.GetComponentsInChildren<Text>(), t => t.name == PopupManager.LabelName && t.text == "Success!");
        // The row that keeps 340 coins gives this check its weight, as that is enough to pay the
        // 160 a second time.
        s.Scene.Click(card._btnBuy); // hidden now: a second press buys nothing
        Assert.Equal(left, s.Coins);
    }

    [Fact]
    public void Too_few_coins_open_the_not_enough_coin_dialog_on_the_shops_canvas_and_buy_nothing()
    {
        using var s = new CoinScene();
        var shop = Shop(s);
        // One coin short of skin 7's sale price of 160, the closest amount that must be refused.
        s.Coins = 159;
        s.Scene.Click(Card(shop, 7)._btnBuy);
        var short_ = Assert.Single(s.Find<NotEnoughCoinDialog>());
        // The message must hang on the same canvas as the shop, so that it belongs to the screen
        // the player is looking at.
        Assert.Same(s.Canvas.transform, short_.transform.parent);
        Assert.Equal(159, s.Coins);
        Assert.False(Stored(s, 7).isbought);
    }

    [Fact]
    public void A_try_out_watched_to_its_end_starts_the_trial_and_a_cancelled_one_changes_nothing()
    {
        using var s = new CoinScene();
        var shop = Shop(s);
        var wolf = Card(shop, 4);
        s.Scene.Click(wolf._btnTryOut);
        s.Answer(AdResult.Canceled);
        Assert.Equal(try_state.NOT_TRY_YET, (try_state)Stored(s, 4).trystate);
        Assert.True(wolf._btnTryOut.interactable, "a cancelled try-out left the try button unusable");

        s.Scene.Click(wolf._btnTryOut);
        // The handler is called directly to get past whatever the button would block. The count of
        // two below is the cancelled advert plus this one, so the second press asked for none.
        wolf.OnTryOutClicked(); // a second press while the advert runs
        Assert.Equal(2, s.AdvertsAsked);
        s.Answer(AdResult.Completed);
        Assert.Equal(try_state.TRYING, (try_state)Stored(s, 4).trystate);
        // The start is the scene's present time, which is why the refreshed card shows a full 24
        // hours left.
        Assert.Equal(s.Now, Stored(s, 4).timestarttrying);
        Assert.Equal(try_state.NOT_TRY_YET, (try_state)Stored(s, 7).trystate); // one trial at a time
        Assert.Equal(4, Equipped(s));
        Assert.Contains("conversion_watch_ad_trial_skin_at_skin", s.Conversions);
        wolf = Card(shop, 4);
        Assert.False(wolf._btnTryOut.interactable);
        Assert.Equal("160", wolf._txtPrice.text);
        Assert.Equal("24:00:00", wolf._txtRemainSaleTime.text);
        Assert.True(Shown(wolf._highlight));
    }

    [Fact]
    public void Equipping_an_owned_skin_moves_the_equipped_mark()
    {
        using var s = new CoinScene();
        var shop = Shop(s, equipped: 0);
        s.Scene.Click(Card(shop, 5)._btnEquip);
        Assert.Equal(5, Equipped(s));
        Assert.Equal("EQUIPPED", Card(shop, 5)._btnEquip.GetComponentInChildren<Text>()!.text);
        Assert.Equal("EQUIP", Card(shop, 0)._btnEquip.GetComponentInChildren<Text>()!.text);
        Assert.True(Card(shop, 0)._btnEquip.interactable);
    }

    /// <summary>
    /// A trial has two ways to end. In the first row skin 7 is equipped but its tries are used up,
    /// so the player falls back to skin 0; in the second skin 0 is equipped already, and the trial
    /// ends although no try was counted.
    /// </summary>
    [Theory]
    [InlineData("its try count reached 2", 2, 7)]
    [InlineData("another skin is equipped", 0, 0)]
    public void A_trial_ends_when_a_card_refresh_finds_it_used_up(string name, int tries, int equipped)
    {
        using var s = new CoinScene();
        var list = Fixture(s.Now);
        list.data.Single(d => d.index == 7).trytimescount = tries;
        // Opening the shop fills the cards, and that first filling is the refresh which ends the
        // trial; nothing is clicked here.
        var shop = Shop(s, list, equipped);
        Assert.True((try_state)Stored(s, 7).trystate == try_state.NOT_TRY_YET, $"{name}: the trial was not ended");
        Assert.Equal(0, Stored(s, 7).trytimescount);
        Assert.Equal(0, Equipped(s));
        var card = Card(shop, 7);
        Assert.True(card._btnTryOut.interactable, $"{name}: the ended trial's card does not offer a new try");
        Assert.Equal("160", card._txtPrice.text); // the sale window of the try-out still runs
    }

    /// <summary>
    /// The start is an offset from now where fromNow is true and an absolute time otherwise,
    /// because adding the present time to the largest long would overflow. A null means that no
    /// sale is shown. At an age of exactly one day the window is already closed.
    /// </summary>
    [Theory]
    [InlineData("tried an hour ago", -3600L, true, "23:00:00", "22:00:00")]
    [InlineData("tried a day ago", -Day, true, null, null)]
    [InlineData("a start a year ahead (counts as now)", 365 * Day, true, "24:00:00", "23:00:00")]
    [InlineData("the largest 64-bit start (counts as now)", long.MaxValue, false, "24:00:00", "23:00:00")]
    [InlineData("a start before 1970", -1L, false, null, null)]
    [InlineData("the smallest 64-bit start", long.MinValue, false, null, null)]
    public void A_stored_trial_start_opens_the_sale_for_one_window_at_most(string name, long start, bool fromNow, string? left, string? anHourLater)
    {
        using var s = new CoinScene();
        var list = Fixture(s.Now);
        list.data.Single(d => d.index == 7).timestarttrying = fromNow ? s.Now + start : start;
        var card = Card(Shop(s, list, equipped: 7), 7);
        // Gives the countdown only when badge and sale price agree, so half a sale reads as none.
        // It captures the variable card and not its value, so after the reassignment below it
        // reads the new shop's card.
        string? Sale() => Shown(card._sprMessageSale) && card._txtPrice.text == "160" ? card._txtRemainSaleTime.text : null;
        Assert.True(Sale() == left, $"{name}: the sale reads {Sale() ?? "nothing"} at {card._txtPrice.text} coins");

        // A start in the future must be fixed to the present when first seen. If it were merely
        // treated as now on each reading, the second shop would show 24:00:00 again and the sale
        // would never run out.
        s.Now += 3600;
        card = Card(s.Open(DialogFactory.CreateSkinDialog(s.Canvas)), 7);
        Assert.True(Sale() == anHourLater, $"{name}: an hour later the sale reads {Sale() ?? "nothing"} at {card._txtPrice.text} coins");
    }

    [Fact]
    public void The_sale_countdown_falls_a_second_each_second_and_the_card_returns_to_the_full_price_at_zero()
    {
        using var s = new CoinScene();
        var list = Fixture(s.Now);
        // The start lies 86,397 s back, which leaves 3 s of the window.
        list.data.Single(d => d.index == 7).timestarttrying = s.Now - Day + 3; // three seconds left
        var shop = Shop(s, list, equipped: 7);
        var card = Card(shop, 7);
        Assert.Equal("0:03", card._txtRemainSaleTime.text);
        // The countdown's first tick comes within this 0.4 s of scene time, although the clock has
        // not been moved yet. From here on clock and scene time are moved by the same amounts.
        s.Scene.Run(0.4f);
        Assert.Equal("0:02", card._txtRemainSaleTime.text);
        s.Now += 1;
        s.Scene.Run(1f);
        Assert.Equal("0:01", card._txtRemainSaleTime.text);
        // With this the clock stands exactly one day after the start, where the window closes, so
        // the card must drop the badge, the countdown and the reduced price together.
        s.Now += 2;
        s.Scene.Run(2f);
        Assert.Equal("200", card._txtPrice.text);
        Assert.False(Shown(card._sprMessageSale) || Shown(card._txtRemainSaleTime), "the sale marks stay after the window");
        Assert.False(card.CountingDown);
    }

    [Fact]
    public void A_refresh_asked_for_inside_a_cards_handler_comes_once_after_it()
    {
        using var s = new CoinScene();
        var shop = Shop(s);
        s.Coins = 1000;
        // Opening the shop leaves breadcrumbs of its own, and clearing them makes the count cover
        // the purchase alone.
        s.Breadcrumbs.Clear();
        Card(shop, 8).OnBuyClicked(); // the buy and the equip each report a change
        Assert.Single(s.Breadcrumbs, b => b == "velmora.ContainerItem.UpdateItems");
        var buy = s.Breadcrumbs.IndexOf("velmora.SkinItem.TrackBuyItem");
        var refresh = s.Breadcrumbs.IndexOf("velmora.ContainerItem.UpdateItems");
        // A refresh in the middle would refill the card whose handler is still running. The order
        // of the breadcrumbs shows that the purchase was tracked first and the cards were
        // refreshed afterwards.
        Assert.True(buy >= 0 && refresh > buy, "the cards were refreshed in the middle of the purchase");
        Assert.Equal(500, s.Coins);
        Assert.Equal(8, Equipped(s));
    }

    /// <summary>
    /// The last column is the skins expected on the visible cards, from first to last. A
    /// well-formed list that merely lacks a skin is taken as it is, while one that cannot be read
    /// properly shows the same six cards as the default list.
    /// </summary>
    public static TheoryData<string, string, int[]> EditedLists() => new()
    {
        { "not JSON", "{{ broken", new[] { 0, 4, 5, 6, 7, 8 } },
        { "no list", """{"data":null}""", new[] { 0, 4, 5, 6, 7, 8 } },
        { "skin 6 missing", Without(6), new[] { 0, 4, 5, 7, 8 } },
        // A damaged list reads as the default list, its whole records kept.
        { "empty list", """{"data":[]}""", new[] { 0, 4, 5, 6, 7, 8 } },
        { "a null record", """{"data":[null,{"name":"red","classname":"c","index":0,"price":50,"isbought":true}]}""", new[] { 0, 4, 5, 6, 7, 8 } },
    };

    /// <summary>
    /// Builds a sound list with one record missing, serialized the same way as a real save, so the
    /// missing skin is its one difference from the default.
    /// </summary>
    static string Without(int index)
    {
        var list = SaveDataManager.CreateDefaultDataSkin();
        list.data.RemoveAll(d => d.index == index);
        return list.ToJson();
    }

    [Theory]
    [MemberData(nameof(EditedLists))]
    public void A_damaged_or_edited_list_shows_what_it_can_and_hides_the_cards_left_over(string name, string raw, int[] shown)
    {
        using var s = new CoinScene();
        Store(s, raw);
        var shop = s.Open(SkinDialog.Create(s.Canvas));
        var visible = shop.Container.Items.Where(c => c.gameObject.activeSelf).Select(c => c.skinindex).ToArray();
        Assert.True(visible.SequenceEqual(shown), $"{name}: the shop shows skins {string.Join(",", visible)}");
        // The shop has six cards, so a list without skin 6 shows five and must hide one; a card
        // left visible would offer a skin that is not in the list.
        Assert.Equal(6 - shown.Length, shop.Container.Items.Count(c => !c.gameObject.activeSelf));
    }

    [Fact]
    public void A_long_damaged_list_is_said_once_and_cut_short_in_the_log()
    {
        using var s = new CoinScene();
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        Log.MessageLogged += Listen;
        try
        {
            // The list holds a string of 8000 letters where a record belongs, so it is readable
            // JSON with unusable contents, and a message quoting it whole would be huge.
            Store(s, "{\"data\":[\"" + new string('x', 8000) + "\"]}");
            var shop = s.Open(SkinDialog.Create(s.Canvas));
            // Filling the cards again reads the same damaged text a second time, which must not
            // add a second log line.
            shop.Container.UpdateItems();
        }
        finally { Log.MessageLogged -= Listen; }
        // The run of letters occurs in messages that quote the stored text, so it picks those out
        // from the other lines logged meanwhile.
        var said = lines.Where(l => l.Contains("xxxx")).ToList();
        Assert.True(said.Count == 1, $"the damaged list was said {said.Count} times");
        Assert.True(said[0].Length < 600, $"the log took {said[0].Length} characters of the damaged list");
    }

    [Fact]
    public void An_unknown_skin_name_shows_a_placeholder_and_a_log_line_and_a_negative_price_is_not_paid_out()
    {
        using var s = new CoinScene();
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        Log.MessageLogged += Listen;
        try
        {
            var list = Fixture(s.Now);
            // The picture's name is built from the skin's name, so no picture exists for this one.
            // The card must then carry a tint other than white and still show the name it was
            // given.
            list.data.Single(d => d.index == 4).name = "unicorn";
            list.data.Single(d => d.index == 6).price = -1000;
            list.data.Single(d => d.index == 8).trystate = 9;
            var shop = Shop(s, list);
            var unicorn = Card(shop, 4);
            Assert.Null(unicorn._icon.sprite);
            Assert.NotEqual(Color.White, unicorn._icon.color);
            Assert.Contains(lines, l => l.Contains("tank-s-unicorn-4-0-1-3", StringComparison.Ordinal));
            Assert.Equal("UNICORN", unicorn._txtName.text);

            var panther = Card(shop, 6);
            // The stored price of -1000 is not used and the card asks 300. Taken literally, it
            // would have let the player buy with 10 coins and end up with 1010.
            Assert.Equal("300", panther._txtPrice.text);
            s.Coins = 10;
            s.Scene.Click(panther._btnBuy);
            Assert.Equal(10, s.Coins);
            Assert.Single(s.Find<NotEnoughCoinDialog>());

            // The stored state 9 matches no known trial state, and such a skin has to behave like
            // one that was never tried.
            Assert.True(Card(shop, 8)._btnTryOut.interactable, "a skin with an unknown trial state cannot be tried");
        }
        finally { Log.MessageLogged -= Listen; }
    }

    [Fact]
    public void The_shop_buttons_open_the_coin_shop_and_pay_five_coins_for_a_watched_advert()
    {
        using var s = new CoinScene();
        var shop = Shop(s);
        Assert.Equal(new[] { "conversion_scene_skin" }, s.Conversions);
        s.Scene.Click(shop.GetComponentsInChildren<Button>().Single(b => b.name == "BtnFreeAd"));
        s.Answer(AdResult.Completed);
        Assert.Equal(5, s.Coins);
        Assert.Single(s.Find<WatchAgainDialog>()).Hide();
        s.Scene.Run(0.5f);
        s.Scene.Click(shop.GetComponentsInChildren<Button>().Single(b => b.name == "BtnShop"));
        Assert.Single(s.Find<IAPDialog>());
        Assert.Contains(s.Events("track_open"), e => e.StartsWith("dialog_skin", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AdResult.Canceled)]
    [InlineData(AdResult.Failed)]
    [InlineData(AdResult.NotLoaded)]
    public void The_free_coin_advert_not_watched_to_its_end_pays_nothing_and_offers_no_second_watch(AdResult result)
    {
        using var s = new CoinScene();
        var shop = Shop(s);
        s.Scene.Click(shop.GetComponentsInChildren<Button>().Single(b => b.name == "BtnFreeAd"));
        s.Answer(result);
        // Half a second gives a wrongly opened offer, or a closing shop, time to show before the
        // checks.
        s.Scene.Run(0.5f);
        Assert.True(s.Coins == 0, $"an advert that ended {result} paid {s.Coins} coins");
        Assert.Empty(s.Find<WatchAgainDialog>());
        Assert.False(shop.IsDestroyed, $"an advert that ended {result} closed the shop");
    }

    [Theory]
    [InlineData("BtnShop")]
    [InlineData("BtnFreeAd")]
    public void The_shops_top_buttons_do_their_work_quietly_with_no_breadcrumb_and_no_sound(string name)
    {
        using var s = new CoinScene();
        // Listens from before the shop opens until the test ends, counting the button sounds.
        using var sounds = new GameTests.Foundation.HeardSounds(s.Scene, s.Analytics);
        var shop = Shop(s);
        s.Breadcrumbs.Clear();
        s.Scene.Click(shop.GetComponentsInChildren<Button>().Single(b => b.name == name));
        Assert.True(sounds.Buttons == 0, $"{name}: a press played the button sound {sounds.Buttons} times; the shop's top buttons make none");
        Assert.DoesNotContain(s.Breadcrumbs, b => b.StartsWith("velmora.SkinDialog.", StringComparison.Ordinal));
        // Silence alone would also fit a dead button, so the press must have had its effect: one
        // coin shop open, or one advert waiting for its answer.
        bool worked = name == "BtnShop" ? s.Find<IAPDialog>().Length == 1 : s.Ads.Pending.Count == 1;
        Assert.True(worked, $"{name}: the press did nothing (coin shops {s.Find<IAPDialog>().Length}, adverts asked for {s.Ads.Pending.Count})");
    }

    [Fact]
    public void A_try_out_finishing_after_the_shop_went_keeps_the_trial_and_touches_nothing()
    {
        using var s = new CoinScene();
        var shop = Shop(s);
        Card(shop, 4).OnTryOutClicked();
        // The shop is hidden with the advert still running and is fully destroyed before the
        // answer arrives. The answer must then store the trial and equip the skin without reaching
        // for the cards that are gone.
        shop.Hide();
        s.Scene.Run(0.5f);
        Assert.True(shop.IsDestroyed);
        s.Answer(AdResult.Completed);
        Assert.Equal(try_state.TRYING, (try_state)Stored(s, 4).trystate);
        Assert.Equal(4, Equipped(s));
    }
}
