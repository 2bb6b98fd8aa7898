/*
 * Runs the start-up screen, the menu and its dialogs in a real window and checks the pictures
 * taken from it. Each test opens one RaylibWindow and creates a Session per case, which resets the
 * engine and seeds the player's settings; the test then loads a scene, lets frames run with Settle
 * and takes a picture with Shoot. CheckTexts compares the text rectangles with the allowed area
 * and looks for ink in the picture, while the box helpers check panels and buttons. Pictures are
 * native images, which whoever grabs them must unload.
 */
using System.Numerics;
using Desktop.Host;
using Engine;
using Engine.UI;
using Kavo;
using Kavo.Internal;
using Raylib_cs;
using velmora;
using Xunit;
using static Desktop.Tests.WindowShots;
using static TestSupport.ScreenBoxes;
using Xunit.Abstractions;
using Rect = Engine.Rect;

namespace Desktop.Tests;

/// <summary>
/// The start-up screen, the menu and the menu's dialogs drawn in a real window over the real
/// start-up (the desktop native side, cloud SDK off), in the player's language, saved as PNGs and
/// checked where a player would look: every text drawn inside its dialog's panel and its own box,
/// ink where the texts are, nothing off the window.
/// </summary>
public class MenuScreenshotTests
{
    readonly ITestOutputHelper _output;
    public MenuScreenshotTests(ITestOutputHelper output) => _output = output;

    /// <summary>A crash-log service that never reports, so the start-up screen stays up to be looked at.</summary>
    sealed class SilentLog : ILogManager
    {
        /// <summary>
        /// The task stays incomplete, so start-up waits on the log service and does not leave the
        /// splash scene while the test looks at it.
        /// </summary>
        public Task<bool> Initialize() => new TaskCompletionSource<bool>().Task;
        public void Destroy() { }
        public void Log(string message, string memberName = "", string sourceFilePath = "", int sourceLineNumber = 0) { }
    }

    /// <summary>In the test's window: a fresh engine, a data folder seeded for a returning player in that language, and the services library.</summary>
    sealed class Session : IDisposable
    {
        readonly string _folder = Directory.CreateTempSubdirectory("velmora-menu-shots").FullName;
        /// <summary>
        /// Captured by the field initialiser, before the constructor body replaces the store, so
        /// Dispose can put the same one back.
        /// </summary>
        readonly SettingsStore _previousStore = SettingsStore.Default;
        readonly DesktopNative _native;

        public Session(RaylibWindow window, string language, bool holdStartUp = false)
        {
            Log.WriteToConsole = false;
            // The static state is reset before the new folder, store and settings go in, so
            // nothing from the previous session in this process carries over.
            GameStartup.ResetForTests();
            GameLoop.Initialize(window.Graphics);
            Resources.Root = Assets.Real;
            Resources.ClearCache();
            KavoForTests.Reset();
            HostSide.Uninstall();
            // The data folder and the store are switched before the first value is written, so the
            // seeded values go into the temporary folder and not into a real player's settings.
            Paths.SetDataFolder(_folder);
            SettingsStore.Default = new SettingsStore(Path.Combine(_folder, SettingsStore.FileName));
            var store = SettingsStore.Default;
            store.SetString("AppOpenCount", "1");
            store.SetString("DayOfUserOpenApp", "1/1/2020");
            store.SetString("AcceptPrivacyPolicy", "True");
            store.SetString("RateApp", "True");
            // The last daily gift is dated now, in Unix seconds, whereas the other seeded values
            // are fixed.
            store.SetString("LastTimeDailyGift", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString());
            store.SetString("CurrentLanguage", language);
            store.SetString("CurrentController", "1");
            // With the cloud off and the environment lookup returning null, the run does not
            // depend on the machine's configuration. DesktopNative below receives this same
            // settings object.
            ServicesSettings.Current = new ServicesSettings(new Dictionary<string, string> { ["cloud_sdk"] = "off" }, _ => null);
            _native = new DesktopNative(ServicesSettings.Current, _ => true);
            HostSide.Install(_native, _native, _native, new DesktopActivity("menu"));
            // Only the log service is swapped for the silent one; analytics and remote config stay
            // the real managers. The hook has to be set before the scene loads and start-up
            // creates its services.
            if (holdStartUp)
                GameHooks.CreateCloudServices = (data, defaults) => new CloudServices(new SilentLog(), new FirebaseAnalyticsManager(), new FirebaseRemoteConfigManager(data, defaults));
            // Comes last, so that Preferences is touched here only once the seeded store is in
            // place.
            Preferences.Instance()._isPromotion = false;
        }

