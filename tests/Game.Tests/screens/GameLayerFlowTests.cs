/*
 * Plays the end of a battle headless and checks what follows: a passed stage, a lost one, and the
 * offers that can continue it. Each test builds a HostFixture, which stores the stage, lives,
 * coins and stars before the scene loads, then brings the battle to an outcome and answers the
 * dialog that comes up. StarsOffer and ReviveOffer carry a test as far as the open offer, while
 * AssertRevived and AssertGameOverThenResult check the two ways out. Nothing moves unless the test
 * advances frames with Tick, Run, RunUntil or WaitFor, so the waits between a press and its check
 * are part of the test.
 */
using Engine;
using Kavo;
using velmora;

namespace GameTests.Screens;

/// <summary>The battle's outcomes through the host and the real level loop: result, revive, second chance, keep-your-stars.</summary>
[Collection("Game")]
public class GameLayerFlowTests
{
    /// <summary>
    /// The level's state alone does not show that play goes on: the game must also be unpaused and
    /// initialized, with the HUD active. A revive that restored only some of these fails here.
    /// </summary>
    static bool Running(HostFixture f) =>
        f.Level._levelState == Level.State.PLAY && !f.Game.IsGamePaused() && f.Game.isInitialized_ && f.Host.layerHUD_.activeSelf;

    /// <summary>
    /// Shared ending for the accepted revives, whether paid by coins, advert, tutorial, wheel or
    /// notice. It advances the frames itself, so callers check coins and lives after it.
    /// </summary>
    static void AssertRevived(HostFixture f, string how)
    {
        // The dialog needs frames to hide and the battle to resume, so checking right after the
        // press would be too early.
        f.Tick(30);
        Assert.True(Running(f), $"after {how} the battle does not go on (stage {f.Level._levelState}, paused {f.Game.IsGamePaused()})");
        // Only the dead state is ruled out, so a tank still in its spawn also counts as back.
        Assert.True(f.Player.State != TankState.STATE_DEAD, $"after {how} the player's tank is not back");
        Assert.DoesNotContain(ResultLayer.Name, f.Loaded);
        Assert.Null(f.Open<ReviveDialog>());
    }

    /// <summary>
    /// Waits up to 200 frames for the result scene, then reads the game data snapshot, whose done
    /// flag must be false for a loss.
    /// </summary>
    static void AssertGameOverThenResult(HostFixture f, string why)
    {
        Assert.True(f.RunUntil(() => f.Loaded.Contains(ResultLayer.Name), 200), $"{why}: the game over never led to the result screen");
        Assert.False(Preferences.Instance().GetGameData().done, $"{why}: the result screen reads a lost stage as passed");
    }

    [Fact]
    public void A_pass_takes_the_snapshot_and_loads_the_result_screen()
    {
        using var f = new HostFixture(stage: 5);
        // Kills and score are set by hand because the fixture empties the field of enemies; the
        // test then has known figures to find in the snapshot.
        f.Level.SetNumberOfDefeatedEnemies(EnemyType.TYPE_FAST, 2);
        f.Level.SetNumberOfDefeatedEnemies(EnemyType.TYPE_ARMOR, 1);
        f.Player._score = 1500;
        f.ClearStage();
        f.Tick(2);
        // The fixture starts recording before it opens the battle, so the battle's own load comes
        // first. Comparing the whole list also catches a result screen loaded twice.
        Assert.Equal(new[] { GameLayer.Name, ResultLayer.Name }, f.Loaded);
        var d = Preferences.Instance().GetGameData();
        Assert.True(d.done, "the snapshot of a passed stage reads as lost");
        Assert.Equal((5, 1500), (d.level, d.playerScore));
        // Counts are held by enemy type: the two TYPE_FAST kills land at index 1 and the one
        // TYPE_ARMOR kill at index 3, with zeros for the types not set.
        Assert.Equal(new[] { 0, 2, 0, 1 }, d.countDefeatEnemy);
        // Other analytics events are filtered out first, so the exact sequence shows one start and
        // one win and no loss reported beside them.
        var plays = f.Analytics.Events.Where(e => e.name == "track_play").Select(e => e.parameters["result"]?.ToString()).ToArray();
        Assert.True(plays.SequenceEqual(new[] { "play_start", "play_win" }), $"the passed stage was reported as [{string.Join(", ", plays)}]");
        Assert.True(f.Converted("conversion_complete_level_5"), "the fifth stage's completion was not sent");
        Assert.Empty(f.Errors);
    }

