/*
 * Plays out the start of a battle from the booster screen: each test stores its values in a fresh
 * BoosterFixture, opens the screen, presses play or calls its handler, then advances game time and
 * checks coins, dialogs, analytics and the active scene. A paid play slides a price marker for
 * about a second before the battle scene loads, so tests that expect the battle run slightly past
 * one second. The fixture changes process-wide state and resets it on disposal, hence the using
 * declaration in each test, and the shared "Game" collection keeps the test classes from running
 * in parallel.
 */
using Engine;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>Play: the entry price, the marker's slide, the one battle start a visit, the trial's count, and what the battle then gets.</summary>
[Collection("Game")]
public class BoosterPlayTests
{
    /// <summary>
    /// Judged by the active scene alone, so it turns true only once the battle scene has replaced
    /// the booster scene, not when the price is paid.
    /// </summary>
    static bool InBattle => SceneManager.activeScene.name == GameLayer.Name;

    [Fact]
    public void Play_takes_the_last_coin_drops_the_marker_into_the_button_over_a_second_and_opens_the_battle()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 1);
        var s = f.Open();
        var marker = s.costToPlayWidget_;
        Assert.False(marker.activeSelf, "the price marker shows before the price is paid");
        f.Click(s.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.name == "BtnPlay"));
        Assert.Equal(0, f.Coins);
        Assert.True(marker.activeSelf, "the price marker did not show when the price was paid");
        Assert.Contains("iap iap_buy_done sink_coin/ cost_to_play 1", f.Sent());
        // The height is taken right after the click, as the slide's starting point; a smaller Y
        // later means the marker has moved down.
        var top = marker.transform.position.Y;
        f.Run(0.5f);
        Assert.False(InBattle, "the battle opened before the marker's slide ended");
        Assert.True(marker.transform.position.Y < top - 5, "the price marker does not slide down");
        // With the half second already run this makes 1.1 seconds, just past the slide's end.
        f.Run(0.6f);
        Assert.True(InBattle, "the battle did not open after the marker's slide");
    }

    [Fact]
    public void A_second_tap_while_the_marker_slides_does_nothing()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 1);
        var s = f.Open();
        s.OnPlayClicked();
        f.Run(0.3f);
        s.OnPlayClicked();
        // Play is also called directly, with and without a price, because the guard against a
        // second start has to hold below the click handler too.
        s.Play();
        s.Play(Constant.cost_to_play);
        Assert.True(f.Coins == 0, $"a second tap on play took another coin: {f.Coins} left");
        Assert.Single(f.Sent(), l => l.Contains("cost_to_play"));
        // Four calls were made by now, and only the one that really starts the battle may leave
        // this breadcrumb.
        Assert.Single(f.Breadcrumbs, b => b == "velmora.BoosterScene.Play");
        f.Run(0.8f);
        Assert.True(InBattle);
    }

    [Fact]
    public void With_no_coin_the_need_coin_dialog_opens_nothing_is_taken_and_the_battle_does_not_open()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 0);
        var s = f.Open();
        s.OnPlayClicked();
        // Longer than the marker's slide, so a battle start that had wrongly begun would have
        // reached the battle by now.
        f.Run(1.5f);
        Assert.Single(s.Canvas.GetComponentsInChildren<NeedCoinToPlayDialog>());
        Assert.Equal(0, f.Coins);
        Assert.False(s.IsPlaying, "a play without the price started the battle start");
        Assert.False(InBattle);
        Assert.DoesNotContain(f.Sent(), l => l.Contains("cost_to_play"));
    }

    [Fact]
    public void With_one_coin_a_second_tap_never_opens_the_need_coin_dialog_over_the_starting_battle()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 1);
        var s = f.Open();
        var play = s.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.name == "BtnPlay");
        f.Click(play);
        // The first click has spent the only coin, so a coin check made before the already-playing
        // check would open the dialog here.
        f.Click(play);
        Assert.Empty(s.Canvas.GetComponentsInChildren<NeedCoinToPlayDialog>());
        f.Run(1f);
        Assert.True(InBattle);
    }

    [Theory]
    [InlineData("a stage not unlocked", false, "a download notice", 5)]
    [InlineData("an unlocked stage", true, "the battle", 4)]
    public void An_instant_build_plays_only_unlocked_stages(string _, bool unlocked, string expected, int coinsLeft)
    {
        using var f = new BoosterFixture();
        f.Platform.Instant = true;
        f.With(DataFieldId.Coin, 5);
        // The unlock flag is stored per stage; 5 is the stage the fixture sets as the current one.
        f.Save.SaveGame(DataFieldId.UnlockLevel, 5, unlocked);
        var s = f.Open();
        s.OnPlayClicked();
        f.Run(1.2f);
        // The battle is looked for first, so the screen's canvas is searched only while the
        // booster scene is still active. Any number of notices other than one reads as "nothing".
        string seen = InBattle ? "the battle" : s.Canvas.GetComponentsInChildren<InfoDialog>().Length == 1 ? "a download notice" : "nothing";
        Assert.Equal(expected, seen);
        Assert.Equal(coinsLeft, f.Coins);
    }

    [Theory]
    [InlineData("stage 2 keeps the tutorial", 2, true)]
    [InlineData("stage 3 turns it off", 3, false)]
    [InlineData("stage 12 turns it off", 12, false)]
    public void Starting_a_battle_from_stage_3_on_turns_the_tutorial_off(string _, int stage, bool stillOn)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 1).With(DataFieldId.TutorialEnabled, true).With(DataFieldId.CampaignCurrentLevel, stage);
        f.Open().Play();
        // Read with no time run after Play, so the flag must be stored when the start begins and
        // not when the battle opens.
        Assert.Equal(stillOn, f.Save.LoadGame<bool>(DataFieldId.TutorialEnabled));
    }

    [Theory]
    [InlineData("first battle of a trial", 0, "trying 1, equipped 4")]
    [InlineData("second battle", 1, "trying 2, equipped 4")]
    [InlineData("third battle ends it", 2, "not trying 0, equipped 0")]
    public void A_skin_on_trial_counts_its_battles_and_ends_on_the_third(string _, int triedBefore, string after)
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 1);
        var skin = SkinTank.GetSkin(4)!;
        skin.TryOut();
        // Brings the trial to the count before this battle; Play then adds one. From 0 it reads 1,
        // from 1 it reads 2, and from 2 the trial ends, with the count and the equipped skin back
        // at 0.
        for (int i = 0; i < triedBefore; i++) skin.IncreateTimesTryOut();
        f.Open().Play();
        f.Run(1.1f);
        var now = SkinTank.GetSkin(4)!;
        Assert.Equal(after, $"{(now.trystate == try_state.TRYING ? "trying" : "not trying")} {now.trytimecount}, equipped {f.Save.LoadGame<int>(DataFieldId.CurrentSkinIndex)}");
        Assert.True(InBattle);
    }

    [Fact]
    public void A_helmet_bought_here_shields_the_next_battles_tank_at_its_start_and_not_the_battle_after()
    {
        using var f = new BoosterFixture();
        // Five coins for the helmet and one for the entry price.
        f.With(DataFieldId.Coin, 6);
        var s = f.Open();
        f.Click(s.btnBuyShield_);
        s.OnPlayClicked();
        f.Run(1.1f);
        Assert.True(InBattle);
        // The battle has taken the bought bonuses over by now; if they stayed here, the next
        // battle would get them again.
        Assert.Null(Preferences.Instance()._boughtBonuses);

        var player = AliveAfterSpawn(f);
        f.Run(6f);
        Assert.True(player._shield, "six seconds into the battle the bought helmet's shield is gone: it lasted no longer than a spawn's");
        // 11.5 seconds after the spawn in all, so the helmet's shield must last more than 6
        // seconds and end before that.
        f.Run(5.5f);
        Assert.False(player._shield, "the bought helmet's shield never ended");

        SceneManager.LoadScene(GameLayer.Name); // the battle after, with nothing bought
        f.Tick(2);
        var next = AliveAfterSpawn(f);
        // Every spawn brings a short shield, so the check waits 5 seconds for it to run out; a
        // helmet's shield would still be on.
        f.Run(5f);
        Assert.False(next._shield, "the battle after the helmet's was shielded too");
    }

    static Player AliveAfterSpawn(BoosterFixture f)
    {
        var game = GameObject.FindObjectOfType<Game>()!;
        var player = game._level!.GetPlayers()[0];
        // Waits at most 200 frames, so a tank that never spawns fails the next assertion instead
        // of hanging the run.
        for (int i = 0; i < 200 && player.State != TankState.STATE_ALIVE; i++) f.Tick();
        Assert.Equal(TankState.STATE_ALIVE, player.State);
        Assert.True(player._shield, "the tank appeared without any shield");
        return player;
    }
}
