/*
 * Builds one scene by hand in a real 1280 x 720 window, runs it for a second of game time and
 * reads the resulting pixels back. The test swaps the process-wide settings store for one in a
 * temporary folder, stores the language there, then loads texts and content before any dialog is
 * made. The captured frame is exported first and checked afterwards, so a failed check still
 * leaves a picture to look at. Fill supplies the backdrop, while Pixel and Near turn single points
 * of the capture into colour checks.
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
using Color = Engine.Color;
using Image = Engine.UI.Image;
using Transform = Engine.Transform;

namespace Desktop.Tests;

/// <summary>
/// The dialog framework drawn in a real window (Xvfb when no display is set): a two-button info
/// notice over a plain screen with a floating coin label above the coin counter, in English and in
/// Thai, saved as PNGs and checked where a player would look.
/// </summary>
public class DialogScreenshotTests
{
    /// <summary>
    /// Serves twice: as the fill behind the notice and as the base from which the dimmed colour is
    /// worked out, so both follow a change here.
    /// </summary>
    static readonly Color Screen = Color.FromHex("#1D2B53");
    readonly ITestOutputHelper _output;
    public DialogScreenshotTests(ITestOutputHelper output) => _output = output;

    [SkippableTheory]
    [InlineData("en")]
    [InlineData("th")]
    public void An_info_notice_and_a_coin_label_draw_in_the_language_of_the_player(string language)
    {
        // Comes before the window, which cannot open without a display.
        TestDisplay.Get(_output);
        using var window = new RaylibWindow(1280, 720, "dialogs");
        var folder = Directory.CreateTempSubdirectory("velmora-dialogs").FullName;
        GameStartup.ResetForTests();
        GameLoop.Initialize(window.Graphics);
        Resources.Root = Assets.Real;
        var previousStore = SettingsStore.Default;
        try
        {
            // The save manager is built on this store, so the swap has to come first; the player's
            // own settings stay out of the test.
            SettingsStore.Default = new SettingsStore(Path.Combine(folder, SettingsStore.FileName));
            var save = new SaveDataManager(SettingsStore.Default);
            velmora.ServiceLocator.Instance().Register<ISaveDataManager>(save);
            // Saved before Multilingual initialises, and so ahead of every GetText call below.
            save.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
            var texts = new GameObject("Multilingual").AddComponent<Multilingual>();
            texts.Initialize();
            GameStartup.RegisterContent();

            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var screen = Fill(canvas.transform, Screen);
            var logo = new GameObject("logo").AddComponent<Image>();
            logo.rectTransform.SetParent(canvas.transform, false);
            logo.sprite = Resources.Require<Sprite>("logo");
            logo.SetNativeSize();
            logo.rectTransform.anchoredPosition = new Vector2(0, 230);

            var dialog = InfoDialog.Create();
            dialog.SetContent(texts.GetText("exit_dialog_title_key"));
            dialog.AddButton(texts.GetText("button_yes_key"), null);
            dialog.AddButton(texts.GetText("button_no_key"), dialog.Hide);
            dialog.Show(canvas, 0);

            // The coin counter of a screen's top bar, with the tally rising above it.
            var counter = UiKit.Rect("CoinCounter", canvas.transform, new Vector2(150, 44), new Vector2(520, 300));
            var coin = new GameObject("icon").AddComponent<Image>();
            coin.rectTransform.SetParent(counter, false);
            coin.sprite = Resources.Require<Sprite>("icon_coin");
            coin.SetNativeSize();
            coin.rectTransform.anchoredPosition = new Vector2(-50, 0);
            var balance = UiKit.Label("balance", counter, "125", new Vector2(90, 40), new Vector2(20, 0));
            // A zero-sized anchor: the label is parented under it, which lets the test find it
            // without knowing its name.
            var popupAt = UiKit.Rect("PopupAnchor", counter, Vector2.Zero, new Vector2(0, -50));
            Preferences.Instance().IncreaseTotalReward(10);
            Preferences.Instance().PopupRewardedCoin(popupAt);
            // Single throws unless exactly one text hangs under the anchor, so a missing or
            // doubled label fails here.
            var label = popupAt.GetComponentsInChildren<Text>().Single();

            // Sixty fixed steps of 1/60 s make one second, whatever the speed of the machine.
            for (int i = 0; i < 60; i++) GameLoop.Frame(1 / 60f);
            // The capture is native memory that the garbage collector does not free, hence the
            // unload in a finally even when a check fails.
            var image = Grab();
            try
            {
                var file = ShotFile($"dialog-{language}.png");
                Raylib.ExportImage(image, file);
                _output.WriteLine($"saved {file}");

                Assert.Equal("+10 xu", label.text);
                Assert.Equal(language == "th" ? "fonts/Mitr-Bold" : "fonts/Press Start", dialog.contentText_.font!.name);
                // The screen behind is dimmed to a fifth by the backdrop.
                var dim = Pixel(image, 40, 680);
                // Integer division gives the target: #1D2B53 is 29, 43, 83, so a fifth is 5, 8,
                // 16, and each channel may be off by 3.
                var (r, g, b, _) = Screen.ToBytes();
                Assert.True(Near(dim, r / 5, g / 5, b / 5, 3), $"the screen behind the notice reads {dim}: the backdrop does not dim it");
                // The panel's body, the message, both buttons and the floating label leave their marks.
                var body = Box(dialog.backgroundSprite_.rectTransform);
                var bodyColour = Pixel(image, (int)body.x + 24, (int)body.center.Y);
                Assert.True(Near(bodyColour, 0x2C, 0x24, 0x40, 3), $"the panel's body reads {bodyColour}");
                Assert.True(WhiteInk(image, Box(dialog.contentText_.rectTransform)) > 80, "the notice's message left no ink");
                var yes = Box(dialog.Buttons[0].GetComponent<RectTransform>()!);
                // Sampled 14 pixels below the centre, off the caption's middle line; comparing
                // channels by a margin of 40 leaves the exact shade free.
                var green = Pixel(image, (int)yes.center.X, (int)yes.center.Y + 14);
                Assert.True(green.G > green.R + 40, $"the first button reads {green}, it should be green");
                var no = Box(dialog.Buttons[1].GetComponent<RectTransform>()!);
                var red = Pixel(image, (int)no.center.X, (int)no.center.Y + 14);
                Assert.True(red.R > red.G + 40, $"the second button reads {red}, it should be red");
                // The box is widened by 30 pixels on each side because the label floats.
                Assert.True(WhiteInk(image, Grow(Box(label.rectTransform), 30)) > 20, "the floating coin label left no ink");
                Assert.True(WhiteInk(image, Box(balance.rectTransform)) > 20, "the coin counter drawn after the notice should stay bright");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            // Runs while the window is still open, since its using declaration disposes it only
            // after this block.
            GameStartup.ResetForTests();
            SettingsStore.Default = previousStore;
            // A folder that cannot be deleted is left behind rather than failing the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    static Image Fill(Transform parent, Color colour)
    {
        // The parent is set before stretching, as the stretch is relative to it.
        var image = new GameObject("screen").AddComponent<Image>();
        image.rectTransform.SetParent(parent, false);
        image.rectTransform.StretchToParent();
        image.color = colour;
        return image;
    }

    static Raylib_cs.Color Pixel(Raylib_cs.Image image, int x, int y) => Raylib.GetImageColor(image, x, y);

    /// <summary>
    /// The tolerance is inclusive and applies per channel, with alpha ignored: for a target of 5
    /// and a tolerance of 3, 8 passes and 9 fails.
    /// </summary>
    static bool Near(Raylib_cs.Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}
