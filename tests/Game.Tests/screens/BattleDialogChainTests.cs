/*
 * Drives a whole battle through HostFixture with 4 coins, one short of the price of 5, so that a
 * purchase opens the not-enough-coin dialog. From there a test either closes the dialog or answers
 * its advert, which pays 5 coins and brings the watch-again offer. Clock readings taken once the
 * first dialog is up are compared later to prove that nothing moved beneath. Closing is animated,
 * so tests let 30 frames pass before they check that a dialog is destroyed and the battle has
 * resumed.
 */
using Engine;
using Engine.UI;
using Kavo;
using velmora;

namespace GameTests.Screens;

/// <summary>
/// The coin dialogs over a battle, through the real screen: the booster bar's not-enough-coin
/// dialog and the watch-again offer that follows coins won there, and the same chain over the
/// revive offer. Nothing under them may run on, and the back key reaches only the dialog on top.
/// </summary>
[Collection("Game")]
public class BattleDialogChainTests
{
    /// <summary>
    /// Waits for the player's tank to finish spawning, so that each test starts from a battle in
    /// play; a tank that never gets there fails here with its own message.
    /// </summary>
    static HostFixture Battle(int coins)
    {
        var f = new HostFixture(coins: coins);
        Assert.True(f.RunUntil(() => f.Player.State == TankState.STATE_ALIVE, 200), "the player never came out of its spawn");
        return f;
    }

    /// <summary>
    /// Single makes a missing button, or two of the same name, fail the test at once instead of
    /// clicking the wrong one.
    /// </summary>
    static Button Named(Component dialog, string name) => dialog.GetComponentsInChildren<Button>().Single(b => b.name == name);

    /// <summary>What the player sees of the battle: its loop, its game time and its stage clock all stopped.</summary>
    static void AssertStopped(HostFixture f, float clock, float gameTime, string when)
    {
        Assert.True(f.Game.IsGamePaused() && f.Level._levelState == Level.State.PAUSE, $"the battle runs on behind the dialogs {when}");
        // Exact equality is meant here and for the stage clock: a stopped clock keeps the very
        // same float, so even one frame of progress fails.
        Assert.True(Time.time == gameTime, $"game time runs on behind the dialogs {when}: the enemies' timers keep going");
        Assert.True(f.Level._duration == clock, $"the stage clock moved from {clock:0.00} to {f.Level._duration:0.00} s behind the dialogs {when}");
        Assert.False(f.Host.layerPause_.gameObject.activeSelf, $"the pause screen came up under the dialogs {when}");
    }

