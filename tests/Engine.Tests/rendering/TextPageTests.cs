using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// The shared page of text lines: a line is rasterised once and kept; a full page is emptied only
/// after the draws waiting on it are handed over, and where they cannot be the line goes elsewhere.
/// </summary>
public class TextPageTests
{
    /// <summary>Textures as numbers: the page is 1, a line's own from 100 on.</summary>
    sealed class Store : ITextPageStore<int>
    {
        public bool CanHandOver = true;
        public int Written, HandedOver, Owned;
        public readonly List<int> Released = new();
        public bool TryMakePage(out int page) { page = 1; return true; }
        public void Write(int page, int x, int y, TextBitmap line) => Written++;
        public int Own(TextBitmap line) => 100 + Owned++;
        public void Release(int own) => Released.Add(own);
        public bool HandOver()
        {
            if (CanHandOver) HandedOver++;
            return CanHandOver;
        }
    }

    static readonly string Font = Path.Combine(Engine.Tests.UI.ScreenshotDisplay.RepositoryAssets, "fonts", "Mitr-Bold.ttf");

    [Fact]
    public void A_line_is_rasterised_once_on_the_page_and_one_too_tall_for_it_gets_a_texture_it_gives_back()
    {
        var store = new Store();
        var page = new TextPage<int>(store);
        var score = page.Get(Font, 32, "Score");
        Assert.Same(score, page.Get(Font, 32.4f, "Score")); // the same whole pixel size
        Assert.NotSame(score, page.Get(Font, 33, "Score"));
        Assert.True(score is { OnPage: true, Texture: 1 }, "a short line did not go on the page");
        Assert.Null(page.Get(Font, 32, ""));
        var tall = page.Get(Font, 150, "Tall");
        Assert.True(tall is { OnPage: false, Texture: 100 }, "a line taller than the page's shelves went on the page");
        Assert.Equal((4, 2), (page.Rasterised, store.Written));
        page.Clear();
        Assert.Equal([100], store.Released);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_page_is_emptied_only_once_the_draws_on_it_are_handed_over(bool canHandOver)
    {
        var store = new Store { CanHandOver = canHandOver };
        var page = new TextPage<int>(store);
        int i = 0;
        for (; i < 500 && store.HandedOver == 0 && store.Owned == 0; i++) page.Get(Font, 64, $"line {i}");
        Assert.True(i < 500, "the page never filled");
        if (canHandOver)
        {
            Assert.Equal(1, page.Emptied);
            Assert.Equal(1, page.Lines); // the line that did not fit, on the emptied page
            Assert.True(page.Get(Font, 64, $"line {i - 1}") is { OnPage: true, X: 0, Y: 0 });
        }
        else
        {
            // Inside a picture: the lines on the page may still be drawn, so the page keeps them.
            Assert.Equal(0, page.Emptied);
            Assert.True(page.Get(Font, 64, $"line {i - 1}") is { OnPage: false }, "the line that did not fit went over lines still to be drawn");
            Assert.True(page.Get(Font, 64, "line 0") is { OnPage: true });
        }
    }
}
