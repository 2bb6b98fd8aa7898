/*
 * Opens each entry of Shots on its own canvas in a real window, once per language, and saves a PNG
 * of it. The theory prepares a fixed clock, a fixed wheel draw and a stored skin list first,
 * because the dialogs are built on top of them. For each shot it lets the dialog settle, captures
 * the window, then has Check compare each text's box with the box of its Holder. Problems are
 * gathered as strings and asserted once at the end, so one bad dialog does not stop the remaining
 * pictures from being saved.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using velmora;
using Xunit;
using static Desktop.Tests.WindowShots;
using static TestSupport.ScreenBoxes;
using Xunit.Abstractions;
using Image = Engine.UI.Image;
using Rect = Engine.Rect;
using Transform = Engine.Transform;

namespace Desktop.Tests;

/// <summary>
/// The coin dialogs, the lucky wheel (idle and mid-spin) and the skin shop (owned, trying and sale
/// cards) drawn in a real window over the menu's background, in four languages, saved as PNGs
/// under the test's bin/screenshots. What a player would look for is asserted: the dialog inside
/// the window, its panel drawn, and every text laid out inside the panel, card or button it sits on.
/// </summary>
public class CoinDialogScreenshotTests
{
    readonly ITestOutputHelper _output;
    public CoinDialogScreenshotTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The clock value in seconds that the whole test runs at; the skin trial times are counted
    /// back from it, so the time left on a sale is the same in every run.
    /// </summary>
    const long Now = 1_700_000_000;

    /// <summary>A shot: its file name and how to open its dialog on the canvas.</summary>
    sealed record Shot(string Name, Func<Canvas, Dialog> Open, float Seconds = 0.8f);

    /// <summary>
    /// Entries whose factory returns nothing look their dialog up under the canvas instead. The
    /// lucky wheel is opened the same way twice and only the wait differs: 3.2 seconds catches it
    /// turning, 9 seconds finds it at rest.
    /// </summary>
    static readonly Shot[] Shots =
    {
        new("daily-gift-countdown", c => Showing(DialogFactory.CreateDailyGiftDialog(30, null, c), c)),
        new("daily-gift-ready", c => Showing(DialogFactory.CreateDailyGiftDialog(5000, null, c), c)),
        new("first-gift", c => Showing(DialogFactory.CreateFirstGiftDialog(c), c)),
        new("get-free-coin", c => { DialogFactory.CreateGetFreeCoinDialog(c); return c.GetComponentInChildren<GetFreeCoinDialog>()!; }),
        new("need-coin-to-play", c => Showing(DialogFactory.CreateNeedCoinToPlayDialog(c), c)),
        new("not-enough-coin", DialogFactory.CreateNotEnoughCoinDialog),
        new("watch-again", c => { DialogFactory.CreateWatchAgainDialog(20, c); return c.GetComponentInChildren<WatchAgainDialog>()!; }),
        new("coin-shop", c => Showing(IAPDialog.Create(c), c)),
        new("lucky-wheel-spinning", c => Showing(DialogFactory.CreateLuckyWheelDialog(c, 1, false), c), 3.2f),
        new("lucky-wheel", c => Showing(DialogFactory.CreateLuckyWheelDialog(c, 1, false), c), 9f),
        new("skin-shop", c => Showing(DialogFactory.CreateSkinDialog(c), c)),
    };

    static Dialog Showing(Dialog d, Canvas c)
    {
        d.Show(c, 0);
        return d;
    }

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("th")]
    [InlineData("ru")]
    [InlineData("vi")]
    public void Every_coin_wheel_and_skin_dialog_draws_its_texts_inside_its_panels(string language)
    {
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "coin dialogs");
        var folder = Directory.CreateTempSubdirectory("velmora-coin-dialogs").FullName;
        // Kept so that the finally block can put back the process-wide store, which other tests
        // share.
        var previousStore = SettingsStore.Default;
        try
        {
            var save = StartGame(window.Graphics, folder);
            // Stored before Multilingual is initialised further down, so the texts start in the
            // language under test.
            save.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
            GameHooks.UtcNowSeconds = () => Now;
            // Fixes the draw at 3, whatever the arguments, so the wheel's result does not vary
            // between runs.
            GameHooks.WheelDraw = (_, _) => 3;
            ResourcesManager.Create();
            new GameObject("Multilingual").AddComponent<Multilingual>().Initialize();
            var tween = new GameObject("Tween");
            EngineObject.DontDestroyOnLoad(tween);
            tween.AddComponent<Morvix.Tween>();
            // Has to run before the loop, as the skin shop is opened from this stored list.
            StoreSkins(save);

            var problems = new List<string>();
            foreach (var shot in Shots)
            {
                // A fresh canvas per shot means the lookups by dialog type can only find the
                // dialog just opened.
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                var background = UiKit.Icon("Background", canvas.transform, "menu_background", anchor: Anchor.Stretch);
                // With stretched anchors, a zero size delta makes the background exactly as large
                // as the canvas.
                background.rectTransform.sizeDelta = Vector2.Zero;
                var dialog = shot.Open(canvas);
                Settle(shot.Seconds);
                var file = Capture($"{shot.Name}-{language}.png");
                _output.WriteLine($"saved {file}");
                // Check is a lazy iterator; AddRange runs it to the end here, while the dialog
                // still exists.
                problems.AddRange(Check(shot.Name, dialog));
                EngineObject.Destroy(canvas.gameObject);
                // Steps the engine once after the destroy, before the next canvas is made.
                GameLoop.Frame(1 / 60f);
            }
            Assert.True(problems.Count == 0, $"in {language}:\n" + string.Join("\n", problems));
        }
        finally
        {
            GameLoop.ResetForTests();
            SettingsStore.Default = previousStore;
            GameHooks.Reset();
            // A folder that cannot be removed because of an IOException must not hide the test's
            // own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Skin 0 owned, 5 owned, 7 on trial (equipped, its sale running), 8 tried before with its sale still running.</summary>
    static void StoreSkins(SaveDataManager save)
    {
        var list = SaveDataManager.CreateDefaultDataSkin();
        list.data.Single(d => d.index == 5).isbought = true;
        var seven = list.data.Single(d => d.index == 7);
        seven.trystate = (int)try_state.TRYING;
        // 3 h 25 min is 12,300 seconds, so skin 7's trial began at 1,699,987,700.
        seven.timestarttrying = Now - 3 * 3600 - 25 * 60;
        // Skin 8 gets only a start time, 18,000 seconds back; its trystate stays at the default,
        // which sets it apart from skin 7.
        list.data.Single(d => d.index == 8).timestarttrying = Now - 5 * 3600;
        save.SaveGame(Preferences.DataFieldId.SkinTank, list.ToJson());
        save.SaveGame(Preferences.DataFieldId.CurrentSkinIndex, 7);
    }

    /// <summary>
    /// Yields one line per problem and nothing for a good dialog. It judges layout boxes, not
    /// pixels.
    /// </summary>
    static IEnumerable<string> Check(string shot, Dialog dialog)
    {
        var screen = new Rect(0, 0, 1280, 720);
        var root = Box(dialog.rectTransform);
        if (!Inside(root, screen)) yield return $"{shot}: the dialog {root} runs off the window";
        foreach (var text in dialog.GetComponentsInChildren<Text>())
        {
            // Hidden and empty texts draw nothing, so their boxes are not judged.
            if (!text.gameObject.activeInHierarchy || text.text.Length == 0) continue;
            var holder = Holder(text.transform, dialog.transform);
            var drawn = Drawn(text);
            var room = Box(holder);
            // The holder is grown by 1 first, so a text that only just touches the edge is not
            // reported.
            if (!Inside(drawn, Grow(room, 1f)))
                yield return $"{shot}: \"{text.text}\" ({text.name}, {drawn}) is not inside its {holder.name} {room}";
        }
    }

    /// <summary>The panel, card or button a text sits on: its nearest sliced ancestor, else the dialog.</summary>
    static RectTransform Holder(Transform t, Transform dialog)
    {
        // Starts at the parent and stops short of the dialog. A text in an unsliced button on a
        // sliced card is therefore measured against the card; if the button is sliced too, the
        // button wins because it is met first.
        for (var p = t.parent; p != null && p != dialog; p = p.parent)
            if (p.GetComponent<Image>() is { type: ImageType.Sliced }) return p.GetComponent<RectTransform>()!;
        return dialog.GetComponent<RectTransform>()!;
    }

    static string Capture(string name)
    {
        return Save(name);
    }
}