        public void Dispose()
        {
            // Start-up state is cleared while the host is still installed, then the native side is
            // disposed before it is uninstalled. The window belongs to the test and stays open for
            // the next session.
            GameStartup.ResetForTests();
            _native.Dispose();
            HostSide.Uninstall();
            KavoForTests.Reset();
            ServicesSettings.Current = new ServicesSettings(null, _ => null);
            SettingsStore.Default = _previousStore;
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    // One window for each test: a process that opens and closes many windows under Xvfb is the
    // one that crashes.

    [SkippableFact]
    public void The_start_up_screen_shows_the_logo_the_loading_text_its_dots_and_the_version()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "start-up");
        foreach (var language in new[] { "en", "th" })
        {
            using var s = new Session(window, language, holdStartUp: true);
            SceneManager.LoadScene(GameSplashScene.Name);
            // Start-up is held, so running 2.6 s of frames still leaves the splash scene active,
            // which the scene check below confirms.
            Settle(2.6f);
            var splash = GameObject.FindObjectOfType<GameSplashScene>();
            Assert.Equal(GameSplashScene.Name, SceneManager.activeScene.name);
            Assert.NotNull(splash);
            var image = Shoot($"startup-{language}.png");
            try
            {
                // The label is compared with the translation for the session's language, so a text
                // left in another language fails here before any pixel is looked at.
                Assert.Equal(Multilingual.Instance!.GetText("loading_key"), splash!.loadingTxt_.text);
                CheckTexts(image, new[] { splash.loadingTxt_, splash.version_ }, Screen(), $"the start-up screen in {language}");
                Assert.True(splash._dot1.gameObject.activeSelf, "the first loading dot is not showing");
                Assert.True(Ink(image, Drawn(splash._dot1)) > 4, "the first loading dot left no ink");
                // At a scale of zero the fade-out image covers nothing; any other scale would mean
                // that the screen has begun to fade.
                Assert.Equal(Vector3.Zero, splash.fadeOutUIImage_.transform.localScale);
            }
            finally { Raylib.UnloadImage(image); }
        }
    }