    /// <summary>
    /// The test picks its path from the start and end of these texts, so rewording "advert" or
    /// "close button" changes which steps are run.
    /// </summary>
    public static TheoryData<string> Ends() => new()
    {
        "advert watched, then the watch-again offer's close button",
        "advert watched, then Escape on the watch-again offer",
        "Escape on the not-enough-coin dialog",
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_booster_bought_short_of_coins_keeps_the_battle_stopped_until_the_last_dialog_has_closed(string end)
    {
        using var f = Battle(coins: 4);
        f.Click(f.Game._boosterGroup!.btnShield1_);
        var shortage = f.WaitFor<NotEnoughCoinDialog>();
        // Read only after the dialog is up, because the battle may run on until then. The same two
        // readings serve again once the second dialog has replaced the first.
        float clock = f.Level._duration, gameTime = Time.time;
        AssertStopped(f, clock, gameTime, "of the booster bar");

        Dialog last = shortage;
        if (end.StartsWith("advert"))
        {
            f.Click(Named(shortage, "BtnFreeAd"));
            f.Ads.Answer(AdResult.Completed);
            // 4 coins plus the advert's 5 make 9.
            Assert.Equal(9, f.Coins);
            var again = f.WaitFor<WatchAgainDialog>();
            Assert.True(shortage.IsDestroyed, "the not-enough-coin dialog stayed after its advert paid");
            AssertStopped(f, clock, gameTime, "once the watch-again offer is up");
            last = again;
            if (end.EndsWith("close button")) f.Click(Named(again, "BtnClose"));
            else f.Tap(KeyCode.Escape);
        }
        else f.Tap(KeyCode.Escape);

        // Right after the input the dialog may still be shrinking, so hiding counts as closed
        // here; after the 30 frames it has to be destroyed.
        Assert.True(last.IsHiding || last.IsDestroyed, $"{end}: the dialog did not close");
        f.Tick(30);
        Assert.True(last.IsDestroyed && !Dialog.AnyOn(f.Canvas), $"{end}: a dialog is left on the battle");
        Assert.False(f.Host.layerPause_.gameObject.activeSelf, $"{end}: the pause screen came up");
        Assert.True(!f.Game.IsGamePaused() && f.Level._levelState == Level.State.PLAY, $"{end}: the battle did not run on when the last dialog closed");
        Assert.Equal(1f, Time.timeScale);
        f.Run(1);
        // One second of running has to move the clock on by at least 0.9 s; the slack leaves room
        // for frame rounding.
        Assert.True(f.Level._duration > clock + 0.9f, $"{end}: the stage clock stands still after the dialogs closed");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_second_Escape_while_the_last_dialog_shrinks_pauses_and_the_battle_stays_paused_under_the_pause_screen()
    {
        using var f = Battle(coins: 4);
        f.Click(f.Game._boosterGroup!.btnShield1_);
        var shortage = f.WaitFor<NotEnoughCoinDialog>();
        f.Tap(KeyCode.Escape);
        Assert.True(shortage.IsHiding, "Escape did not close the not-enough-coin dialog");
        // The first dialog is already hiding and no longer takes the key, so this press belongs to
        // the battle and must bring up the pause screen. The dialog's end, which on its own would
        // resume the battle, must not undo that pause.
        f.Tap(KeyCode.Escape);
        f.Tick(30);
        var overlay = f.Host.layerPause_;
        Assert.True(shortage.IsDestroyed && overlay.gameObject.activeSelf, "the second Escape, made while the dialog shrank, was lost");
        // Taken after the dialog has gone, so the second that follows tests the pause screen's
        // hold alone.
        float clock = f.Level._duration;
        f.Run(1);
        Assert.True(f.Game.IsGamePaused() && f.Level._duration == clock && Time.timeScale == 0f, "the battle ran on under the pause screen once the dialog had gone");
        f.Click(overlay._btnBackMenu);
        Assert.True(!f.Game.IsGamePaused() && f.Level._levelState == Level.State.PLAY && Time.timeScale == 1f, "the pause screen's play did not resume the battle");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_revive_offer_waits_while_the_coin_chain_covers_it_and_shows_the_coins_won_there()
    {
        using var f = Battle(coins: 4);
        f.LoseStage();
        var offer = f.WaitFor<ReviveDialog>();
        Assert.Equal("4", offer._coinValue.text);
        f.Click(offer._buttonCoin);
        var shortage = f.WaitFor<NotEnoughCoinDialog>();
        f.Click(Named(shortage, "BtnFreeAd"));
        f.Ads.Answer(AdResult.Completed);
        var again = f.WaitFor<WatchAgainDialog>();
        // The offer was opened at 4 coins and lies covered, so its label has to follow the balance
        // while it waits.
        Assert.True(offer._coinValue.text == "9", $"the revive offer shows {offer._coinValue.text} coins while the player has 9");

        float bar = offer._timeBar.fillAmount;
        // One second more than the whole countdown: had the offer kept counting while covered, it
        // would have expired by now.
        f.Run(ReviveDialog.CountdownSeconds + 1);
        Assert.False(offer.Reported || offer.IsDestroyed, "the revive offer ran out behind the watch-again offer, the coins for it unspent");
        Assert.True(offer._timeBar.fillAmount == bar, "the revive offer's time bar ran while the watch-again offer covered it");

        f.Tap(KeyCode.Escape);
        f.Tick(30);
        Assert.True(again.IsDestroyed && !offer.IsDestroyed, "Escape did not close the watch-again offer alone");
        Assert.True(offer._buttonCoin.interactable, "the coin revive cannot be pressed again once the coins are won");
        f.Run(1);
        // The bar fills as time passes, so a higher value than the one noted while covered shows
        // the countdown going on from where it stopped.
        Assert.True(offer._timeBar.fillAmount > bar, "the revive offer's countdown does not go on once nothing covers it");
        f.Click(offer._buttonCoin);
        // The revive costs 5 of the 9 coins, which leaves 4.
        Assert.Equal(4, f.Coins);
        f.Tick(30);
        Assert.True(offer.IsDestroyed && f.Level._levelState == Level.State.PLAY, "the coin revive paid with the coins won did not revive");
        Assert.Empty(f.Errors);
    }
}
