using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Desktop.Host;
using Engine;
using Engine.UI;
using Kavo;
using Kavo.Internal;
using Raylib_cs;
using velmora;
using Xunit;
using Xunit.Abstractions;
using static Desktop.Tests.WindowShots;
using static TestSupport.ScreenBoxes;
using Rect = Engine.Rect;
using Transform = Engine.Transform;

namespace Desktop.Tests;

/// <summary>
/// Every screen and every dialog template of the game in one real 1280 x 720 window, in English,
/// Thai, Russian and Vietnamese: each screen as the game shows it, each dialog opened the way its
/// screen opens it over that screen, on a fixed clock and a seeded draw so a second run draws the
/// same pixels. Each shot is checked where a player looks: the panel inside the window, every text
/// inside its panel and its place, no two texts on one another, no picture drawn over a text's
/// strokes, no text key shown raw, every text in its language's face. The shots go to
/// bin/screenshots/sheet/&lt;lang&gt;; with VELMORA_WRITE_SHEET=1
/// they are also copied to docs/screenshots/sheet/&lt;lang&gt;, with one labelled
/// contact sheet per language (docs/screenshots/contact-sheet-&lt;lang&gt;.png).
/// </summary>
public class ContactSheetTests
{
    readonly ITestOutputHelper _output;
    public ContactSheetTests(ITestOutputHelper output) => _output = output;

    const long Now = 1_700_000_000;
    static readonly DateTime LocalNow = new(2023, 11, 14, 20, 0, 0, DateTimeKind.Local);
    static readonly string[] Languages = { "en", "th", "ru", "vi" };

    /// <summary>What a shot shows: the screen behind it, and what is checked in it.</summary>
    sealed class Stage
    {
        public Canvas Canvas = null!;
        public MenuScene? Menu;
        public BoosterScene? Booster;
        public GameLayer? Battle;
    }

    /// <summary>
    /// A shot: its file name, the scene it is taken on, what opens it (a dialog, or null for the
    /// screen itself, whose texts are then checked against the window) and the seconds it runs.
    /// </summary>
    sealed record Shot(string Name, string Scene, Func<Stage, Dialog?> Open, float Seconds = 0.7f)
    {
        /// <summary>The part of the screen checked when no dialog is up (null: the whole canvas).</summary>
        public Func<Stage, RectTransform?>? Area { get; init; }
    }

