/*
 * Runs every pairing of three dialogs and three advert outcomes through one theory. Cases builds
 * the rows, each Place carrying the delegates that open its dialog, find its button and read the
 * payment from the save. The test starts the host, registers the save and the adverts, opens the
 * dialog, then presses the button and steps frames until the advert and the loading overlay are
 * gone. Nothing advances between those frame calls, so each wait has to come before the assertion
 * that relies on it.
 */
#pragma warning disable xUnit1031 // the tests drive the frames that complete the adverts they wait for
using Desktop.Host;
using Engine;
using Engine.UI;
using Kavo;
using velmora;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The coin dialogs, the coin shop and a skin card over the desktop native side and its stand-in
/// rewarded advert: watched to its end the player is paid; closed early, or with no advert to
/// show, nothing is paid and the dialog stays, ready for another try.
/// </summary>
[Collection("Kavo desktop engine")]
public sealed class CoinDialogAdvertTests : AdsDesktopTest
{
    /// <summary>
    /// NotFilled is set up before the host starts, through the fill rate; the other two differ only
    /// in whether the test closes the advert once it is up.
    /// </summary>
    public enum Outcome { Watched, ClosedEarly, NotFilled }

    /// <summary>A dialog, its advert button, and what the player has after a watched advert.</summary>
    public sealed record Place(string Name, Func<Canvas, Dialog> Open, Func<Dialog, Button> Button, Func<ISaveDataManager, bool> Paid, bool ClosesWhenPaid)
    {
        /// <summary>
        /// Gives a test case the short place name instead of the record's default listing of its
        /// delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Single throws on no match as well as on two, so a renamed or duplicated button fails here
    /// and not later as a missing payment.
    /// </summary>
    static Button Named(Component d, string name) => d.GetComponentsInChildren<Button>().Single(b => b.name == name);
    static int Coins(ISaveDataManager s) => s.LoadGame<int>(Preferences.DataFieldId.Coin);

    /// <summary>
    /// Three places times three outcomes give nine rows.
    /// </summary>
    public static TheoryData<Place, Outcome> Cases()
    {
        // The coin checks compare with exactly 5, so a reward paid twice would fail as surely as
        // one not paid. The skin card pays no coins: its reward is skin 4 moving to TRYING in the
        // stored skin list.
        var places = new[]
        {
            new Place("not enough coin", c => DialogFactory.CreateNotEnoughCoinDialog(c), d => Named(d, "BtnFreeAd"), s => Coins(s) == 5, true),
            new Place("coin shop", c => Shown(IAPDialog.Create(c), c), d => Named(d, "BtnFree"), s => Coins(s) == 5, false),
            new Place("skin card", c => Shown(DialogFactory.CreateSkinDialog(c), c),
                d => d.GetComponentsInChildren<SkinItem>().Single(i => i.skinindex == 4)._btnTryOut,
                s => Json.Deserialize<DataSkins>(s.LoadGame<string>(Preferences.DataFieldId.SkinTank))!.data.Single(r => r.index == 4).trystate == (int)try_state.TRYING,
                false),
        };
        var data = new TheoryData<Place, Outcome>();
        foreach (var p in places)
            foreach (var o in Enum.GetValues<Outcome>()) data.Add(p, o);
        return data;
    }

    /// <summary>
    /// Hands the dialog back typed as it came, so that opening and showing fit in one lambda.
    /// </summary>
    static T Shown<T>(T dialog, Canvas canvas) where T : Dialog
    {
        dialog.Show(canvas, 0);
        return dialog;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_stand_in_advert_pays_only_when_watched_to_its_end(Place place, Outcome outcome)
    {
        // A fill rate of 0 leaves no advert to show, which is why the wait for a loaded one is
        // skipped for NotFilled below.
        Start(outcome == Outcome.NotFilled ? new() { [AdSimulation.FillRateSetting] = "0" } : null);
        GameStartup.RegisterContent();
        // Both resets come before the registrations, which would otherwise be wiped with the old
        // services.
        velmora.ServiceLocator.ResetForTests();
        Preferences.ResetForTests();
        var save = new SaveDataManager(SettingsStore.Default);
        velmora.ServiceLocator.Instance().Register<ISaveDataManager>(save);
        var ads = new MultiAds(MultiAds.LoadDefaultConfig()!);
        velmora.ServiceLocator.Instance().Register<AdsInterface>(ads);
        Assert.True(FramesUntil(() => ads.IsInitialized, 10), "the advert service never started");
        if (outcome != Outcome.NotFilled) Assert.True(FramesUntil(ads.HasRewardedAd, 10), "no rewarded advert loaded");

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var dialog = place.Open(canvas);
        Frames(45);
        var button = place.Button(dialog);
        button.onClick.Invoke();

        if (outcome == Outcome.NotFilled)
        {
            // A null from PopLoadingLayer is read as no overlay left.
            Assert.True(FramesUntil(() => Utils.PopLoadingLayer() == null, 10), "the loading overlay stays after an unfilled advert");
            Assert.Null(StandInAdvert.Current);
        }
        else
        {
            Assert.True(FramesUntil(() => StandInAdvert.Current != null, 5), "no stand-in advert came on screen");
            if (outcome == Outcome.ClosedEarly) StandInAdvert.Current!.Close();
            // A watched advert is left to run out by itself, so this limit has to cover its whole
            // length.
            Assert.True(FramesUntil(() => StandInAdvert.Current == null && Utils.PopLoadingLayer() == null, 10), "the stand-in never went");
        }
        // Gives the outcome further frames to reach the save and the dialog before either is read.
        Frames(30);

        bool paid = place.Paid(save);
        if (outcome == Outcome.Watched)
        {
            Assert.True(paid, $"{place.Name}: an advert watched to its end paid nothing");
            // Checks both directions: the not-enough-coin dialog must be gone after paying, while
            // the coin shop and the skin card must still be open.
            Assert.True(dialog.IsDestroyed == place.ClosesWhenPaid, $"{place.Name}: the dialog is {(dialog.IsDestroyed ? "gone" : "still open")} after the reward");
            return;
        }
        Assert.False(paid, $"{place.Name}: an advert {(outcome == Outcome.ClosedEarly ? "closed early" : "never shown")} paid the player");
        Assert.False(dialog.IsDestroyed, $"{place.Name}: the dialog closed after an advert that paid nothing");
        Assert.True(button.IsInteractable() && button.gameObject.activeInHierarchy, $"{place.Name}: its advert button cannot be pressed again");
        // A second press goes back to the advert chain (which may answer that it is too soon) and the dialog answers again.
        Assert.True(FramesUntil(() => outcome == Outcome.NotFilled || ads.HasRewardedAd(), 10), "no rewarded advert loaded again");
        button.onClick.Invoke();
        // Either answer is accepted: a new advert on screen, or no overlay because the press was
        // turned down.
        Assert.True(FramesUntil(() => StandInAdvert.Current != null || Utils.PopLoadingLayer() == null, 10), $"{place.Name}: a second press left the shop under the loading overlay");
        StandInAdvert.Current?.Close();
        Assert.True(FramesUntil(() => Utils.PopLoadingLayer() == null, 10));
        Assert.False(place.Paid(save), $"{place.Name}: a second advert closed early paid the player");
        Assert.False(dialog.IsDestroyed);
    }
}
