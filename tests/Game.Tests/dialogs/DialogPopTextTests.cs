using Engine;
using velmora;

namespace GameTests.Dialogs;

/// <summary>
/// What a dialog's pop costs the shared page of text lines: while it grows in and shrinks away its
/// texts keep the lines they have at rest, so a pop rasterises nothing a still dialog would not,
/// and a dialog opened again rasterises nothing at all.
/// </summary>
[Collection("Game")]
public class DialogPopTextTests
{
    sealed class NoTextures : ITextPageStore<int>
    {
        public bool TryMakePage(out int page) { page = 1; return true; }
        public void Write(int page, int x, int y, TextBitmap line) { }
        public int Own(TextBitmap line) => 2;
        public void Release(int own) { }
        public bool HandOver() => true;
    }

    static void Frames(float seconds, float frame)
    {
        for (int i = 0, n = (int)MathF.Ceiling(seconds / frame); i < n; i++) GameLoop.Frame(frame);
    }

    [Fact]
    public void A_dialog_popping_in_and_away_costs_the_text_page_only_its_still_lines_and_nothing_the_second_time()
    {
        using var scene = new DialogScene();
        var g = (HeadlessGraphics)GameLoop.Graphics;
        (g.ScreenWidth, g.ScreenHeight) = (1920, 1080);
        var page = new TextPage<int>(new NoTextures());
        g.textPage = page;
        GameLoop.Frame(GameHarness.Frame);
        int screen = page.Rasterised;

        var first = DialogFactory.CreateExitDialog(scene.Canvas);
        Frames(Dialog.AnimationTime * 2 + 0.1f, GameHarness.Frame);
        // The dialog at rest, on a page of its own: the lines a still dialog needs.
        g.textPage = new TextPage<int>(new NoTextures());
        GameLoop.Frame(GameHarness.Frame);
        int still = g.textPage.Rasterised - screen;
        g.textPage = page;
        first.Hide();
        Frames(Dialog.AnimationTime + 0.1f, GameHarness.Frame);
        Assert.True(first.IsDestroyed);
        Assert.True(still > 0, "the dialog drew no text");
        Assert.True(page.Rasterised - screen == still, $"popping in and away rasterised {page.Rasterised - screen} lines where the still dialog shows {still}: each size it passed went on the page");

        // Again, with frames of another length: the pop passes other sizes on its way.
        int before = page.Rasterised;
        var second = DialogFactory.CreateExitDialog(scene.Canvas);
        Frames(Dialog.AnimationTime * 2 + 0.1f, 1 / 50f);
        second.Hide();
        Frames(Dialog.AnimationTime + 0.1f, 1 / 50f);
        Assert.True(page.Rasterised == before, $"the second pop of the same dialog rasterised {page.Rasterised - before} lines more");
        Assert.True(page.Emptied == 0, "the dialog's pops emptied the text page");
    }
}
