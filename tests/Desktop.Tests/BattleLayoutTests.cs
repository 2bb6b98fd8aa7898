/*
 * Each run opens a window of one shape, starts the game from fixed saved settings, loads the
 * battle scene and lets it run for a moment before measuring. HUD texts, controls, pause button
 * and booster cards are turned into boxes in window pixels and compared with the window and the
 * field. The order matters: the settings are saved before the scene loads, and the picture is
 * taken after the checks. Static game state and the default settings store are shared with other
 * tests, so both are put back at the end.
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
using Rect = Engine.Rect;

namespace Desktop.Tests;

/// <summary>
/// The battle screen in real windows of four shapes: its HUD stays legible and its controls stay
/// off the field and inside the window, wide, 4:3, square and portrait. Saved as PNGs.
/// </summary>
public class BattleLayoutTests
{
    readonly ITestOutputHelper _output;
    public BattleLayoutTests(ITestOutputHelper output) => _output = output;

    /// <summary>The smallest HUD text height in window pixels that still reads.</summary>
    const float LegiblePixels = 10f;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(700, 700)]
    [InlineData(720, 1280)]
    public void The_HUD_stays_legible_and_the_controls_stay_off_the_field(int width, int height)
    {
        TestDisplay.Get(_output);
        // Declared outside the try, so the window is disposed only after the finally block: the
        // game is reset while its window is still open.
        using var window = new RaylibWindow(width, height, "battle layout");
        var folder = Directory.CreateTempSubdirectory("velmora-layout").FullName;
        // Read before StartGame, so that the finally block restores the store that was in place
        // before this test.
        var previousStore = SettingsStore.Default;
        try
        {
            // All values are saved before the managers and the scene exist, so the battle is built
            // from the same language, level, lives and controller in every window shape.
            var save = StartGame(window.Graphics, folder);
            save.SaveGame(Preferences.DataFieldId.CurrentLanguage, "en");
            save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 1);
            save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
            save.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
            ResourcesManager.Create();
            new GameObject("Multilingual").AddComponent<Multilingual>().Initialize();
            SceneManager.LoadScene(GameLayer.Name);
            // 90 frames of a sixtieth give the scene 1.5 seconds of game time before anything is
            // measured.
            for (int i = 0; i < 90; i++) GameLoop.Frame(1 / 60f);

            var game = GameObject.FindObjectOfType<velmora.Game>()!;
            var layout = GameObject.FindObjectOfType<BattleScreenLayout>()!;
            var field = Box(layout.field!);
            var screen = new Rect(0, 0, width, height);
            foreach (var text in new[] { game._textStage!, game._textPlayerLive!, game._textScore! })
            {
                // The font size is in the text's own units; its vertical scale on screen turns it
                // into pixels. A size of 20 at a scale of 0.5 gives 10, which just passes.
                float pixels = text.appliedFontSize * text.rectTransform.lossyScale.Y;
                Assert.True(pixels >= LegiblePixels, $"at {width} x {height} the HUD's '{text.text}' is {pixels:0.#} px tall: too small to read");
                Assert.True(Inside(Box(text.rectTransform), screen), $"at {width} x {height} the HUD's '{text.text}' runs off the window");
                Assert.False(Overlaps(Box(text.rectTransform), field), $"at {width} x {height} the HUD's '{text.text}' is drawn over the field");
            }
            var pad = game._moveInput!.GetComponent<RectTransform>()!;
            // The button measured is the object that carries FireCommand, found below
            // _fireTransform, because that parent's own box may differ from the button's.
            var fire = game._fireTransform!.GetComponentInChildren<FireCommand>()!.GetComponent<RectTransform>()!;
            foreach (var (name, control) in new[] { ("direction pad", pad), ("fire button", fire) })
            {
                var box = Box(control);
                Assert.False(Overlaps(box, field), $"at {width} x {height} the {name} {box} sits on the field {field}");
                Assert.True(Inside(box, screen), $"at {width} x {height} the {name} {box} is cut off by the window");
                // The least width follows the window's shorter side: 57.6 px at both 1280 x 720
                // and 720 x 1280, 56 px at 700 x 700.
                Assert.True(box.width >= 0.08f * Math.Min(width, height), $"at {width} x {height} the {name} is {box.width:0} px wide: too small to press");
            }

            // The booster bar and the pause button: on the window, off the field, clear of the controls and of each other.
            var pauseBox = Box(GameObject.Find("BtnPause")!.GetComponent<RectTransform>()!);
            Assert.True(Inside(pauseBox, screen) && !Overlaps(pauseBox, field), $"at {width} x {height} the pause button {pauseBox} is off the window or on the field");
            var controls = new[] { Box(pad), Box(fire) };
            foreach (var card in game._boosterGroup!.cards_)
            {
                var box = Box(card);
                Assert.True(Inside(box, screen), $"at {width} x {height} a booster card {box} is cut off by the window");
                Assert.False(Overlaps(box, field), $"at {width} x {height} a booster card {box} sits on the field {field}");
                // Cards are compared with the pause button and with the two control boxes measured
                // above, so a press on a card cannot land on one of those as well.
                Assert.False(Overlaps(box, pauseBox) || controls.Any(c => Overlaps(box, c)), $"at {width} x {height} a booster card {box} covers the pause button or a control");
                Assert.True(box.width >= 0.08f * Math.Min(width, height), $"at {width} x {height} a booster card is {box.width:0} px wide: too small to press");
            }

            // Reached only when every check has passed, since a failed assertion leaves the try
            // block first.
            var file = Save($"battle-{width}x{height}.png");
            _output.WriteLine($"saved {file}");
        }
        finally
        {
            GameStartup.ResetForTests();
            SettingsStore.Default = previousStore;
            // A folder that cannot be deleted is left behind: an IOException thrown from here
            // would replace the assertion failure that the test is meant to report.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
