using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using velmora;
using Xunit;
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

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(700, 700)]
    [InlineData(720, 1280)]
    public void The_HUD_stays_legible_and_the_controls_stay_off_the_field(int width, int height)
    {
        if (TestDisplay.Get(_output) == null) return;
        using var window = new RaylibWindow(width, height, "battle layout");
        var folder = Directory.CreateTempSubdirectory("velmora-layout").FullName;
        var previousStore = SettingsStore.Default;
        try
        {
            GameStartup.ResetForTests();
            GameLoop.Initialize(window.Graphics);
            Resources.Root = Assets.Real;
            Resources.ClearCache();
            SettingsStore.Default = new SettingsStore(Path.Combine(folder, SettingsStore.FileName));
            var save = new SaveDataManager(SettingsStore.Default);
            velmora.ServiceLocator.Instance().Register<ISaveDataManager>(save);
            save.SaveGame(Preferences.DataFieldId.CurrentLanguage, "en");
            save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 1);
            save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
            save.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
            ResourcesManager.Create();
            new GameObject("Multilingual").AddComponent<Multilingual>().Initialize();
            SceneManager.LoadScene(GameScene.Name);
            for (int i = 0; i < 90; i++) GameLoop.Frame(1 / 60f);

            var game = GameObject.FindObjectOfType<velmora.Game>()!;
            var layout = GameObject.FindObjectOfType<BattleScreenLayout>()!;
            var field = Box(layout.field!);
            var screen = new Rect(0, 0, width, height);
            foreach (var text in new[] { game._textStage!, game._textPlayerLive!, game._textScore! })
            {
                float pixels = text.appliedFontSize * text.rectTransform.lossyScale.Y;
                Assert.True(pixels >= LegiblePixels, $"at {width} x {height} the HUD's '{text.text}' is {pixels:0.#} px tall: too small to read");
                Assert.True(Inside(Box(text.rectTransform), screen), $"at {width} x {height} the HUD's '{text.text}' runs off the window");
                Assert.False(Overlaps(Box(text.rectTransform), field), $"at {width} x {height} the HUD's '{text.text}' is drawn over the field");
            }
            var pad = game._moveInput!.GetComponent<RectTransform>()!;
            var fire = game._fireTransform!.GetComponentInChildren<FireCommand>()!.GetComponent<RectTransform>()!;
            foreach (var (name, control) in new[] { ("direction pad", pad), ("fire button", fire) })
            {
                var box = Box(control);
                Assert.False(Overlaps(box, field), $"at {width} x {height} the {name} {box} sits on the field {field}");
                Assert.True(Inside(box, screen), $"at {width} x {height} the {name} {box} is cut off by the window");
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
                Assert.False(Overlaps(box, pauseBox) || controls.Any(c => Overlaps(box, c)), $"at {width} x {height} a booster card {box} covers the pause button or a control");
                Assert.True(box.width >= 0.08f * Math.Min(width, height), $"at {width} x {height} a booster card is {box.width:0} px wide: too small to press");
            }

            var file = Path.Combine(AppContext.BaseDirectory, "screenshots", $"battle-{width}x{height}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            void Grab(IGraphics _)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, file);
                Raylib.UnloadImage(image);
            }
            RenderPipeline.AddOverlay(int.MaxValue, Grab);
            GameLoop.Frame(1 / 60f);
            RenderPipeline.RemoveOverlay(Grab);
            _output.WriteLine($"saved {file}");
        }
        finally
        {
            GameStartup.ResetForTests();
            SettingsStore.Default = previousStore;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The rectangle's box in window pixels (y down).</summary>
    static Rect Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X, Engine.Screen.height - c[1].Y, c[2].X - c[0].X, c[1].Y - c[0].Y);
    }

    static bool Overlaps(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    static bool Inside(Rect a, Rect outer) => a.x >= outer.x - 0.5f && a.y >= outer.y - 0.5f && a.xMax <= outer.xMax + 0.5f && a.yMax <= outer.yMax + 0.5f;
}
