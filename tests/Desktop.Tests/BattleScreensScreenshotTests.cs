using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using velmora;
using Xunit;
using static Desktop.Tests.WindowShots;
using static TestSupport.ScreenBoxes;
using Xunit.Abstractions;
using Rect = Engine.Rect;

namespace Desktop.Tests;

/// <summary>
/// The screens around the battle in a real 1280 x 720 window, in English and in Thai: the battle
/// with its booster bar, the pause screen, the revive offer online and offline, the second chance,
/// the keep-your-stars offer and the result screen mid-tally and finished. Each is saved as a PNG
/// and checked where a player looks: every text drawn inside its panel (or the window), and ink
/// where the texts are.
/// </summary>
public class BattleScreensScreenshotTests
{
    readonly ITestOutputHelper _output;
    public BattleScreensScreenshotTests(ITestOutputHelper output) => _output = output;

    /// <summary>One window for both languages: each window a test process opens is one more chance for the GL driver to fail.</summary>
    [SkippableFact]
    public void The_screens_around_the_battle_draw_inside_their_panels_in_English_and_Thai()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "battle screens");
        Shoot(window, "en");
        Shoot(window, "th");
    }

    void Shoot(RaylibWindow window, string language)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-battle-screens").FullName;
        var previousStore = SettingsStore.Default;
        var consoleWas = Log.WriteToConsole;
        // The errors of this test's own work, its native side's worker included (made after it).
        var log = new TestLog();
        try
        {
            Log.WriteToConsole = false;
            using var game = new GameHarness();
            KavoForTests.Reset();
            GameLoop.Initialize(window.Graphics);
            Resources.Root = Assets.Real;
            Resources.ClearCache();
            Paths.SetDataFolder(folder);
            SettingsStore.Default = new SettingsStore(Path.Combine(folder, SettingsStore.FileName));
            var first = new SaveDataManager(SettingsStore.Default);
            // A returning player: a first launch's start-up would put its own coins, stage and language in.
            first.SaveGame(Preferences.DataFieldId.AppOpenCount, 1);
            first.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
            first.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 4);
            first.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
            first.SaveGame(Preferences.DataFieldId.Coin, 25);
            first.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 2);
            first.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
            using var native = Desktop.Host.DesktopNative.Install(new Kavo.ServicesSettings(
                new Dictionary<string, string> { ["cloud_sdk"] = "off" }, _ => null));
            GameStartup.StartServices();
            // Connection tests answer at once from this switch: through the host, a probe's answer
            // that took longer than its time-out (the thread pool and the host's worker under load)
            // read as offline, and the online offer came up offline after a wait in real time.
            bool offlineNow = false;
            KavoForTests.BindPlatform(new ConnectionSwitch(KavoForTests.StartedPlatform(), () => !offlineNow));
            // The start-up turns the tutorial on at every launch; these shots are of the offers without it.
            velmora.ServiceLocator.Instance().GetService<ISaveDataManager>().SaveGame(Preferences.DataFieldId.TutorialEnabled, false);
            Assert.True(game.WaitUntil(() => GameObject.FindObjectOfType<SoundManager>()?.IsReady == true, 10), "the sounds never loaded");

            // The battle with its booster bar.
            SceneManager.LoadScene(GameLayer.Name);
            GameLoop.Frame(1 / 60f);
            game.Run(2.5f);
            var host = GameObject.FindObjectOfType<GameLayer>()!;
            var canvas = host.canvas_;
            var screen = new Rect(0, 0, 1280, 720);
            Shot($"battle-booster-bar-{language}.png", image =>
            {
                var field = Box(GameObject.Find("Field")!.GetComponent<RectTransform>()!);
                foreach (var card in host.widgetGame_._boosterGroup!.cards_)
                {
                    var box = Box(card);
                    Assert.True(Inside(box, screen), $"a booster card {box} runs off the window");
                    Assert.False(Overlaps(box, field), $"a booster card {box} sits on the field {field}");
                    Assert.True(Colours(image, box) > 6, $"a booster card {box} is drawn flat");
                }
                var pause = Box(GameObject.Find("BtnPause")!.GetComponent<RectTransform>()!);
                Assert.True(Inside(pause, screen) && !Overlaps(pause, field), $"the pause button {pause} is off the window or on the field");
                CheckTexts(image, host.widgetGame_._boosterGroup.GetComponent<RectTransform>()!, screen);
                Assert.True(LastCulledDraws > 0, "the field's frame was drawn over its clear middle, the whole map");
            });

            // The pause screen.
            host.PauseGame();
            game.Run(0.7f);
            Shot($"pause-{language}.png", image => CheckPanel(image, host.layerPause_.transform.Find("Panel")!.GetComponent<RectTransform>()!));
            host.ResumeGame();

            // The revive offer, online then offline (the flag the offer reads is the last probe's answer).
            Assert.True(Preferences.Instance()._isInternetConnected, "the battle's connection probe did not answer online");
            Lose(host);
            var online = Await<ReviveDialog>(game);
            game.Run(1.5f);
            Shot($"revive-online-{language}.png", image =>
            {
                Assert.False(online.Offline);
                Assert.True(online._timeBar.fillAmount is > 0.1f and < 0.6f, $"the time bar reads {online._timeBar.fillAmount:0.00} after 1.5 s");
                CheckPanel(image, online.GetComponent<RectTransform>()!);
            });

            SceneManager.LoadScene(GameLayer.Name);
            game.Run(1.5f);
            offlineNow = true;
            Preferences.Instance().RefreshConnectivity();
            host = GameObject.FindObjectOfType<GameLayer>()!;
            canvas = host.canvas_;
            Lose(host);
            var offline = Await<ReviveDialog>(game);
            game.Run(2f); // the warning's blink at its brightest
            Shot($"revive-offline-{language}.png", image =>
            {
                Assert.True(offline.Offline);
                CheckPanel(image, offline.GetComponent<RectTransform>()!);
            });
            offline.Hide();
            game.Run(0.5f);

            // The second chance and the keep-your-stars offer over the stopped battle.
            var chance = DialogFactory.CreateSpinReviveDialog(canvas, null, true);
            game.Run(0.7f);
            Shot($"second-chance-{language}.png", image => CheckPanel(image, chance.GetComponent<RectTransform>()!));
            EngineObject.Destroy(chance.gameObject);
            var stars = DialogFactory.CreateRecoverStarsDialog(canvas, null);
            game.Run(0.7f);
            Shot($"keep-stars-{language}.png", image => CheckPanel(image, stars.GetComponent<RectTransform>()!));

            // The result screen of a passed stage, mid-tally and finished.
            var d = Preferences.Instance().GetGameData();
            d.done = true;
            d.duration = 95;
            d.countDefeatEnemy.Clear();
            d.countDefeatEnemy.AddRange(new[] { 3, 2, 0, 1 });
            d.totalEnemy = 20;
            d.playerScore = 1500;
            d.level = 4;
            SceneManager.LoadScene(ResultLayer.Name);
            GameLoop.Frame(1 / 60f);
            game.Run(0.3f + 1.3f);
            var result = GameObject.FindObjectOfType<ResultLayer>()!;
            Shot($"result-mid-{language}.png", image =>
            {
                Assert.False(result.widgetRewardGroup_.activeSelf, "the reward buttons are up before the tally has finished");
                CheckPanel(image, result.widgetContent_);
            });
            game.Run(3f);
            Shot($"result-done-{language}.png", image =>
            {
                Assert.True(result.widgetRewardGroup_.activeSelf, "the reward buttons did not come up");
                CheckPanel(image, result.widgetContent_);
                CheckTexts(image, result.widgetRewardGroup_.GetComponent<RectTransform>()!, screen);
            });
            Assert.True(log.Errors.Count == 0, "the engine logged errors: " + string.Join(" | ", log.Errors));
        }
        finally
        {
            log.Dispose();
            Kavo.Internal.HostSide.Uninstall();
            KavoForTests.Reset();
            SettingsStore.Default = previousStore;
            Log.WriteToConsole = consoleWas;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static void Lose(GameLayer host)
    {
        var player = host.widgetGame_._level!.GetPlayers()[0];
        player._lives = 0;
        player.State = TankState.STATE_DEAD;
    }

    static T Await<T>(GameHarness game) where T : Dialog
    {
        game.RunUntil(() => GameObject.FindObjectOfType<T>() != null, 180);
        return GameObject.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} came up within 3 s of the game");
    }

    void Shot(string name, Action<Raylib_cs.Image> check)
    {
        var file = Save(name, check);
        _output.WriteLine($"saved {file}");
    }

    /// <summary>The panel is inside the window and every text under it is drawn inside it, with ink where it is.</summary>
    static void CheckPanel(Raylib_cs.Image image, RectTransform panel)
    {
        var box = Box(panel);
        Assert.True(Inside(box, new Rect(0, 0, 1280, 720)), $"'{panel.gameObject.name}' {box} runs off the window");
        CheckTexts(image, panel, box);
    }

    /// <summary>
    /// Every text under <paramref name="under"/> is drawn inside its place: the nearest image it lies
    /// on (its button, its title bar, its ribbon), else <paramref name="inside"/>; and it left ink.
    /// </summary>
    static void CheckTexts(Raylib_cs.Image image, RectTransform under, Rect inside)
    {
        foreach (var text in under.GetComponentsInChildren<Text>())
        {
            if (string.IsNullOrWhiteSpace(text.text) || text.color.a < 0.5f) continue;
            var drawn = Drawn(text);
            var (name, place) = Place(text, under, inside);
            Assert.True(Inside(drawn, Grow(place, 2)), $"'{text.text}' is drawn at {drawn}, outside its place '{name}' {place}");
            Assert.True(Ink(image, drawn) > 4, $"'{text.text}' at {drawn} left no ink");
        }
    }

    static (string name, Rect box) Place(Text text, RectTransform under, Rect inside)
    {
        for (var t = text.transform.parent; t != null && t != under.transform; t = t.parent)
            if (t.GetComponent<Engine.UI.Image>() is { } image && image.rectTransform.rect.width > 0 && t.GetComponent<Dialog>() == null)
                return (t.gameObject.name, Box(image.rectTransform));
        return (under.gameObject.name, inside);
    }

    /// <summary>Bright pixels in the box (the texts are white, yellow, tan or salmon on dark panels); a brown text on paper counts its strokes.</summary>
    static int Ink(Raylib_cs.Image image, Rect box)
    {
        int bright = 0, dark = 0;
        for (int y = Math.Max(0, (int)box.y); y < Math.Min(image.Height, (int)box.yMax); y++)
        for (int x = Math.Max(0, (int)box.x); x < Math.Min(image.Width, (int)box.xMax); x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (c.R + c.G + c.B > 400) bright++;
            if (Math.Abs(c.R - 127) < 20 && Math.Abs(c.G - 63) < 20 && Math.Abs(c.B - 63) < 20) dark++;
        }
        return Math.Max(bright, dark);
    }

    static int Colours(Raylib_cs.Image image, Rect box)
    {
        var set = new HashSet<(byte, byte, byte)>();
        for (int y = Math.Max(0, (int)box.y); y < Math.Min(image.Height, (int)box.yMax); y += 2)
        for (int x = Math.Max(0, (int)box.x); x < Math.Min(image.Width, (int)box.xMax); x += 2)
        {
            var c = Raylib.GetImageColor(image, x, y);
            set.Add((c.R, c.G, c.B));
        }
        return set.Count;
    }
}
