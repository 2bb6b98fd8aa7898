using Engine;
using Engine.UI;
using velmora;
using static velmora.Preferences;

namespace GameTests.Screens;

/// <summary>
/// Escape on every screen by the one rule: over dialogs it closes the one on top only, as its
/// close button would (a dialog whose close is refused stays); with none open it does the
/// screen's own back.
/// </summary>
[Collection("Game")]
public class BackKeyTests
{
    /// <summary>A screen as the player finds it: the canvas its dialogs open on, and whether its own back has been done.</summary>
    sealed record OpenScreen(GameHarness F, Canvas Canvas, Func<bool> BackDone);

    /// <summary>Each screen, the scene it is, what its back does, and how it is opened.</summary>
    static readonly (string name, string scene, string back, Func<OpenScreen> open)[] Screens =
    {
        ("the start-up screen", GameSplashScene.Name, "ask whether to quit", () =>
        {
            var f = StartupTests.Held(new HeldLog());
            var splash = f.Launch();
            return new(f, splash.canvas_, () => f.ActiveScene == GameSplashScene.Name && Top(splash.canvas_) is ExitDialog);
        }),
        ("the menu", MenuScene.Name, "ask whether to quit", () =>
        {
            var (f, menu) = LaunchFixture.QuietMenu();
            return new(f, menu._canvas, () => Top(menu._canvas) is ExitDialog);
        }),
        ("the booster screen", BoosterScene.Name, "go back to the menu", () =>
        {
            var f = new BoosterFixture();
            var s = f.Open();
            return new(f, s.Canvas, () => SceneManager.activeScene.name == MenuScene.Name);
        }),
        ("the battle", GameLayer.Name, "pause", () =>
        {
            var f = new HostFixture();
            return new(f, f.Canvas, () => f.Host.layerPause_.gameObject.activeSelf && f.Game.IsGamePaused());
        }),
        ("the pause screen", GameLayer.Name, "resume the battle", () =>
        {
            var f = new HostFixture();
            f.Host.PauseGame();
            return new(f, f.Canvas, () => !f.Host.layerPause_.gameObject.activeSelf && !f.Game.IsGamePaused());
        }),
        ("the result of a lost stage", ResultLayer.Name, "go back to the same stage's booster screen", () => Result(passed: false)),
        ("the result of a passed stage", ResultLayer.Name, "take the reward and go on to the next stage", () => Result(passed: true)),
    };

    const int Stage = 7;

    /// <summary>The result screen once its way on is offered.</summary>
    static OpenScreen Result(bool passed)
    {
        var f = ResultScreenTests.Result(passed, kills: new[] { 1, 0, 0, 0 }, stage: Stage);
        var r = GameObject.FindObjectOfType<ResultLayer>()!;
        var way = passed ? r.btnReward_ : r.buttonBack_;
        Assert.True(f.RunUntil(() => way.gameObject.activeInHierarchy, 600), "the result screen never offered its way on");
        return new(f, r._canvas, () => f.Loaded.Contains(ResultLayer.BoosterScene)
            && f.Save.LoadGame<int>(DataFieldId.CampaignCurrentLevel) == (passed ? Stage + 1 : Stage));
    }

    static Dialog? Top(Canvas canvas) => Dialog.TopOn(canvas);