    [SkippableFact]
    public void The_menu_keeps_its_buttons_and_texts_inside_the_window_of_any_shape()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "menu");
        foreach (var (width, height, file) in new[] { (1280, 720, "menu.png"), (1024, 768, "menu-1024x768.png"), (720, 1280, "menu-720x1280.png") })
        {
            // Polling events lets the window take up the new size before the session initialises
            // the engine with its graphics.
            Raylib.SetWindowSize(width, height);
            window.PollEvents();
            using var s = new Session(window, "en");
            GameStartup.StartServices();
            SceneManager.LoadScene(MenuScene.Name);
            Settle(1.5f);
            // Confirms that the resize took effect; otherwise the layout checks would pass or fail
            // for a shape other than the one named.
            Assert.True((Engine.Screen.width, Engine.Screen.height) == (width, height), $"the window is {Engine.Screen.width} x {Engine.Screen.height}, not {width} x {height}");
            var menu = GameObject.FindObjectOfType<MenuScene>()!;
            var image = Shoot(file);
            try
            {
                // The menu's plain colour covers the window, so it is not cleared first; lying on its side
                // the picture covers the colour too (standing, the colour shows above the picture).
                Assert.False(LastClearedWindow, $"at {width} x {height} the menu cleared the window its colour covers");
                if (width > height) Assert.True(LastCulledDraws > 0, $"at {width} x {height} the menu drew the colour its picture covers");
                CheckTexts(image, new[] { menu._taptoplay }, Screen(), $"the menu at {width} x {height}");
                // Each new box is compared with those already stored, so five names give all ten
                // pairs once, and a failure names both elements.
                var boxes = new List<(string, Rect)>();
                foreach (var name in new[] { "BtnStage", "BtnGift", "BtnSettings", "BtnExit", "Logo" })
                {
                    var box = Box(menu._canvas.transform.Find(name)!.GetComponent<RectTransform>()!);
                    Assert.True(Inside(box, Screen()), $"at {width} x {height} the menu's {name} {box} is cut off by the window");
                    foreach (var (other, otherBox) in boxes)
                        Assert.False(Overlaps(box, otherBox), $"at {width} x {height} the menu's {name} lies over its {other}");
                    boxes.Add((name, box));
                }
                // Index 0 is BtnStage because it stands first in the list of names above;
                // reordering that list would change what this line checks.
                Assert.False(Overlaps(Drawn(menu._taptoplay), boxes[0].Item2), "the tap-to-play text lies over the play button");
            }
            finally { Raylib.UnloadImage(image); }
        }
    }

    [SkippableFact]
    public void Only_the_first_menu_of_the_process_logs_its_time_from_the_process_start()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "menu again");
        using var s = new Session(window, "en");
        var lines = new List<string>();
        // The list is locked because log messages may be raised on other threads. The same local
        // function is removed in the finally block, so the static event does not keep it after the
        // test.
        void Note(LogEntry e) { if (e.Message.Contains("first frame drawn")) lock (lines) lines.Add(e.Message); }
        Log.MessageLogged += Note;
        try
        {
            GameStartup.StartServices();
            // Loading another scene between the visits makes each one a real reload of the menu,
            // so the later two have their own chance to log the line.
            for (int visit = 0; visit < 3; visit++)
            {
                SceneManager.LoadScene(MenuScene.Name);
                Settle(0.5f);
                SceneManager.LoadScene(velmora.BoosterScene.Name);
                Settle(0.5f);
            }
        }
        finally { Log.MessageLogged -= Note; }
        Assert.True(lines.Count == 1, $"three visits to the menu logged the start-up time {lines.Count} times: {string.Join(" | ", lines)}");
    }

    [SkippableFact]
    public void The_floating_gain_label_stays_readable_over_the_white_play_arrow()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "gain label");
        foreach (var language in new[] { "en", "vi" })
        {
            using var s = new Session(window, language);
            GameStartup.StartServices();
            SceneManager.LoadScene(MenuScene.Name);
            Settle(1.5f);
            var menu = GameObject.FindObjectOfType<global::MenuScene>()!;
            // Where the gift's "+5" stands while it floats up over the play button, held still.
            var label = UiKit.FloatingLabel(PopupManager.LabelName, menu._canvas.transform, "+5 xu");
            // The label is placed by hand at a fixed offset, so the pictures below show it at the
            // same spot and can be compared pixel by pixel.
            label.rectTransform.localPosition = new Vector3(0, 10, 0);
            // Three pictures are taken of the same frame content: without the label, with it as
            // the player sees it, and with it in plain black. The order matters, because the
            // shadow effects are switched off and the colour changed only after the second one.
            label.gameObject.SetActive(false);
            var under = Grab();
            label.gameObject.SetActive(true);
            var shown = Shoot($"gain-label-{language}.png");
            // With its effects off and its colour black, the label darkens only the pixels of the
            // letters themselves, which is how RingOverWhite tells letters from ring.
            foreach (var effect in label.GetComponents<Shadow>()) effect.enabled = false;
            label.color = Engine.Color.Black;
            var glyphs = Grab();
            try
            {
                // The box is grown by 6 pixels on each side because the ring lies outside the
                // letters and may pass the edge of the drawn text.
                var (ring, luma) = RingOverWhite(under, glyphs, shown, Grow(Drawn(label), 6));
                _output.WriteLine($"{language}: {ring} pixels ring the letters over the white arrow, at a mean lightness of {luma} of 255");
                // Must come before the lightness check: with few or no ring pixels the mean says
                // nothing about how readable the label is.
                Assert.True(ring > 30, $"in {language} the label is not over the white arrow ({ring} pixels): the check looks at nothing");
                Assert.True(luma <= 60, $"in {language} the ring around the white letters over the white arrow is grey ({luma} of 255): \"+5\" melts into the arrow");
            }
            finally
            {
                Raylib.UnloadImage(under);
                Raylib.UnloadImage(shown);
                Raylib.UnloadImage(glyphs);
            }
        }
    }

    /// <summary>
    /// The pixels within two of a letter's stroke where the screen under the label is white (the
    /// letters found as the dark of the plain black label), and their mean lightness in the label
    /// as shown: a white letter on white is read by that ring alone.
    /// </summary>
    static (int ring, long luma) RingOverWhite(Raylib_cs.Image under, Raylib_cs.Image glyphs, Raylib_cs.Image shown, Rect box)
    {
        // Integer lightness from 0 to 255 with green weighted most: white gives 255, pure red 765
        // / 10 = 76 and pure green 153.
        static int Luma(Raylib_cs.Color c) => (c.R * 3 + c.G * 6 + c.B) / 10;
        // The scan stays two pixels inside the image because the search below looks up to two
        // pixels to each side. With the exclusive end at Width - 2, the last x is Width - 3 and x
        // + 2 is still a valid column.
        int x0 = Math.Max(2, (int)box.x), x1 = Math.Min(under.Width - 2, (int)box.xMax);
        int y0 = Math.Max(2, (int)box.y), y1 = Math.Min(under.Height - 2, (int)box.yMax);
        // A pixel belongs to a letter when the black label darkens it by more than 40. On white, a
        // full stroke drops 255 to 0 and counts; a faint edge dropping 255 to 220 differs by 35
        // and does not, so it can fall into the ring.
        bool Glyph(int x, int y) => Luma(Raylib.GetImageColor(under, x, y)) - Luma(Raylib.GetImageColor(glyphs, x, y)) > 40;
        int ring = 0;
        long sum = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            // Letter pixels are left out because their own white would raise the mean, and pixels
            // over a darker background because the letter stands out there without a ring.
            if (Glyph(x, y) || Luma(Raylib.GetImageColor(under, x, y)) < 215) continue;
            bool near = false;
            // Searches the 5 x 5 square around the pixel and stops at the first letter pixel
            // found.
            for (int dy = -2; dy <= 2 && !near; dy++)
                for (int dx = -2; dx <= 2 && !near; dx++)
                    near = Glyph(x + dx, y + dy);
            if (!near) continue;
            ring++;
            // Lightness is read from the label as shown; the other two pictures only decide which
            // pixels count.
            sum += Luma(Raylib.GetImageColor(shown, x, y));
        }
        // An empty ring reports 255, the lightest value, which avoids a division by zero and
        // cannot pass as a dark ring.
        return (ring, ring == 0 ? 255 : sum / ring);
    }

    /// <summary>Every dialog in the longest and tallest languages, the settings in all seven.</summary>
    static IEnumerable<(string dialog, string language)> DialogCases()
    {
        // Yields 7 settings cases and 6 x 4 = 24 others, 31 dialogs in all.
        foreach (var language in LanguageSamples.Order) yield return ("settings", language);
        foreach (var dialog in new[] { "exit", "rate", "feedback", "privacy", "promote", "connect" })
            foreach (var language in new[] { "en", "th", "ru", "vi" })
                yield return (dialog, language);
    }

    [SkippableFact]
    public void Every_dialog_of_the_menu_keeps_its_texts_inside_its_panel_in_every_language()
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "dialogs");
        var failures = new List<string>();
        foreach (var (which, language) in DialogCases())
        {
            // Failed assertions are collected, so one bad dialog does not hide the rest and the
            // final message lists them together. Any other exception, such as a missing object,
            // ends the test at once.
            try { ShootDialog(window, which, language); }
            catch (Exception ex) when (ex is Xunit.Sdk.XunitException) { failures.Add(ex.Message); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    void ShootDialog(RaylibWindow window, string which, string language)
    {
        // Each dialog gets its own session in the shared window, so neither the language nor an
        // open dialog carries over to the next case.
        using var s = new Session(window, language);
        GameStartup.StartServices();
        SceneManager.LoadScene(MenuScene.Name);
        Settle(1.2f);
        // Some dialogs need the canvas when they are created, the others only when shown. The last
        // arm takes any name not listed, here "connect", so a new dialog name needs an arm of its
        // own.
        var canvas = GameObject.FindObjectOfType<MenuScene>()!._canvas;
        Dialog dialog = which switch
        {
            "settings" => SettingsDialog.Create(),
            "exit" => ExitDialog.Create(),
            "rate" => AppRatingDialog.Create(canvas),
            "feedback" => FeedBackDialog.Create(canvas),
            "privacy" => PrivacyDialog.Create(),
            "promote" => PromoteDialog.Create(),
            _ => ConnectInternetDialog.Create(),
        };
        dialog.Show(canvas, 0);
        Settle(0.7f);
        // Committed: every dialog in English and Thai, the settings in every language.
        bool keep = language is "en" or "th" || which == "settings";
        // Of the 31 cases, 19 are saved under "dialog-" (7 settings and 6 x 2 others) and the
        // remaining 12 under "check-". They are checked the same way whatever the name.
        var image = Shoot(keep ? $"dialog-{which}-{language}.png" : $"check-{which}-{language}.png");
        try
        {
            // Relies on each dialog having a child named "Background" as its panel. The title bar
            // beneath it is optional and, if present, widens the area in which texts may stand.
            var panel = Box(dialog.transform.Find("Background")!.GetComponent<RectTransform>()!);
            Assert.True(Inside(panel, Screen()), $"the {which} dialog in {language} is cut off by the window: {panel}");
            // A title sits on its bar across the panel's top edge.
            var area = dialog.transform.Find("Background/TitleBar") is { } title ? Union(panel, Box(title.GetComponent<RectTransform>()!)) : panel;
            // Hidden and empty texts are skipped because they leave no ink, which CheckTexts would
            // report as a failure.
            var texts = dialog.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled && t.text.Length > 0).ToArray();
            // Without this, a dialog whose texts had all vanished would pass the loops below with
            // nothing to check.
            Assert.NotEmpty(texts);
            CheckTexts(image, texts, area, $"the {which} dialog in {language}");
            // A message never runs into a button (a button's own label is its business).
            var buttons = dialog.GetComponentsInChildren<Button>().Where(b => b.isActiveAndEnabled).ToArray();
            // Texts inside an input field are exempt as well as button labels. The text's drawn
            // rectangle is compared, not its box, so a box may reach under a button as long as the
            // words do not.
            foreach (var t in texts.Where(t => t.GetComponentInParent<Button>() == null && t.GetComponentInParent<InputField>() == null))
                foreach (var b in buttons)
                    Assert.False(Overlaps(Drawn(t), Box(b.GetComponent<RectTransform>()!)),
                        $"in the {which} dialog in {language} '{t.text}' runs into the button {b.name}");
            // A text must use its language's font, or the pixel font if it holds nothing but
            // ASCII. In a Thai dialog "+5" may therefore be in the pixel font, but a Thai word may
            // not.
            foreach (var t in texts)
                Assert.True(t.font?.name == "fonts/" + LanguageSamples.FontOf(language) || t.font?.name == UiText.PixelFont && t.text.All(c => c < 128),
                    $"the {which} dialog in {language} draws '{t.text}' in {t.font?.name}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    // --- what a player would look for ---------------------------------------------------------------

    static Rect Screen() => new(0, 0, Engine.Screen.width, Engine.Screen.height);

    /// <summary>Each text drawn inside the area and inside its own box (a best-fit label shrinks to it), and leaving ink.</summary>
    static void CheckTexts(Raylib_cs.Image image, IEnumerable<Text> texts, Rect area, string where)
    {
        foreach (var t in texts)
        {
            var drawn = Drawn(t);
            // Two pixels of tolerance are allowed, so rounding at the edge of the area does not
            // count as a failure.
            Assert.True(Inside(drawn, area, 2f), $"in {where} '{t.text}' is drawn at {drawn}, outside {area}");
            // The width check applies only to best-fit labels that may overflow sideways; for the
            // others, just the area and the ink are checked here.
            if (t.horizontalOverflow == HorizontalWrapMode.Overflow && t.resizeTextForBestFit)
                Assert.True(drawn.width <= Box(t.rectTransform).width + 2f, $"in {where} '{t.text}' is wider than its box");
            // Catches text that has a correct rectangle but was not painted, which the geometry
            // checks above cannot notice.
            Assert.True(Ink(image, drawn) > 3, $"in {where} '{t.text}' left no ink where it should be drawn");
        }
    }

    /// <summary>
    /// Saves the picture before any check runs, so it is there to look at when an assertion fails.
    /// The returned image is native memory that the caller must release with UnloadImage, which the
    /// tests do in a finally block.
    /// </summary>
    Raylib_cs.Image Shoot(string name)
    {
        var file = ShotFile(name);
        var shot = Grab();
        Raylib.ExportImage(shot, file);
        _output.WriteLine($"saved {file}");
        return shot;
    }

}
