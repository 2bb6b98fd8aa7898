using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>The booster screen's refreshers, its buttons' states, the tutorial and what it leaves behind when it goes.</summary>
[Collection("Game")]
public class BoosterScreenTests
{
    [Fact]
    public void The_coin_counter_shows_the_stored_coins_and_its_button_grows_with_them()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 7);
        var s = f.Open();
        var rt = s.coinShopBtn_.GetComponent<RectTransform>()!;
        Assert.Equal("7", s.coinValue_.text);
        Assert.Equal(17f + 1.7f * s.coinValue_.preferredWidth, rt.rect.width, 2);
        float narrow = rt.rect.width;

        f.Save.SaveGame(DataFieldId.Coin, 12345);
        f.Tick();
        Assert.True(s.coinValue_.text == "12345", $"the counter reads {s.coinValue_.text} a frame after the coins changed");
        Assert.Equal(17f + 1.7f * s.coinValue_.preferredWidth, rt.rect.width, 2);
        Assert.True(rt.rect.width > narrow + 20, "the coin button did not grow with a longer count");
    }

    [Fact]
    public void The_stage_is_shown_in_the_language_of_the_player_and_follows_a_change_of_language()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.CampaignCurrentLevel, 7);
        var s = f.Open();
        Assert.Equal("STAGE 7", s.textStage_.text);
        f.Save.SaveGame(DataFieldId.CurrentLanguage, "th");
        DataHandler.Set(Data.current_language, 0);
        Assert.Equal("ด่าน 7", s.textStage_.text);
        Assert.Equal("fonts/Mitr-Bold", s.textStage_.font!.name);
    }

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
            Assert.Equal("materials/disable", b.image!.material?.name);
        }
        f.Click(s.btnBuyStar_);
        Assert.True(f.Coins == 20, "a disabled star button took coins");
        Assert.True(s.btnBuyLives_.interactable, "the lives booster is disabled with the stars");
    }

    [Fact]
    public void A_star_bought_with_the_last_five_coins_up_to_three_disables_the_star_boosters()
    {
        using var f = new BoosterFixture();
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
        f.Open().OnFreeDoubleStarClicked();
        Assert.True(f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower) == 4, "the double star on top of two stars did not give four");
    }

    [Fact]
    public void A_helmet_spends_both_helmet_buttons_for_the_visit()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 12);
        var s = f.Open();
        f.Click(s.btnBuyShield_);
        Assert.Equal(7, f.Coins);
        Assert.False(s.btnBuyShield_.interactable, "the helmet can be bought twice in one visit");
        Assert.False(s.btnFreeShield_.interactable, "the helmet can be watched for after it was bought");
        f.Click(s.btnBuyShield_);
        f.Click(s.btnFreeShield_);
        Assert.True(f.Coins == 7, "a second helmet took coins");
        Assert.Equal(0, f.Ads.Shows);
    }

    [Fact]
    public void Booster_buttons_work_with_the_mouse_and_announce_the_purchase()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 10);
        var s = f.Open();
        f.Click(s.btnBuyLives_);
        f.Click(s.btnFreeStar_);
        Assert.Equal(5, f.Coins);
        Assert.Equal(4, f.Save.LoadGame<int>(DataFieldId.CurrentLives));
        Assert.Equal(1, f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower));
        var labels = s.Canvas.GetComponentsInChildren<Text>().Where(t => t.gameObject.name == PopupManager.LabelName).Select(t => t.text).ToArray();
        Assert.Equal(new[] { "Success!", "Success!" }, labels);
    }

    [Fact]
    public void The_double_buttons_stay_hidden_while_no_first_gift_offer_runs()
    {
        using var f = new BoosterFixture();
        var s = f.Open();
        Assert.All(new[] { s.btnFreeDoubleStar_, s.btnFreeDoubleLives_, s.btnFreeDoubleLuckyWheel_ }, b => Assert.False(b.gameObject.activeSelf));
    }

    [Theory]
    [InlineData("due exactly now", 1200, true)]
    [InlineData("a second early", 1199, false)]
    [InlineData("days ago", 86400 * 3, true)]
    public void The_gift_marker_shows_exactly_while_a_gift_is_due(string _, long secondsSince, bool shown)
    {
        using var f = new BoosterFixture();
        const long now = 1_900_000_000;
        GameHooks.UtcNowSeconds = () => now;
        f.With(DataFieldId.LastTimeDailyGift, now - secondsSince);
        var s = f.Open();
        Assert.Equal(shown, s.giftNotification_.activeSelf);
        Assert.Equal(shown, s.HasGift());
    }

    [Fact]
    public void With_every_skin_owned_or_on_trial_the_offer_shows_skin_zero_and_both_trial_buttons_are_disabled()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 20);
        foreach (var i in new[] { 8, 7, 6, 5 }) SkinTank.GetSkin(i)!.Buy();
        SkinTank.GetSkin(4)!.TryOut();
        var s = f.Open();
        Assert.Equal(0, s.TrySkinIndex);
        Assert.Equal("tank-c-red-0-0-1-1", s.iconTrySkin_.sprite?.name);
        Assert.False(s.btnBuySkin_.interactable);
        Assert.False(s.btnFreeSkin_.interactable);
        s.OnBuySkinClicked();
        Assert.True(f.Coins == 20, "a trial with nothing on offer took coins");
    }

    [Fact]
    public void The_offer_is_a_shuffle_in_place_of_the_shops_list_and_names_its_picture_by_the_skin()
    {
        using var f = new BoosterFixture();
        var list = Constant.skin.displayedIndexes;
        var s = f.Open();
        Assert.Same(list, Constant.skin.displayedIndexes);
        Assert.Equal(new[] { 0, 4, 5, 6, 7, 8 }, list.OrderBy(i => i));
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            s.UpdateTrySkin();
            seen.Add(string.Join(",", list));
            var skin = new SkinTank(s.TrySkinIndex);
            Assert.Equal($"tank-{skin.skinclass}-{skin.skinname}-{skin.skinindex}-0-1-{(s.TrySkinIndex > 3 ? 3 : 1)}", s.iconTrySkin_.sprite?.name);
            Assert.True(s.btnBuySkin_.interactable);
        }
        Assert.True(seen.Count > 5, $"the shop's list took only {seen.Count} orders in 40 shuffles");
        Assert.Equal(new[] { 0, 4, 5, 6, 7, 8 }, list.OrderBy(i => i));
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
        var kept = keeper.DOMove(new Vector3(500, 0, 0), 5f);
        var text = s.textStage_;
        SceneManager.LoadScene(GameScene.Name);
        f.Tick(2);
        Assert.True(s.IsDestroyed);
        Assert.True(kept.IsActive(), "leaving the booster screen killed a tween of an object kept across scenes");
        DataHandler.Set(Data.current_language, 0); // must reach nothing of the screen that is gone
        Assert.Null(typeof(DataHandler).GetField("myEvent1", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)?.GetValue(null));
    }

    // --- the tutorial ---------------------------------------------------------------------------------------

    static BoosterFixture Tutorial(int stage, int stars = 0, bool stage2 = true, bool stage3 = true)
    {
        var f = new BoosterFixture();
        f.With(DataFieldId.TutorialEnabled, true).With(DataFieldId.TutorialStage2Enabled, stage2).With(DataFieldId.TutorialStage3Enabled, stage3)
            .With(DataFieldId.CampaignCurrentLevel, stage).With(DataFieldId.CurrentSuperPower, stars);
        return f;
    }

    static string Pointed(BoosterScene s) =>
        !s.tutorialWidget_.activeSelf ? "no tutorial"
        : string.Join(",", new[] { s.btnTutorialFreeStar_, s.btnTutorialFreeLives_, s.btnTutorialFreeFire_, s.btnPlayTutorial_ }.Where(b => b.activeSelf).Select(b => b.name));

    [Theory]
    [InlineData("stage 1", 1, 0, true, true, "no tutorial")]
    [InlineData("stage 2 without stars", 2, 0, true, true, "BtnTutorialFreeStar")]
    [InlineData("stage 2 with three stars", 2, 3, true, true, "BtnPlayTutorial")]
    [InlineData("stage 2 step done", 2, 0, false, true, "no tutorial")]
    [InlineData("stage 3", 3, 0, true, true, "BtnTutorialFreeLives")]
    [InlineData("stage 3 step done", 3, 0, true, false, "no tutorial")]
    [InlineData("stage 4", 4, 0, true, true, "no tutorial")]
    public void The_tutorial_points_at_its_free_booster_on_stages_2_and_3(string _, int stage, int stars, bool stage2, bool stage3, string expected)
    {
        using var f = Tutorial(stage, stars, stage2, stage3);
        var s = f.Open();
        Assert.Equal(expected, Pointed(s));
    }

    [Fact]
    public void The_hand_nudges_down_at_the_free_star_and_moves_to_play_once_three_free_stars_are_taken()
    {
        using var f = Tutorial(2);
        var s = f.Open();
        var hand = s.btnTutorialFreeStar_.GetComponentsInChildren<Transform>(true).Single(t => t.gameObject.CompareTag(BoosterScene.HandTag));
        var home = hand.position;
        f.Run(0.3f);
        Assert.True(hand.position.Y < home.Y - 3 && hand.position.X == home.X, $"the hand at {hand.position} does not move down from {home}");
        f.Run(0.35f);
        Assert.True(hand.position.Y > home.Y - 5, "the hand's nudge does not start again from its place");

        var free = s.btnTutorialFreeStar_.GetComponent<Button>()!;
        f.Click(free);
        f.Click(free);
        Assert.Equal("BtnTutorialFreeStar", Pointed(s));
        f.Click(free);
        Assert.Equal(3, f.Save.LoadGame<int>(DataFieldId.CurrentSuperPower));
        Assert.Equal("BtnPlayTutorial", Pointed(s));
        var playHand = s.btnPlayTutorial_.GetComponentsInChildren<Transform>(true).Single(t => t.gameObject.CompareTag(BoosterScene.HandTag));
        var start = playHand.position;
        f.Run(0.3f);
        Assert.True(playHand.position.X > start.X + 3 && playHand.position.Y == start.Y, "the hand at play does not nudge sideways towards it");
        Assert.True(f.Coins == 0 && f.Ads.Shows == 0, "the tutorial's stars were not free");
    }

    [Fact]
    public void The_free_life_of_stage_3_sends_the_tutorial_events_and_leaves_only_play()
    {
        using var f = Tutorial(3);
        var s = f.Open();
        f.Click(s.btnTutorialFreeLives_.GetComponent<Button>()!);
        Assert.Equal(4, f.Save.LoadGame<int>(DataFieldId.CurrentLives));
        Assert.Contains("booster booster_used sink_booster/ tutorial_bonus_tank_id_key 1 level 3", f.Sent());
        Assert.Equal("BtnPlayTutorial", Pointed(s));
    }
}