    static readonly Shot[] Shots =
    {
        new("01-startup", GameSplashScene.Name, _ => null, 2.6f),
        new("02-menu", MenuScene.Name, _ => null, 1.5f),
        new("03-privacy", MenuScene.Name, s => Showing(PrivacyDialog.Create(), s)),
        new("04-promote", MenuScene.Name, s => Showing(PromoteDialog.Create(), s)),
        new("05-rate", MenuScene.Name, s => Showing(AppRatingDialog.Create(s.Canvas), s)),
        new("06-feedback", MenuScene.Name, s => Showing(FeedBackDialog.Create(s.Canvas), s)),
        new("07-info-thanks", MenuScene.Name, s => DialogFactory.CreateThanksNotice(s.Canvas)),
        new("08-question", MenuScene.Name, s =>
        {
            var q = QuestionDialog.Create();
            UiText.SetKey(q._textQuestion, "exit_dialog_title_key");
            return Showing(q, s);
        }),
        new("09-settings", MenuScene.Name, s => Showing(SettingsDialog.Create(), s)),
        new("10-exit", MenuScene.Name, s => DialogFactory.CreateExitDialog(s.Canvas)),
        new("11-daily-gift", MenuScene.Name, s => Showing(DialogFactory.CreateDailyGiftDialog(5000, null, s.Canvas), s)),
        new("12-booster", BoosterScene.Name, _ => null, 1.2f),
        new("13-first-gift", BoosterScene.Name, s => Showing(DialogFactory.CreateFirstGiftDialog(s.Canvas), s)),
        new("14-daily-gift-countdown", BoosterScene.Name, s => Showing(DialogFactory.CreateDailyGiftDialog(30, null, s.Canvas), s)),
        new("15-need-coin-to-play", BoosterScene.Name, s => Showing(DialogFactory.CreateNeedCoinToPlayDialog(s.Canvas), s)),
        new("16-not-enough-coin", BoosterScene.Name, s => DialogFactory.CreateNotEnoughCoinDialog(s.Canvas)),
        new("17-coin-shop", BoosterScene.Name, s => Showing(IAPDialog.Create(s.Canvas), s)),
        new("18-get-free-coin", BoosterScene.Name, s => { DialogFactory.CreateGetFreeCoinDialog(s.Canvas); return Top<GetFreeCoinDialog>(s); }),
        new("19-watch-again", BoosterScene.Name, s => { DialogFactory.CreateWatchAgainDialog(20, s.Canvas); return Top<WatchAgainDialog>(s); }),
        // A bought ticket: the wheel spins once by itself and stops on the drawn slice, the paid spin then offered.
        new("20-lucky-wheel", BoosterScene.Name, s => Showing(DialogFactory.CreateLuckyWheelDialog(s.Canvas, 1, false), s), LuckyWheelDialog.SpinTime + 1.5f),
        new("21-skin-shop", BoosterScene.Name, s => Showing(DialogFactory.CreateSkinDialog(s.Canvas), s)),
        new("22-connect", BoosterScene.Name, s => DialogFactory.CreateConnectInternetDialog(s.Canvas)),
        new("23-battle", GameLayer.Name, _ => null, 4f),
        new("24-pause", GameLayer.Name, s => { s.Battle!.PauseGame(); return null; })
        {
            Area = s => s.Battle!.layerPause_.transform.Find("Panel")!.GetComponent<RectTransform>(),
        },
        new("25-keep-stars", GameLayer.Name, s => DialogFactory.CreateRecoverStarsDialog(s.Canvas, null)),
        new("26-second-chance", GameLayer.Name, s => DialogFactory.CreateSpinReviveDialog(s.Canvas, null, true)),
        new("27-revive", GameLayer.Name, s =>
        {
            Preferences.Instance()._isInternetConnected = true;
            return DialogFactory.CreateAskingReviveDialog(s.Canvas, s.Battle!.widgetGame_, null);
        }, 1.5f),
        // The notice a damaged stage file brings up, its longest text.
        new("28-info-stage-unreadable", GameLayer.Name, s =>
        {
            var notice = InfoDialog.Create();
            notice.SetContent(UiText.Key(Game.StageUnreadableKey, 27, ClassicTMXMap.MapFile(27)));
            notice.AddButton(UiText.Key("info_dialog_ok_key"), notice.Hide);
            return Showing(notice, s);
        }),
        new("29-result", ResultLayer.Name, _ => null, 4.6f),
        // Ten lives won at 95: the wheel says the prize was cut to what the store keeps.
        new("30-lucky-wheel-lives-capped", BoosterScene.Name, s =>
        {
            velmora.ServiceLocator.Instance().GetService<ISaveDataManager>().SaveGame(Preferences.DataFieldId.CurrentLives, 95);
            GameHooks.WheelDraw = (_, _) => 8;
            return Showing(DialogFactory.CreateLuckyWheelDialog(s.Canvas, 1, false), s);
        }, LuckyWheelDialog.SpinTime + 1.5f),
    };

    static Dialog Showing(Dialog d, Stage s)
    {
        d.Show(s.Canvas, 0);
        return d;
    }

