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
/// The booster screen in a real 1280 x 720 window (Xvfb when no display is set): in English and in
/// Thai, with the tutorial's hand on stage 2, and with the double buttons of the first-gift offer.
/// Saved as PNGs and checked where a player would look: every text inside its card or button and
/// inside the window, the texts leaving ink, the hand drawn over its button.
/// </summary>
public class BoosterScreenshotTests
{
    readonly ITestOutputHelper _output;
    public BoosterScreenshotTests(ITestOutputHelper output) => _output = output;

    public enum Look { Plain, Tutorial, Doubles }

    static readonly (string language, Look look, string name)[] Looks =
    {
        ("en", Look.Plain, "booster-en"),
        ("th", Look.Plain, "booster-th"),
        ("ru", Look.Plain, "booster-ru"),
        ("vi", Look.Plain, "booster-vi"),
        ("en", Look.Tutorial, "booster-tutorial-en"),
        ("th", Look.Doubles, "booster-doubles-th"),
    };

    [SkippableFact]
    public void The_booster_screen_keeps_every_text_in_its_place()
    {
        TestDisplay.Get(_output);
        // One window for every look: the engine starts afresh on it for each.
        using var window = new RaylibWindow(1280, 720, "booster");
        foreach (var (language, look, name) in Looks) Shoot(window, language, look, name);
    }

    void Shoot(RaylibWindow window, string language, Look look, string name)
    {
        var folder = Directory.CreateTempSubdirectory("velmora-booster").FullName;
        var previousStore = SettingsStore.Default;
        try
        {
            var save = StartGame(window.Graphics, folder);
            save.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
            save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, look == Look.Tutorial ? 2 : 27);
            save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
            save.SaveGame(Preferences.DataFieldId.Coin, look == Look.Doubles ? 4 : 125);
            save.SaveGame(Preferences.DataFieldId.LastTimeDailyGift, 0L); // a gift is due: the marker shows
            save.SaveGame(Preferences.DataFieldId.TutorialEnabled, look == Look.Tutorial);
            save.SaveGame(Preferences.DataFieldId.TutorialStage2Enabled, true);
            Preferences.Instance()._timeOpenGame = GameHooks.UtcNowSeconds() - (look == Look.Doubles ? 700 : 0);
            ResourcesManager.Create();
            var texts = new GameObject("Multilingual").AddComponent<Multilingual>();
            EngineObject.DontDestroyOnLoad(texts.gameObject);
            texts.Initialize();
            SceneManager.LoadScene(BoosterScene.Name);
            for (int i = 0; i < 70; i++) GameLoop.Frame(1 / 60f);
            var screen = GameObject.FindObjectOfType<BoosterScene>()!;
            if (look == Look.Doubles) ShowDoubles(screen);
            for (int i = 0; i < 40; i++) GameLoop.Frame(1 / 60f);

            var file = Save(name + ".png", image =>
            {
                Assert.False(LastClearedWindow, $"{name}: the screen cleared the window its background covers");
                CheckTexts(screen, image, name);
                if (look == Look.Tutorial)
                {
                    var hand = screen.btnTutorialFreeStar_.GetComponentsInChildren<Engine.UI.Image>().Single(i => i.gameObject.CompareTag(BoosterScene.HandTag));
                    Assert.True(WhiteInk(image, Box(hand.rectTransform)) > 40, $"{name}: the tutorial's hand left no white on the screen");
                }
                if (look == Look.Doubles)
                    Assert.True(screen.btnFreeDoubleStar_.gameObject.activeInHierarchy, $"{name}: the double buttons are not shown");
            });
            _output.WriteLine($"saved {file}");
        }
        finally
        {
            GameLoop.ResetForTests();
            SettingsStore.Default = previousStore;
            GameHooks.Reset();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The first-gift offer runs (4 coins, ten minutes in): its dialog is closed, the double buttons stay on the cards.</summary>
    static void ShowDoubles(BoosterScene screen)
    {
        var gifts = screen.Canvas.GetComponentsInChildren<FirstGiftDialog>();
        Assert.True(gifts.Length == 1, "the first-gift offer opened no dialog");
        gifts[0].Hide();
    }

    static void CheckTexts(BoosterScene screen, Raylib_cs.Image image, string name)
    {
        var window = new Rect(0, 0, 1280, 720);
        foreach (var text in screen.GetComponentsInChildren<Text>())
        {
            if (!text.isActiveAndEnabled || text.text.Length == 0 || text.gameObject.name == PopupManager.LabelName) continue;
            if (text.GetComponentInParent<Dialog>() != null) continue;
            var drawn = Drawn(text);
            // Nothing cut: every word on a line, every line as wide as its box at most.
            if (text.verticalOverflow == VerticalWrapMode.Truncate)
                Assert.True(string.Concat(text.lines).Replace(" ", "") == text.text.Replace(" ", "").Replace("\n", ""),
                    $"{name}: '{text.text}' is cut to '{string.Join("|", text.lines)}'");
            if (text.resizeTextForBestFit)
                foreach (var line in text.lines)
                {
                    float w = GameLoop.Graphics.MeasureText(text.font!, line, text.appliedFontSize).X;
                    Assert.True(w <= text.rectTransform.rect.width + 1, $"{name}: '{line}' is {w:0} wide in a box of {text.rectTransform.rect.width:0}");
                }
            Assert.True(Inside(drawn, window, 1), $"{name}: '{text.text}' ({drawn}) runs off the window");
            // Inside whatever holds it: its button, or its card.
            var holder = text.GetComponentInParent<Button>()?.GetComponent<RectTransform>()
                ?? (text.rectTransform.parent?.name.StartsWith("Card", StringComparison.Ordinal) == true ? (RectTransform)text.rectTransform.parent : null);
            if (holder != null)
                Assert.True(Inside(drawn, Box(holder), 2), $"{name}: '{text.text}' ({drawn}) spills out of {holder.name} ({Box(holder)})");
            bool dimmed = screen.tutorialWidget_.activeInHierarchy && !text.transform.IsChildOf(screen.tutorialWidget_.transform);
            if (!dimmed && text.color.r > 0.9f && text.color.g > 0.9f && text.color.b > 0.9f)
                Assert.True(WhiteInk(image, drawn) > 10, $"{name}: '{text.text}' left no ink where it should be");
        }
        // A card's description stays above its buttons.
        foreach (var card in screen.GetComponentsInChildren<RectTransform>().Where(r => r.name.StartsWith("Card", StringComparison.Ordinal)))
        {
            var info = card.Find("TextInfo")?.GetComponent<Text>();
            if (info == null || info.text.Length == 0) continue;
            float bottom = Drawn(info).yMax;
            foreach (var b in card.GetComponentsInChildren<Button>())
            {
                var box = Box(b.GetComponent<RectTransform>()!);
                Assert.True(bottom <= box.y + 1, $"{name}: {card.name}'s text '{info.text}' runs down onto its {b.name}");
            }
        }
    }
}
