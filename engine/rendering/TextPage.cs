using System.Numerics;

namespace Engine;

/// <summary>Where a backend keeps the pixels of a <see cref="TextPage{TTexture}"/>: its textures, and its draws that wait on them.</summary>
public interface ITextPageStore<TTexture>
{
    /// <summary>Makes the page, <see cref="TextPage{TTexture}.Width"/> by <see cref="TextPage{TTexture}.Height"/> and clear; false when it cannot (every line then gets a texture of its own).</summary>
    bool TryMakePage(out TTexture page);

    /// <summary>Puts a line's pixels on the page with their top-left at (x, y).</summary>
    void Write(TTexture page, int x, int y, TextBitmap line);

    /// <summary>A texture of a line's own, for one that does not go on the page.</summary>
    TTexture Own(TextBitmap line);

    /// <summary>The cache let go of a line with a texture of its own (a draw may still wait on it).</summary>
    void Release(TTexture own);

    /// <summary>Hands over every draw waiting on the page, before it is emptied; false when they cannot go now.</summary>
    bool HandOver();
}

/// <summary>
/// The text lines a backend has rasterised, kept by font, pixel size and text: most of them side by
/// side on shelves of one page texture, so a screen's texts go to the backend in one batch; a line
/// too tall or too wide for it in a texture of its own. A full page is emptied, and every line
/// forgotten, once the draws waiting on it are handed over; where they cannot be (inside a picture)
/// the new line gets a texture of its own instead. Lines are forgotten least recently used first
/// past a number of lines or of pixels. Not thread-safe: a backend's drawing is on one thread.
/// </summary>
public sealed class TextPage<TTexture>
{
    public const int Width = 1024, Height = 512, TallestLine = 128;

    /// <summary>A rasterised line: its texture, where its pixels lie there, and where its line box sits among them.</summary>
    public sealed class Line
    {
        public TTexture Texture = default!;
        public int X, Y, Width, Height;
        public Vector2 LineOrigin;
        public bool OnPage;
    }

    readonly ITextPageStore<TTexture> _store;
    readonly LruCache<(string font, int size, string text), Line?> _lines;
    readonly List<(int y, int height, int x)> _shelves = new();
    int _top;
    bool _tried, _hasPage;
    TTexture _page = default!;

    /// <param name="entries">Most lines kept.</param>
    /// <param name="pixels">Most pixels the lines kept hold (16 M is 64 MB).</param>
    public TextPage(ITextPageStore<TTexture> store, int entries = 1024, long pixels = 16L << 20)
    {
        _store = store;
        _lines = new(entries, Forgotten, pixels, static l => l == null ? 0 : (long)l.Width * l.Height);
    }

    /// <summary>Lines kept now.</summary>
    public int Lines => _lines.Count;

    /// <summary>Lines rasterised since the page was made.</summary>
    public int Rasterised { get; private set; }

    /// <summary>Times the page was emptied since it was made.</summary>
    public int Emptied { get; private set; }

    /// <summary>The page's texture, once a line has gone on it.</summary>
    public bool TryGetPage(out TTexture page)
    {
        page = _page;
        return _hasPage;
    }

    /// <summary>The line of text at a size, rasterised the first time it is asked for; null when it has no pixels (empty text).</summary>
    public Line? Get(string fontPath, float fontSize, string text)
    {
        var key = (fontPath, TextShaper.PixelSize(fontSize), text);
        if (_lines.TryGet(key, out var line)) return line;
        var bitmap = TextShaper.Rasterise(fontPath, fontSize, text);
        Rasterised++;
        line = bitmap == null ? null : Place(bitmap);
        _lines.Add(key, line);
        return line;
    }

    /// <summary>Forgets every line and empties the page (the page's texture stays the store's to free).</summary>
    public void Clear()
    {
        _lines.Clear();
        _shelves.Clear();
        _top = 0;
    }

    Line Place(TextBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var line = new Line { LineOrigin = bitmap.LineOrigin, Width = w, Height = h };
        if (h <= TallestLine && w <= Width && Page())
        {
            if (!TryPlace(w, h, out int x, out int y) && _store.HandOver())
            {
                Clear();
                Emptied++;
            }
            if (TryPlace(w, h, out x, out y))
            {
                _store.Write(_page, x, y, bitmap);
                (line.Texture, line.X, line.Y, line.OnPage) = (_page, x, y, true);
                return line;
            }
        }
        line.Texture = _store.Own(bitmap);
        return line;
    }

    bool Page()
    {
        if (!_tried)
        {
            _tried = true;
            _hasPage = _store.TryMakePage(out _page);
        }
        return _hasPage;
    }

    // A line on the page gives its room back when the page is emptied.
    void Forgotten(Line? line)
    {
        if (line is { OnPage: false }) _store.Release(line.Texture);
    }

    /// <summary>Room for a line on a shelf of its height (rounded up to 4 pixels), or on a new shelf below; a pixel between lines.</summary>
    bool TryPlace(int w, int h, out int x, out int y)
    {
        int rounded = (h + 3) & ~3;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.height != rounded || s.x + w > Width) continue;
            (x, y) = (s.x, s.y);
            _shelves[i] = (s.y, s.height, s.x + w + 1);
            return true;
        }
        x = y = 0;
        if (_top + rounded > Height || w > Width) return false;
        y = _top;
        _shelves.Add((_top, rounded, w + 1));
        _top += rounded + 1;
        return true;
    }
}