    static Dialog Top<T>(Stage s) where T : Dialog =>
        s.Canvas.GetComponentsInChildren<T>().LastOrDefault() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} came up");

    /// <summary>A crash-log service that never reports, so the start-up screen stays up to be looked at.</summary>
    sealed class SilentLog : ILogManager
    {
        public Task<bool> Initialize() => new TaskCompletionSource<bool>().Task;
        public void Destroy() { }
        public void Log(string message, string memberName = "", string sourceFilePath = "", int sourceLineNumber = 0) { }
    }

    [SkippableFact]
    public void Every_screen_and_dialog_keeps_its_texts_in_place_in_every_long_language()
    {
        TestDisplay.Get(_output);
        bool toDocs = Environment.GetEnvironmentVariable("VELMORA_WRITE_SHEET") == "1";
        // One window for everything: each window a process opens is one more chance for the GL driver to fail.
        using var window = new RaylibWindow(1280, 720, "contact sheet");
        var keys = RawKeys();
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "sheet", language);
            Directory.CreateDirectory(dir);
            foreach (var group in Shots.GroupBy(s => s.Scene))
                problems.AddRange(ShootScene(window, language, group.ToArray(), dir, keys));
            if (toDocs) WriteDocs(language, dir);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>One session per scene: a returning player's store, the real start-up, the scene, then its shots one by one.</summary>
    IEnumerable<string> ShootScene(RaylibWindow window, string language, Shot[] shots, string dir, HashSet<string> keys)
    {
        var problems = new List<string>();
        var folder = Directory.CreateTempSubdirectory("velmora-sheet").FullName;
        var previousStore = SettingsStore.Default;
        var consoleWas = Log.WriteToConsole;
        DesktopNative? native = null;
        var scene = shots[0].Scene;
        try
        {
            Log.WriteToConsole = false;
            GameStartup.ResetForTests();
            GameLoop.Initialize(window.Graphics);
            Resources.Root = Assets.Real;
            Resources.ClearCache();
            KavoForTests.Reset();
            HostSide.Uninstall();
            Paths.SetDataFolder(folder);
            GameHooks.UtcNowSeconds = () => Now;
            GameHooks.Now = () => LocalNow;
            GameHooks.WheelDraw = (_, _) => 3;
            SettingsStore.Default = new SettingsStore(Path.Combine(folder, SettingsStore.FileName));
            Seed(SettingsStore.Default, language);
            ServicesSettings.Current = new ServicesSettings(new Dictionary<string, string> { ["cloud_sdk"] = "off" }, _ => null);
            native = new DesktopNative(ServicesSettings.Current, _ => true);
            HostSide.Install(native, native, native, new DesktopActivity("sheet"));
            if (scene == GameSplashScene.Name)
                GameHooks.CreateCloudServices = (data, defaults) => new CloudServices(new SilentLog(), new FirebaseAnalyticsManager(), new FirebaseRemoteConfigManager(data, defaults));
            else
            {
                GameStartup.StartServices();
                // The start-up turns the tutorial on at every launch; these shots are of the screens without it.
                velmora.ServiceLocator.Instance().GetService<ISaveDataManager>().SaveGame(Preferences.DataFieldId.TutorialEnabled, false);
                StoreSkins(velmora.ServiceLocator.Instance().GetService<ISaveDataManager>());
                if (scene == ResultLayer.Name) PassedStage();
            }
            Preferences.Instance()._isPromotion = false;
            Rng.Seed(7);
            SceneManager.LoadScene(scene);
            GameLoop.Frame(1 / 60f);
            var stage = new Stage();
            foreach (var shot in shots)
            {
                stage = Find(scene);
                var dialog = shot.Open(stage);
                Run(shot.Seconds);
                stage = Find(scene);
                var file = Path.Combine(dir, shot.Name + ".png");
                var image = Capture(file);
                try { problems.AddRange(Check($"{shot.Name} in {language}", image, stage, dialog, shot.Area?.Invoke(stage), language, keys)); }
                finally { Raylib.UnloadImage(image); }
                if (dialog != null) EngineObject.Destroy(dialog.gameObject);
                if (shot.Name.EndsWith("pause")) stage.Battle!.ResumeGame();
                GameLoop.Tick(1 / 60f);
            }
        }
        finally
        {
            GameStartup.ResetForTests();
            native?.Dispose();
            HostSide.Uninstall();
            KavoForTests.Reset();
            ServicesSettings.Current = new ServicesSettings(null, _ => null);
            SettingsStore.Default = previousStore;
            Log.WriteToConsole = consoleWas;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return problems;
    }

    /// <summary>A returning player on stage 27 with 125 coins, three lives and three stars, every start-up popup already seen.</summary>
    static void Seed(SettingsStore store, string language)
    {
        store.SetString("AppOpenCount", "3");
        store.SetString("DayOfUserOpenApp", "1/1/2020");
        store.SetString("AcceptPrivacyPolicy", "True");
        store.SetString("RateApp", "True");
        store.SetString("LastTimeDailyGift", Now.ToString());
        store.SetString("CurrentLanguage", language);
        store.SetString("CurrentController", ((int)Constant.Controller.Dpad).ToString());
        store.SetString("CampaignCurrentLevel", "27");
        store.SetString("CurrentLives", "3");
        store.SetString("Coin", "125");
        store.SetString("CurrentSuperPower", "3");
    }

    /// <summary>Skin 0 owned, 5 owned, 7 on trial (equipped, its sale running), 8 tried before with its sale still running.</summary>
    static void StoreSkins(ISaveDataManager save)
    {
        var list = SaveDataManager.CreateDefaultDataSkin();
        list.data.Single(d => d.index == 5).isbought = true;
        var seven = list.data.Single(d => d.index == 7);
        seven.trystate = (int)try_state.TRYING;
        seven.timestarttrying = Now - 3 * 3600 - 25 * 60;
        list.data.Single(d => d.index == 8).timestarttrying = Now - 5 * 3600;
        save.SaveGame(Preferences.DataFieldId.SkinTank, list.ToJson());
        save.SaveGame(Preferences.DataFieldId.CurrentSkinIndex, 7);
    }

    /// <summary>The result of stage 27 passed in 95 s with six enemies down, scored as the tally counts them.</summary>
    static void PassedStage()
    {
        var d = Preferences.Instance().GetGameData();
        d.done = true;
        d.duration = 95;
        d.countDefeatEnemy.Clear();
        d.countDefeatEnemy.AddRange(new[] { 3, 2, 0, 1 });
        d.totalEnemy = 20;
        d.playerScore = 1100;
        d.level = 27;
    }

    static Stage Find(string scene)
    {
        var s = new Stage();
        switch (scene)
        {
            case var n when n == MenuScene.Name:
                s.Menu = GameObject.FindObjectOfType<MenuScene>();
                s.Canvas = s.Menu?._canvas!;
                break;
            case var n when n == BoosterScene.Name:
                s.Booster = GameObject.FindObjectOfType<BoosterScene>();
                s.Canvas = s.Booster?.Canvas!;
                break;
            case var n when n == GameLayer.Name:
                s.Battle = GameObject.FindObjectOfType<GameLayer>();
                s.Canvas = s.Battle?.canvas_!;
                break;
            default:
                s.Canvas = GameObject.FindObjectsOfType<Canvas>().FirstOrDefault()!;
                break;
        }
        return s;
    }

    /// <summary>Game frames at a fixed step without drawing: the same frames, the same picture.</summary>
    static void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) GameLoop.Tick(1 / 60f);
    }

    static Raylib_cs.Image Capture(string file)
    {
        var image = WindowShots.Grab();
        Raylib.ExportImage(image, file);
        return image;
    }

    // --- what a player would look for ---------------------------------------------------------------

    IEnumerable<string> Check(string where, Raylib_cs.Image image, Stage stage, Dialog? dialog, RectTransform? area, string language, HashSet<string> keys)
    {
        var window = new Rect(0, 0, Engine.Screen.width, Engine.Screen.height);
        Rect panel;
        Text[] texts;
        if (dialog != null)
        {
            if (dialog.IsDestroyed || !dialog.gameObject.activeInHierarchy) { yield return $"{where}: the dialog went before it was shot"; yield break; }
            var background = dialog.transform.Find("Background")?.GetComponent<RectTransform>() ?? dialog.rectTransform;
            panel = WithTitle(Box(background), dialog.transform);
            texts = Visible(dialog.transform);
        }
        else if (area != null)
        {
            panel = WithTitle(Box(area), area);
            texts = Visible(area);
        }
        else
        {
            panel = window;
            texts = GameObject.FindObjectsOfType<Canvas>().SelectMany(c => Visible(c.transform)).ToArray();
        }
        if (!Inside(panel, window)) yield return $"{where}: the panel {panel} runs off the window";
        if (texts.Length == 0) yield return $"{where}: no text is drawn";
        var buttons = dialog != null ? dialog.GetComponentsInChildren<Button>() : area != null ? area.GetComponentsInChildren<Button>()
            : GameObject.FindObjectsOfType<Canvas>().SelectMany(c => c.GetComponentsInChildren<Button>()).ToArray();
        foreach (var b in buttons.Where(b => b.isActiveAndEnabled))
            if (Box(b.GetComponent<RectTransform>()!) is var box && !Inside(box, window))
                yield return $"{where}: the button {b.name} {box} is cut off by the window";

        var drawn = new List<(Text text, Rect box)>();
        foreach (var t in texts)
        {
            var box = Drawn(t);
            drawn.Add((t, box));
            var (placeName, place) = Place(t, dialog?.transform ?? area, panel);
            if (!Inside(box, window)) yield return $"{where}: '{t.text}' ({t.name}) is drawn at {box}, off the window";
            else if (!Inside(box, panel, 2f)) yield return $"{where}: '{t.text}' ({t.name}) spills out of the panel: drawn at {box}, the panel is {panel}";
            else if (!Inside(box, place, 2f)) yield return $"{where}: '{t.text}' ({t.name}) spills out of its {placeName}: drawn at {box}, it is {place}";
            if (t.horizontalOverflow == HorizontalWrapMode.Overflow && t.resizeTextForBestFit && box.width > Box(t.rectTransform).width + 2f)
                yield return $"{where}: '{t.text}' ({t.name}) is wider than its box even at its smallest size";
            if (Ink(image, box) <= 3) yield return $"{where}: '{t.text}' ({t.name}) left no ink at {box}";
            if (keys.Contains(t.text.Trim()) || Regex.IsMatch(t.text, @"^[a-z0-9]+(_[a-z0-9]+)+$"))
                yield return $"{where}: the text key '{t.text}' ({t.name}) is shown instead of its text";
            if (!RightFont(t, language)) yield return $"{where}: '{t.text}' ({t.name}) is drawn in {t.font?.name}, not in {language}'s face";
        }
        foreach (var problem in Covered(where, image, drawn)) yield return problem;
        // Words must not run into each other; a lone sign (the loading dots) may sit in another's cell.
        drawn.RemoveAll(d => !d.text.text.Any(char.IsLetterOrDigit));
        for (int i = 0; i < drawn.Count; i++)
        for (int j = i + 1; j < drawn.Count; j++)
            if (Overlaps(Shrink(drawn[i].box, 1f), Shrink(drawn[j].box, 1f)))
                yield return $"{where}: '{drawn[i].text.text}' ({drawn[i].text.name}) and '{drawn[j].text.text}' ({drawn[j].text.name}) are drawn over one another at {drawn[i].box} and {drawn[j].box}";
    }

    /// <summary>
    /// Texts part of whose strokes a picture drawn after them hides (a button over a paragraph's
    /// last line): for each text with a later picture of its canvas over its lines, the frame is
    /// drawn again without the text, without those pictures, and without both, and the strokes it
    /// would draw with the pictures gone are counted against those that reach the window.
    /// </summary>
    static IEnumerable<string> Covered(string where, Raylib_cs.Image shot, List<(Text text, Rect box)> drawn)
    {
        foreach (var (text, box) in drawn)
        {
            var canvas = text.GetComponentInParent<Canvas>();
            while (canvas?.transform.parent?.GetComponentInParent<Canvas>() is { } outer) canvas = outer;
            if (canvas == null) continue;
            var order = canvas.GetComponentsInChildren<Graphic>();
            var over = order.Skip(Array.IndexOf(order, text) + 1).OfType<Engine.UI.Image>()
                .Where(p => p.isActiveAndEnabled && p.color.a > 0f && Alpha(p) > 0f && Overlaps(Box(p.rectTransform), box))
                .ToArray();
            if (over.Length == 0) continue;
            var area = Grow(box, 4f);
            var withoutText = Without(new Graphic[] { text });
            var withoutPictures = Without(over);
            var withoutBoth = Without(over.Append<Graphic>(text).ToArray());
            try
            {
                int strokes = 0, hidden = 0;
                ForEachPixel(area, shot, (x, y) =>
                {
                    if (Same(withoutPictures, withoutBoth, x, y)) return;
                    strokes++;
                    if (Same(shot, withoutText, x, y)) hidden++;
                });
                if (hidden > 10 && hidden > strokes / 30)
                    yield return $"{where}: '{text.text}' ({text.name}) lies under {string.Join(", ", over.Select(p => p.name))} drawn after it: " +
                        $"{hidden} of its {strokes} stroke pixels at {box} do not reach the window";
            }
            finally
            {
                Raylib.UnloadImage(withoutText);
                Raylib.UnloadImage(withoutPictures);
                Raylib.UnloadImage(withoutBoth);
            }
        }

        static Raylib_cs.Image Without(Graphic[] hide)
        {
            foreach (var g in hide) g.enabled = false;
            try { return Redraw(); }
            finally { foreach (var g in hide) g.enabled = true; }
        }

        static bool Same(Raylib_cs.Image a, Raylib_cs.Image b, int x, int y)
        {
            var p = Raylib.GetImageColor(a, x, y);
            var q = Raylib.GetImageColor(b, x, y);
            return p.R == q.R && p.G == q.G && p.B == q.B;
        }

        static void ForEachPixel(Rect r, Raylib_cs.Image image, Action<int, int> visit)
        {
            for (int y = Math.Max(0, (int)r.y); y < Math.Min(image.Height, (int)MathF.Ceiling(r.yMax)); y++)
            for (int x = Math.Max(0, (int)r.x); x < Math.Min(image.Width, (int)MathF.Ceiling(r.xMax)); x++)
                visit(x, y);
        }
    }

    /// <summary>A panel with its title bar, which straddles its top edge.</summary>
    static Rect WithTitle(Rect panel, Transform under)
    {
        foreach (var bar in under.GetComponentsInChildren<RectTransform>().Where(t => t.gameObject.name == "TitleBar"))
            panel = Union(panel, Box(bar));
        return panel;
    }

    /// <summary>The texts a player sees under the transform: active, not empty, not faded out.</summary>
    static Text[] Visible(Transform under) =>
        under.GetComponentsInChildren<Text>()
            .Where(t => t.isActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text) && t.color.a >= 0.5f && t.rectTransform.lossyScale.X > 0.01f && Alpha(t) >= 0.5f)
            .ToArray();

    static float Alpha(Component c)
    {
        float a = 1;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { } g) a *= g.alpha;
        return a;
    }

    /// <summary>The language's face; the pixel face only for the battle's HUD and for texts without letters (numbers, signs).</summary>
    static bool RightFont(Text t, string language)
    {
        var want = "fonts/" + LanguageSamples.FontOf(language);
        if (t.font?.name == want) return true;
        bool hud = t.GetComponent<UiTextRole>()?.role == TextRole.Hud;
        return t.font?.name == UiText.PixelFont && (hud || !t.text.Any(char.IsLetter));
    }

    /// <summary>The nearest image a text lies on (its button, card, bar or ribbon), else the panel.</summary>
    static (string name, Rect box) Place(Text text, Transform? under, Rect panel)
    {
        for (var t = text.transform.parent; t != null && t != under; t = t.parent)
        {
            if (t.GetComponent<Dialog>() != null || t.GetComponent<Canvas>() != null) break;
            if (t.GetComponent<Engine.UI.Image>() is { } image && image.enabled && image.type == ImageType.Sliced && image.rectTransform.rect.width > 0)
                return (t.gameObject.name, Box(image.rectTransform));
        }
        return ("panel", panel);
    }

    /// <summary>Every key of the English table: a text that reads as one is a key shown raw.</summary>
    static HashSet<string> RawKeys()
    {
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(Assets.Real, "configs", "en.lproj", "strings")))!.AsObject();
        return table.Select(p => p.Key).Where(k => table[k]?.ToString() != k).ToHashSet(StringComparer.Ordinal);
    }

    static Rect Shrink(Rect r, float by) => new(r.x + by, r.y + by, MathF.Max(0, r.width - 2 * by), MathF.Max(0, r.height - 2 * by));

    // --- the committed copies -------------------------------------------------------------------------

    /// <summary>The shots under docs/screenshots/sheet/&lt;lang&gt; and the language's contact sheet beside them.</summary>
    void WriteDocs(string language, string shots)
    {
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Velmora.slnx"))) root = Path.GetDirectoryName(root);
        Assert.True(root != null, "the repository was not found above the test's folder");
        var docs = Path.Combine(root!, "docs", "screenshots");
        var target = Path.Combine(docs, "sheet", language);
        Directory.CreateDirectory(target);
        var files = Shots.Select(s => Path.Combine(shots, s.Name + ".png")).ToArray();
        foreach (var file in files) File.Copy(file, Path.Combine(target, Path.GetFileName(file)), true);
        var args = new List<string> { "-label", "%t" };
        args.AddRange(files.Select(f => Path.Combine(target, Path.GetFileName(f))));
        args.AddRange(new[] { "-tile", "6x", "-geometry", "320x180+4+4", "-background", "#222222", "-fill", "white", "-pointsize", "14",
            "-depth", "8", "-define", "png:exclude-chunk=date,time", "+set", "date:create", "+set", "date:modify",
            Path.Combine(docs, $"contact-sheet-{language}.png") });
        var montage = Process.Start(new ProcessStartInfo("montage", args) { RedirectStandardError = true })!;
        montage.WaitForExit();
        Assert.True(montage.ExitCode == 0, "montage failed: " + montage.StandardError.ReadToEnd());
        _output.WriteLine($"wrote {target} and contact-sheet-{language}.png");
    }
}