    // --- keep your stars -------------------------------------------------------------------------------

    /// <summary>A death with three stars stored and lives left: the stage pauses and the offer comes up.</summary>
    internal static RecoverStarsDialog StarsOffer(HostFixture f)
    {
        // The battle has only just come out of its opening fade, and the tank may still be
        // spawning. The explosion has to hit a living tank to count as a death.
        Assert.True(f.RunUntil(() => f.Player.State == TankState.STATE_ALIVE, 200), "the player never came out of its spawn");
        // Lives must remain for this offer; with none left the host makes no offer.
        f.Player._lives = 2;
        f.Player.Explode(null, false);
        Assert.True(f.RunUntil(() => f.Level._levelState == Level.State.PAUSE, 120), "a death with three stars does not stop the stage");
        Assert.False(f.Host.layerHUD_.activeSelf, "the HUD stays up over the keep-your-stars offer");
        return f.WaitFor<RecoverStarsDialog>();
    }

    /// <summary>
    /// Each text picks a case of the switch in the test below. The text also sets the starting
    /// coins, through its "too few" prefix, and the expected outcome, so a renamed entry must be
    /// changed in all these places.
    /// </summary>
    public static TheoryData<string> StarAnswers() => new() { "coins", "advert watched", "advert closed then no thanks", "no thanks", "too few coins then no thanks", "a tap outside then coins" };