    public static TheoryData<string> Names() => new(Screens.Select(s => s.name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Escape_closes_only_the_dialog_on_top_and_with_none_open_does_the_screens_back(string name)
    {
        var (_, _, back, open) = Screens.Single(s => s.name == name);
        var screen = open();
        using var f = screen.F;
        var beneath = LinkNotice.Show(LinkNotice.BrowserFailedKey, screen.Canvas)!;
        var top = LinkNotice.Show(LinkNotice.BrowserFailedKey, screen.Canvas)!;
        f.Run(0.4f);

        f.Tap(KeyCode.Escape);
        Assert.True(top.IsHiding && !beneath.IsHiding, $"on {name} Escape did not close just the dialog on top");
        f.Run(0.5f);
        f.Tap(KeyCode.Escape);
        Assert.True(beneath.IsHiding || beneath.IsDestroyed, $"on {name} a second Escape left the dialog beneath standing");
        f.Run(0.5f);
        Assert.False(screen.BackDone(), $"on {name} an Escape that closed a dialog also went on to {back}");

        f.Tap(KeyCode.Escape);
        f.Run(0.2f);
        Assert.True(screen.BackDone(), $"with no dialog open, Escape on {name} does not {back}");
    }

    /// <summary>
    /// Escape while the result screen counts its tally: no button is shown yet, so it presses none
    /// (a lost stage is not left, a passed one's reward is not taken before its double is offered);
    /// the button that then comes works and takes the next Escape.
    /// </summary>
    [Theory]
    [InlineData("lost")]
    [InlineData("passed")]
    public void Escape_during_the_tally_presses_nothing_and_the_button_that_comes_takes_the_next(string how)
    {
        bool passed = how == "passed";
        using var f = ResultScreenTests.Result(passed, kills: new[] { 6, 4, 2, 1 }, stage: Stage);
        var r = GameObject.FindObjectOfType<ResultLayer>()!;
        var way = passed ? r.btnReward_ : r.buttonBack_;
        f.Run(1f);
        Assert.False(way.gameObject.activeInHierarchy, "the tally was over before Escape could be pressed during it");

        f.Tap(KeyCode.Escape);
        f.Run(0.2f);
        Assert.True(!f.Loaded.Contains(ResultLayer.BoosterScene) && f.Save.LoadGame<int>(DataFieldId.CampaignCurrentLevel) == Stage,
            $"Escape during a {how} stage's tally left the result screen before its button was shown");
        Assert.True(f.RunUntil(() => way.gameObject.activeInHierarchy, 900), "the tally never offered its way on");
        Assert.True(way.interactable, $"after an Escape during a {how} stage's tally its button came up dead");

        f.Tap(KeyCode.Escape);
        f.Run(0.2f);
        Assert.True(f.Loaded.Contains(ResultLayer.BoosterScene) && f.Save.LoadGame<int>(DataFieldId.CampaignCurrentLevel) == (passed ? Stage + 1 : Stage),
            $"Escape once the {how} stage's button was shown did not press it");
    }

    /// <summary>When Escape goes down against a click: a frame before its press, with its press, while it is held, or with its release.</summary>
    public static TheoryData<string, string> ClicksWithEscape()
    {
        var data = new TheoryData<string, string>();
        foreach (var button in new[] { "BtnExit", "BtnSettings" })
        foreach (var when in new[] { "a frame before the press", "with the press", "while the press is held", "with the release" })
            data.Add(button, when);
        return data;
    }

    /// <summary>A quick click on a control, its press and release in two frames running, and Escape going down in the frame given.</summary>
    static void ClickWithEscape(GameHarness f, Component control, string when)
    {
        var at = GameHarness.Centre(control.GetComponent<RectTransform>()!);
        var point = new System.Numerics.Vector2(at.X, Engine.Screen.height - at.Y);
        void Frame(Action? pointer, bool escape)
        {
            pointer?.Invoke();
            if (escape) f.Input.Press(KeyCode.Escape);
            f.Tick();
            f.Input.Release(KeyCode.Escape);
        }
        if (when == "a frame before the press") Frame(null, true);
        Frame(() => f.Input.PressPointer(point), when == "with the press");
        if (when == "while the press is held") Frame(null, true);
        Frame(() => f.Input.ReleasePointer(), when == "with the release");
        f.Run(1f);
    }

    /// <summary>
    /// One frame's input does one thing. The pointer is read first in a frame, so a press or a
    /// click it makes there is that frame's action and Escape in the same frame is dropped; a press
    /// held when a dialog opens is let go, so its release clicks nothing the dialog now covers; and
    /// a press in the frame after, while the dialog is still too small to take it, goes nowhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClicksWithEscape))]
    public void Escape_in_the_frame_of_a_click_on_a_menu_button_opens_one_dialog(string button, string when)
    {
        var (f, menu) = LaunchFixture.QuietMenu();
        using (f)
        {
            ClickWithEscape(f, menu._canvas.transform.Find(button)!, when);
            var open = LaunchFixture.DialogsOn(menu._canvas).Select(d => d.GetType().Name).ToArray();
            bool escapeFirst = when is "a frame before the press" or "while the press is held";
            string expected = escapeFirst || button == "BtnExit" ? nameof(ExitDialog) : nameof(SettingsDialog);
            Assert.True(open.SequenceEqual(new[] { expected }),
                $"Escape {when} of a click on {button} left [{string.Join(", ", open)}] open, not the one {expected}");
        }
    }

    /// <summary>On the booster screen the click on the shop wins as well: the shop opens and the screen stays; Escape again closes the shop.</summary>
    [Theory]
    [InlineData("with the press")]
    [InlineData("with the release")]
    public void Escape_in_the_frame_of_a_click_on_the_booster_screens_shop_opens_the_shop_and_stays(string when)
    {
        using var f = new BoosterFixture();
        var s = f.Open();
        ClickWithEscape(f, s.coinShopBtn_, when);
        var open = LaunchFixture.DialogsOn(s.Canvas).Select(d => d.GetType().Name).ToArray();
        Assert.True(SceneManager.activeScene.name == BoosterScene.Name && open.SequenceEqual(new[] { nameof(IAPDialog) }),
            $"Escape {when} of a click on the coin shop ended on {SceneManager.activeScene.name} with [{string.Join(", ", open)}] open, not on the booster screen with the shop");
    }

    [Fact]
    public void Every_screen_the_game_registers_has_its_back_in_the_table()
    {
        var covered = Screens.Select(s => s.scene).ToHashSet();
        var missing = GameContent.Scenes.Select(s => s.name).Where(n => !covered.Contains(n)).ToArray();
        Assert.True(missing.Length == 0, $"no row says what Escape does on [{string.Join(", ", missing)}]");
    }

    /// <summary>The offers the player must answer, each up and waiting on its screen.</summary>
    static readonly (string name, Func<(GameHarness f, Dialog offer, Func<bool> answered)> open)[] Offers =
    {
        ("the revive offer", () =>
        {
            var f = new HostFixture();
            f.LoseStage();
            var offer = f.WaitFor<ReviveDialog>();
            return (f, offer, () => offer.Reported);
        }),
        ("the keep-your-stars offer", () =>
        {
            var f = new HostFixture(stars: 3);
            var offer = GameLayerFlowTests.StarsOffer(f);
            return (f, offer, () => offer.Reported);
        }),
        ("a spinning lucky wheel", () =>
        {
            var f = new BoosterFixture();
            f.With(DataFieldId.Coin, 5);
            var s = f.Open();
            s.OnBuyLuckyWheelClicked();
            f.Run(0.5f);
            var wheel = s.Canvas.GetComponentsInChildren<LuckyWheelDialog>().Single();
            Assert.True(wheel.Spinning, "the bought spin did not start");
            return (f, wheel, () => !wheel.Spinning);
        }),
    };

    public static TheoryData<string> OfferNames() => new(Offers.Select(o => o.name));

    [Theory]
    [MemberData(nameof(OfferNames))]
    public void Escape_leaves_standing_what_its_close_button_refuses(string name)
    {
        var (f, offer, answered) = Offers.Single(o => o.name == name).open();
        using var _ = f;
        f.Tap(KeyCode.Escape);
        f.Run(0.5f);
        Assert.True(!offer.IsHiding && !offer.IsDestroyed, $"Escape took away {name} before it was answered");
        Assert.False(answered(), $"Escape answered {name}");
    }

    [Fact]
    public void Escape_after_Play_has_taken_the_entry_coin_stays_for_the_battle()
    {
        using var f = new BoosterFixture();
        f.With(DataFieldId.Coin, 1);
        var s = f.Open();
        f.Click(s.GetComponentsInChildren<Button>().Single(b => b.name == "BtnPlay"));
        f.Run(0.3f);
        f.Tap(KeyCode.Escape);
        f.Run(0.1f);
        Assert.True(SceneManager.activeScene.name == BoosterScene.Name, "Escape after the entry coin was paid left for the menu: the coin went for no battle");
        f.Run(1f);
        Assert.True(SceneManager.activeScene.name == GameLayer.Name, "the battle paid for did not open after Escape");
        Assert.Equal(0, f.Coins);
    }
}