    [Theory]
    [MemberData(nameof(StarAnswers))]
    public void A_death_with_three_stars_offers_to_keep_them_and_each_answer_is_taken_once(string answer)
    {
        // Enough coins for two keeps, so a second charge would show.
        using var f = new HostFixture(stars: 3, coins: answer.StartsWith("too few") ? 4 : 12);
        var offer = StarsOffer(f);
        var button = (string name) => offer.transform.Find(name)!.GetComponent<Engine.UI.Button>()!;
        bool keep = answer is "coins" or "advert watched" or "a tap outside then coins";
        bool paid = answer is "coins" or "a tap outside then coins";
        switch (answer)
        {
            case "a tap outside then coins":
                f.TapOutside();
                f.Tick(30);
                // Comparing with the first dialog shows that it is the same offer still open, not
                // a new one put up after the tap.
                Assert.True(f.Open<RecoverStarsDialog>() == offer && !offer.Reported, "a stray tap outside answered the keep-your-stars offer");
                Assert.Equal(3, f.Stored(Preferences.DataFieldId.CurrentSuperPower));
                f.Click(button("BtnCoin"));
                break;
            case "coins":
                f.Click(button("BtnCoin"));
                // The handler is called directly, so the second press arrives even if the button
                // no longer takes clicks.
                offer.OnCoinClicked(); // a second press while it hides
                break;
            case "advert watched":
                f.Click(button("BtnWatchAd"));
                // The advert stays up until the test answers it, so the result arrives at a moment
                // the test chooses.
                f.Ads.Answer(AdResult.Completed);
                break;
            case "advert closed then no thanks":
                f.Click(button("BtnWatchAd"));
                f.Ads.Answer(AdResult.Canceled);
                f.Tick(20);
                Assert.True(f.Open<RecoverStarsDialog>() == offer, "a closed advert took the offer away");
                f.Click(button("BtnNoThanks"));
                break;
            case "no thanks":
                f.Click(button("BtnNoThanks"));
                break;
            case "too few coins then no thanks":
                f.Click(button("BtnCoin"));
                f.Tick(30);
                Assert.True(f.Open<RecoverStarsDialog>() == offer, "too few coins took the offer away");
                Assert.True(f.Open<NotEnoughCoinDialog>() != null, "too few coins opened no not-enough-coin dialog");
                Assert.Equal(4, f.Coins);
                // The not-enough-coin dialog is still open here, so the answer goes straight to
                // the offer's handler instead of depending on what a click would hit.
                offer.OnNoThanksButtonPressed();
                break;
        }
        f.Tick(40);
        Assert.True(f.Level._levelState == Level.State.PLAY && f.Host.layerHUD_.activeSelf, $"after '{answer}' the battle is not resumed with its HUD");
        Assert.True(f.Player.State != TankState.STATE_DEAD, $"after '{answer}' the player's tank is not back");
        // The stars live in two places, the save and the player in the battle, and both must
        // agree: 3 when kept, 0 when declined.
        Assert.Equal(keep ? 3 : 0, f.Stored(Preferences.DataFieldId.CurrentSuperPower));
        Assert.Equal(keep ? 3 : 0, f.Player._superPowers);
        // A keep costs 5 coins: 12 - 5 = 7, where a second charge would leave 2. The "too few"
        // case keeps its 4, and the advert and the refusals leave 12.
        Assert.True(f.Coins == (paid ? 7 : answer.StartsWith("too few") ? 4 : 12), $"after '{answer}' the player has {f.Coins} coins");
        Assert.True(f.Game._boosterGroup!._btnBuyStar1.interactable == !keep, "the buy-star buttons do not follow the stars kept");
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The order matters: the advert is started, the offer is declined, and only then does the
    /// advert report that it was watched. The refusal came first and must stand.
    /// </summary>
    [Fact]
    public void A_late_advert_result_after_no_thanks_gives_nothing()
    {
        using var f = new HostFixture(stars: 3);
        var offer = StarsOffer(f);
        offer.OnWatchAdButtonPressed();
        offer.OnNoThanksButtonPressed();
        f.Ads.Answer(AdResult.Completed);
        f.Tick(40);
        Assert.True(f.Stored(Preferences.DataFieldId.CurrentSuperPower) == 0, "an advert that finished after the player declined still kept the stars");
        Assert.Equal(Level.State.PLAY, f.Level._levelState);
    }

    [Fact]
    public void A_death_report_for_a_player_without_lives_resumes_the_stage_instead_of_leaving_it_paused()
    {
        using var f = new HostFixture(stars: 3);
        // The pause is made by hand because the test calls the host's death handler directly.
        // Returning to PLAY is then the handler's own doing.
        f.Level.PauseGame();
        f.Player._lives = 0;
        f.Host.OnPlayerDead(f.Player);
        Assert.True(f.Level._levelState == Level.State.PLAY, "the host returned without resuming: the battle stays paused for good");
        Assert.Null(f.Open<RecoverStarsDialog>());
    }

    // --- revive --------------------------------------------------------------------------------------

    static ReviveDialog ReviveOffer(HostFixture f)
    {
        // A lost stage means a dead player with no lives, unlike the keep-your-stars offer, where
        // lives remain.
        f.LoseStage();
        Assert.True(f.Game.IsGamePaused(), "the battle is not stopped under the revive offer");
        return f.WaitFor<ReviveDialog>();
    }

    /// <summary>
    /// Inactive buttons are searched too. Single throws when the name is missing or appears twice,
    /// so a changed layout fails here and not at a later check.
    /// </summary>
    static Engine.UI.Button Button(Dialog d, string name) => d.GetComponentsInChildren<Engine.UI.Button>(true).Single(b => b.gameObject.name == name);

    public sealed record ReviveCase(string Name, int Stars, int Coins, int Price, int CoinsAfter)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The price is 5 coins with no star or one, and 10 with two or three. Coins after is coins
    /// minus price, such as 9 - 5 = 4 or 25 - 10 = 15.
    /// </summary>
    public static TheoryData<ReviveCase> CoinRevives() => new()
    {
        new("5 coins with no star", 0, 5, 5, 0),
        new("5 coins with one star", 1, 9, 5, 4),
        new("10 coins with two stars", 2, 10, 10, 0),
        new("10 coins with three stars", 3, 25, 10, 15),
    };

    [Theory]
    [MemberData(nameof(CoinRevives))]
    public void A_coin_revive_costs_its_price_once_and_continues_the_stage(ReviveCase c)
    {
        using var f = new HostFixture(stage: 2, stars: c.Stars, coins: c.Coins);
        var offer = ReviveOffer(f);
        Assert.Equal(c.Price.ToString(), offer._txtBuyCoin.text);
        // A revive gives at least one star, so a player with none is promised 1, and the same
        // number is checked in the save below.
        Assert.Equal($"Revive and keep your stars: {Math.Max(1, c.Stars)}", offer._txtStarInfo.text);
        f.Click(Button(offer, "ButtonCoin"));
        // Only the 25-coin case could pay twice: 15 coins are left after the first charge, and a
        // second would leave 5. In the other cases the rest is below the price.
        offer.OnCoinClicked(); // pressed again while it hides
        AssertRevived(f, c.Name);
        Assert.Equal(c.CoinsAfter, f.Coins);
        Assert.Equal(1, f.Player._lives);
        Assert.Equal(Math.Max(1, c.Stars), f.Stored(Preferences.DataFieldId.CurrentSuperPower));
        Assert.False(f.Save.LoadGame<bool>(Preferences.DataFieldId.CampaignOver));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Both cases are one coin short: 4 against a price of 5 with no star, and 9 against 10 with
    /// two stars.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(2, 9)]
    public void Too_few_coins_pause_the_countdown_behind_the_not_enough_coin_dialog(int stars, int coins)
    {
        using var f = new HostFixture(stage: 2, stars: stars, coins: coins);
        var offer = ReviveOffer(f);
        f.Click(Button(offer, "ButtonCoin"));
        // The bar fills as time passes, so an unchanged value means a stopped countdown and a
        // higher one means it runs again.
        float held = offer._timeBar.fillAmount;
        var shortage = f.WaitFor<NotEnoughCoinDialog>();
        f.Run(2);
        Assert.True(offer._timeBar.fillAmount == held, "the countdown ran on behind the not-enough-coin dialog");
        Assert.False(Button(offer, "ButtonCoin").interactable, "the coin button takes presses behind the not-enough-coin dialog");
        Assert.Equal(coins, f.Coins);

        shortage.Hide();
        f.Run(1);
        Assert.True(Button(offer, "ButtonCoin").interactable, "closing the not-enough-coin dialog does not give the coin button back");
        Assert.True(offer._timeBar.fillAmount > held, "closing the not-enough-coin dialog does not resume the countdown");
        Assert.True(f.Open<ReviveDialog>() == offer);
    }

    /// <summary>
    /// Completed alone revives. Canceled and Failed must both return to the same offer with its
    /// countdown running.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Completed)]
    [InlineData(AdResult.Canceled)]
    [InlineData(AdResult.Failed)]
    public void An_advert_revive_needs_the_advert_watched_to_its_end(AdResult result)
    {
        using var f = new HostFixture(stage: 2);
        var offer = ReviveOffer(f);
        f.Click(Button(offer, "ButtonFree"));
        float held = offer._timeBar.fillAmount;
        f.Run(1);
        Assert.True(offer._timeBar.fillAmount == held, "the countdown ran while the advert was up");
        f.Ads.Answer(result);
        if (result == AdResult.Completed)
        {
            AssertRevived(f, "a watched advert");
            Assert.Equal(0, f.Coins);
            return;
        }
        f.Run(1);
        Assert.True(f.Open<ReviveDialog>() == offer, "an advert that was not watched to its end ended the offer");
        Assert.True(offer._timeBar.fillAmount > held, "the countdown did not resume after the advert");
        // The stage is still ended while the offer waits, so nothing has resumed the battle behind
        // the dialog.
        Assert.Equal(Level.State.END, f.Level._levelState);
        f.Ads.Answer(AdResult.Completed); // the same advert's late second answer
        f.Tick(5);
        Assert.True(f.Open<ReviveDialog>() == offer, "a repeated advert answer revived the player");
    }

    [Fact]
    public void The_tutorial_revive_is_free_and_runs_no_countdown()
    {
        // Three coins are below the lowest price of 5, so a revive that leaves them at 3 was
        // neither paid for nor blocked by the price.
        using var f = new HostFixture(stage: 1, tutorial: true, coins: 3);
        var offer = ReviveOffer(f);
        var hand = offer._handSprite.rectTransform;
        var heights = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            f.Tick();
            heights.Add(hand.localPosition.Y);
        }
        Assert.True(offer._tutorialWidget.activeSelf, "the tutorial's free revive is not shown");
        Assert.True(heights.Max() - heights.Min() > 8, "the tutorial's hand does not move");
        // Eight seconds is longer than the seven of a normal offer, so a countdown that did run
        // would have closed this one.
        f.Run(8);
        Assert.True(offer._timeBar.fillAmount == 0f && f.Open<ReviveDialog>() == offer, "the tutorial's offer ran its countdown out");
        f.Click(offer._buttonTutorial);
        AssertRevived(f, "the tutorial's revive");
        Assert.Equal(3, f.Coins);
    }

    [Fact]
    public void An_unanswered_offer_runs_out_in_seven_seconds_reports_once_and_ends_the_game()
    {
        using var f = new HostFixture(stage: 3);
        var answers = new List<bool>();
        f.LoseStage();
        // WaitFor is avoided here because it runs 40 more frames once the dialog is up, and those
        // would be missing from the measured time.
        Assert.True(f.RunUntil(() => f.Open<ReviveDialog>() != null, 400), "no revive offer came up");
        var offer = f.Open<ReviveDialog>()!;
        offer.SetReviveResultCallback(ok => { answers.Add(ok); });
        int frames = 0;
        // The cap of 600 frames keeps an offer that never answers from hanging the test; the
        // duration check below then fails.
        while (answers.Count == 0 && frames < 600) { f.Tick(); frames++; }
        float lasted = frames * GameHarness.Frame;
        Assert.True(MathF.Abs(lasted - 7f) < 0.1f, $"the offer stood {lasted:0.00} s instead of seven");
        // The extra half second leaves room for a second report, which would make the list longer
        // than the single false expected below.
        f.Run(0.5f);
        Assert.True(f.Open<ReviveDialog>() == null, "the offer outlived its seven seconds");
        Assert.Equal(new[] { false }, answers);
        Assert.True(f.Save.LoadGame<bool>(Preferences.DataFieldId.CampaignOver), "the game over was not stored");
        Assert.Null(f.Open<SpineReviveDialog>()); // stage 3: no second chance
        AssertGameOverThenResult(f, "a declined revive on stage 3");
        Assert.Single(f.Loaded, s => s == ResultLayer.Name);
    }

    [Fact]
    public void After_stage_3_a_declined_revive_offers_the_wheel_once_and_it_always_revives()
    {
        using var f = new HostFixture(stage: 4, lives: 0);
        var offer = ReviveOffer(f);
        // Seven seconds of countdown and half a second for the dialog to go.
        f.Run(7.5f);
        Assert.Null(f.Open<ReviveDialog>());
        var chance = f.WaitFor<SpineReviveDialog>();
        Assert.Equal(1, f.Events("track_open", "dialog_spin_revive"));
        f.Click(chance.btnSpineFree_);
        var wheel = f.WaitFor<LuckyWheelDialog>();
        // Two tickets left with the wheel already turning means the first of the three spins
        // started without a press.
        Assert.True(wheel.Tickets == 2 && wheel.Spinning, "the wheel did not come with three free tickets and spin the first");
        Assert.False(chance.gameObject.activeSelf, "the second chance stays on screen over the wheel");
        // Spins 2 and 3 are pressed by hand, each after the one before it has stopped. The message
        // therefore names spin - 1, the one being waited for.
        for (int spin = 2; spin <= 3; spin++)
        {
            Assert.True(f.RunUntil(() => !wheel.Spinning, 60 * 12), $"the wheel's spin {spin - 1} never ended");
            f.Click(wheel._btnSpinFree);
        }
        Assert.True(f.RunUntil(() => f.Open<LuckyWheelDialog>() == null, 60 * 12), "the wheel did not close by itself after its three free spins");
        // The count was 1 before the wheel opened, so the second chance is tracked once more by
        // the time the wheel has closed.
        Assert.Equal(2, f.Events("track_open", "dialog_spin_revive"));
        AssertRevived(f, "the free wheel");
        // No life was stored (unless the wheel gave some): the revive stores at least one and uses one to respawn.
        int stored = f.Stored(Preferences.DataFieldId.CurrentLives);
        Assert.True(stored >= 1, "with no life stored the wheel's revive stores none");
        Assert.Equal(stored - 1, f.Player._lives);
        Assert.False(Preferences.Instance()._freeLuckyWheel);

        // A second loss: the wheel was used, so a declined revive ends the game at once.
        f.LoseStage();
        var again = f.WaitFor<ReviveDialog>();
        // The same wait that brought up the second chance after the first loss; this time it must
        // lead straight to the game over.
        f.Run(7.5f);
        Assert.Null(f.Open<SpineReviveDialog>());
        AssertGameOverThenResult(f, "a second loss after the free wheel");
    }

    [Fact]
    public void The_game_over_button_of_the_second_chance_ends_the_game()
    {
        // Any stage after 3 gives the second chance, and the free wheel has not been used in this
        // fixture.
        using var f = new HostFixture(stage: 9);
        ReviveOffer(f);
        f.Run(7.5f);
        var chance = f.WaitFor<SpineReviveDialog>();
        f.TapOutside();
        f.Tick(30);
        Assert.True(f.Open<SpineReviveDialog>() == chance, "a tap outside closed the second chance");
        f.Click(chance.btnGameOver_);
        chance.OnSpinFreeButtonClicked(); // too late: the answer is given
        AssertGameOverThenResult(f, "the second chance declined");
    }

    public static TheoryData<string> OfflineDeclines() => new() { "close button", "tap outside" };

    [Theory]
    [MemberData(nameof(OfflineDeclines))]
    public void The_offline_offer_can_be_left_and_the_game_ends_as_for_a_declined_revive(string how)
    {
        // Fifty coins would cover either price, so the coin button is disabled by the missing
        // connection and not by a shortage.
        using var f = new HostFixture(stage: 2, coins: 50, online: false);
        var offer = ReviveOffer(f);
        Assert.True(offer.Offline, "with no connection the offer took the online layout");
        Assert.False(offer._buttonCoin.interactable || offer._buttonFree.interactable, "offline the coin and advert revives take presses");
        Assert.True(offer._buttonClose.gameObject.activeSelf && offer._notConnectWidget.activeSelf, "offline the close button or the warning is missing");
        f.Run(2);
        // After two seconds the bar must still stand at zero: the offer waits until the player
        // leaves it.
        Assert.True(f.Open<ReviveDialog>() == offer && offer._timeBar.fillAmount == 0f, "offline a countdown runs");
        if (how == "close button") f.Click(offer._buttonClose);
        else f.TapOutside();
        AssertGameOverThenResult(f, "the offline offer left by its " + how);
        Assert.Equal(50, f.Coins);
    }

    [Fact]
    public void The_online_offer_ignores_taps_outside()
    {
        using var f = new HostFixture(stage: 2);
        var offer = ReviveOffer(f);
        Assert.False(offer.Offline);
        Assert.False(offer._buttonClose.gameObject.activeSelf, "online the revive offer shows a close button");
        f.TapOutside();
        f.Tick(30);
        Assert.True(f.Open<ReviveDialog>() == offer, "a tap outside closed the online revive offer");
    }

    /// <summary>
    /// Fixed answers for a platform that reports an instant app. The connection test passes at
    /// once, so IsInstantApp is what sets this run apart.
    /// </summary>
    sealed class InstantPlatform : Kavo.Internal.IPlatformImpl
    {
        public bool IsApplicationInstalled(string applicationId) => false;
        public bool OpenApplication(string applicationId) => false;
        public string GetVersionName() => "1.0.0";
        public string GetVersionCode() => "10000";
        public bool IsInstantApp() => true;
        public (int width, int height) GetViewSize() => (1280, 720);
        public bool SendMail(string recipient, string subject, string body) => false;
        public Task<bool> TestConnection(string hostName, float timeOut) => Task.FromResult(true);
        public Task<InstallReferrer> GetInstallReferrer() => Task.FromResult(default(InstallReferrer));
    }

    [Fact]
    public void An_instant_build_shows_its_revive_notice_instead_of_the_offer()
    {
        using var f = new HostFixture(stage: 2);
        // The fixture binds its own platform while it is built, so this one has to be bound
        // afterwards to replace it, and before the loss that asks for an offer.
        KavoForTests.BindPlatform(new InstantPlatform());
        f.LoseStage();
        var notice = f.WaitFor<InfoDialog>();
        // The notice takes the place of the revive offer, and pressing its first button revives
        // with no coins or advert involved.
        Assert.Null(f.Open<ReviveDialog>());
        Assert.Equal(DialogFactory.InstantReviveText, notice.contentText_.text);
        f.Click(notice.Buttons[0]);
        AssertRevived(f, "the instant build's revive");
    }
}
