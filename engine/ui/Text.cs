using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>Whether lines wrap at the rectangle's width or run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Whether lines below the rectangle are dropped or drawn anyway.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text in a font loaded by path (<c>Resources.Load&lt;Font&gt;("fonts/Arial Bold")</c>), at
/// <see cref="fontSize"/> reference units, aligned nine ways in its rectangle (<see cref="TextAnchor"/>). Lines break at "\n"
/// and, with <see cref="horizontalOverflow"/> Wrap, at spaces (a word wider than the rectangle, or
/// a script written without spaces, breaks between characters, never inside a character's marks).
/// With <see cref="resizeTextForBestFit"/> the size shrinks from <see cref="resizeTextMaxSize"/>
/// to <see cref="resizeTextMinSize"/> until the text fits. A <see cref="Shadow"/> or
/// <see cref="Outline"/> on the same object draws under the text. Layout is measured through the
/// backend and kept until the text, font, size or rectangle changes. Without a font nothing draws.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// Lines are the font's own line box (ascent to descent, as the backend measures it) apart, but
    /// at least this multiple of the font size, times <see cref="lineSpacing"/>.
    /// </summary>
    public const float LineHeightFactor = 1.2f;

    string _text = "";
    Font? _font;
    int _fontSize = 14;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    bool _bestFit;
    int _minSize = 10, _maxSize = 40;
    float _lineSpacing = 1f;

    // Cached layout, in local units from the rectangle's top-left.
    readonly List<string> _lines = new();
    readonly List<float> _lineWidths = new();
    float _laidSize, _laidBox, _laidLine;
    int _layoutStamp;
    // Line widths measured at the size drawn, so alignment and the caret match the drawn glyphs
    // (a backend rounds sizes to whole pixels); kept until the layout or the drawn size changes.
    readonly List<float> _drawWidths = new();
    float _drawWidthsFor = -1f;
    int _drawStamp = -1;
    Vector2 _laidFor = new(float.NaN, float.NaN);
    IGraphics? _laidWith;
    bool _dirty = true;
    string? _prefText;
    Font? _prefFont;
    int _prefSize;
    IGraphics? _prefWith;
    float _prefWidth;
    // The preferred height, kept like the width (the layout asks for it every frame).
    readonly List<string> _prefLines = new();
    string? _heightText;
    Font? _heightFont;
    int _heightSize;
    float _heightWrap = float.NaN, _heightSpacing, _prefHeight;
    IGraphics? _heightWith;

    object? _textOwner;

    /// <summary>The words. Writing them here makes them words as they stand: <see cref="textOwner"/> is forgotten.</summary>
    public string text { get => _text; set { _textOwner = null; SetWords(value); } }

    /// <summary>
    /// What keeps the words up to date (a translation that follows the language), named by
    /// <see cref="SetText"/>; null once words are written through <see cref="text"/>, so nothing
    /// replaces words written by hand behind the writer's back.
    /// </summary>
    public object? textOwner => _textOwner;

    /// <summary>Shows the words on behalf of <paramref name="owner"/>, which keeps them until a plain write of <see cref="text"/>.</summary>
    public void SetText(string value, object owner)
    {
        SetWords(value);
        _textOwner = owner;
    }

    void SetWords(string? value)
    {
        value ??= "";
        if (value != _text) { _text = value; _dirty = true; }
    }

    public Font? font { get => _font; set { if (value != _font) { _font = value; _dirty = true; } } }
    public int fontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; _dirty = true; } } }
    public TextAnchor alignment { get => _alignment; set => _alignment = value; }
    public HorizontalWrapMode horizontalOverflow { get => _horizontal; set { if (value != _horizontal) { _horizontal = value; _dirty = true; } } }
    public VerticalWrapMode verticalOverflow { get => _vertical; set { if (value != _vertical) { _vertical = value; _dirty = true; } } }
    public bool resizeTextForBestFit { get => _bestFit; set { if (value != _bestFit) { _bestFit = value; _dirty = true; } } }
    public int resizeTextMinSize { get => _minSize; set { if (value != _minSize) { _minSize = value; _dirty = true; } } }
    public int resizeTextMaxSize { get => _maxSize; set { if (value != _maxSize) { _maxSize = value; _dirty = true; } } }
    public float lineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; _dirty = true; } } }

    /// <summary>The width of the widest line at <see cref="fontSize"/> without wrapping, in reference units.</summary>
    public float preferredWidth
    {
        get
        {
            // Screens read this every frame (a button sized to its label), so it is kept.
            var g = GameLoop.Graphics;
            if (ReferenceEquals(_prefText, _text) && _prefFont == _font && _prefSize == _fontSize && ReferenceEquals(_prefWith, g)) return _prefWidth;
            _prefText = _text; _prefFont = _font; _prefSize = _fontSize; _prefWith = g;
            _prefWidth = 0f;
            if (_font == null || _text.Length == 0) return 0f;
            int start = 0;
            while (true)
            {
                int nl = _text.IndexOf('\n', start);
                int end = nl < 0 ? _text.Length : nl;
                if (end > start) _prefWidth = MathF.Max(_prefWidth, g.MeasureText(_font, _text.Substring(start, end - start), _fontSize).X);
                if (nl < 0) break;
                start = nl + 1;
            }
            return _prefWidth;
        }
    }

    /// <summary>The height of the text at <see cref="fontSize"/>, wrapped at the rectangle's width when it wraps.</summary>
    public float preferredHeight
    {
        get
        {
            if (_font == null) return 0f;
            var g = GameLoop.Graphics;
            float wrap = _horizontal == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            if (ReferenceEquals(_heightText, _text) && _heightFont == _font && _heightSize == _fontSize && _heightWrap == wrap
                && _heightSpacing == _lineSpacing && ReferenceEquals(_heightWith, g)) return _prefHeight;
            _heightText = _text; _heightFont = _font; _heightSize = _fontSize; _heightWrap = wrap; _heightSpacing = _lineSpacing; _heightWith = g;
            _prefLines.Clear();
            BreakLines(g, _fontSize, wrap, _prefLines, null);
            _prefHeight = _prefLines.Count * LineHeight(g, _fontSize);
            return _prefHeight;
        }
    }

    /// <summary>The font size the last layout used (smaller than <see cref="fontSize"/> under best fit).</summary>
    public float appliedFontSize { get { EnsureLayout(GameLoop.Graphics); return _laidSize; } }

    /// <summary>The lines the last layout produced.</summary>
    public IReadOnlyList<string> lines { get { EnsureLayout(GameLoop.Graphics); return _lines; } }

    float LineBox(IGraphics g, float size)
    {
        float box = _font == null ? size : g.MeasureText(_font, "Ag", size).Y;
        return box > 0f ? box : size;
    }

    float LineHeight(IGraphics g, float size) => MathF.Max(LineBox(g, size), size * LineHeightFactor) * _lineSpacing;

    void EnsureLayout(IGraphics g)
    {
        var size = rectTransform.rect.size;
        if (!_dirty && size == _laidFor && ReferenceEquals(g, _laidWith)) return;
        _dirty = false;
        _layoutStamp++;
        _laidFor = size;
        _laidWith = g;
        _lines.Clear();
        _lineWidths.Clear();
        _laidSize = _fontSize;
        if (_font == null) return;
        bool wrap = _horizontal == HorizontalWrapMode.Wrap;
        if (_bestFit)
        {
            for (int s = Math.Max(_maxSize, _minSize); s >= _minSize; s--)
            {
                _lines.Clear(); _lineWidths.Clear();
                BreakLines(g, s, wrap ? size.X : float.PositiveInfinity, _lines, _lineWidths);
                _laidSize = s;
                if (Fits(g, size, s)) break;
            }
        }
        else BreakLines(g, _fontSize, wrap ? size.X : float.PositiveInfinity, _lines, _lineWidths);
        _laidBox = LineBox(g, _laidSize);
        _laidLine = LineHeight(g, _laidSize);
        if (_vertical == VerticalWrapMode.Truncate)
        {
            // Lines below the rectangle go, but the first always stays so a tight box still reads.
            int keep = Math.Max(1, (int)MathF.Floor(size.Y / _laidLine + 0.001f));
            if (_lines.Count > keep)
            {
                _lines.RemoveRange(keep, _lines.Count - keep);
                _lineWidths.RemoveRange(keep, _lineWidths.Count - keep);
            }
        }
    }

    bool Fits(IGraphics g, Vector2 size, float fs)
    {
        if (_lines.Count * LineHeight(g, fs) > size.Y + 0.01f) return false;
        foreach (var w in _lineWidths) if (w > size.X + 0.01f) return false;
        return true;
    }

    /// <summary>Splits the text into lines at "\n" and, below a finite width, between words or characters.</summary>
    void BreakLines(IGraphics g, float fs, float width, List<string> into, List<float>? widths)
    {
        var font = _font!;
        width += 0.01f; // a line that fits exactly must not wrap on rounding
        int start = 0;
        while (true)
        {
            int nl = _text.IndexOf('\n', start);
            string para = nl < 0 ? _text.Substring(start) : _text.Substring(start, nl - start);
            if (float.IsPositiveInfinity(width) || g.MeasureText(font, para, fs).X <= width) Add(para);
            else WrapParagraph(para);
            if (nl < 0) break;
            start = nl + 1;
        }

        void Add(string line)
        {
            into.Add(line);
            widths?.Add(line.Length == 0 ? 0f : g.MeasureText(font, line, fs).X);
        }

        void WrapParagraph(string para)
        {
            string line = "";
            int i = 0;
            while (i < para.Length)
            {
                // Next word with the spaces before it.
                int j = i;
                while (j < para.Length && para[j] == ' ') j++;
                while (j < para.Length && para[j] != ' ') j++;
                string word = para.Substring(i, j - i);
                string candidate = line + word;
                if (line.Length == 0 || g.MeasureText(font, candidate, fs).X <= width)
                {
                    if (line.Length == 0 && g.MeasureText(font, candidate.TrimStart(' '), fs).X > width)
                    {
                        // Too wide alone: break it between characters.
                        line = BreakWord(candidate.TrimStart(' '));
                    }
                    else line = candidate;
                }
                else
                {
                    Add(line.TrimEnd(' '));
                    string bare = word.TrimStart(' ');
                    line = g.MeasureText(font, bare, fs).X > width ? BreakWord(bare) : bare;
                }
                i = j;
            }
            if (line.Length > 0 || into.Count == 0) Add(line.TrimEnd(' '));

            // Emits full lines of the word and returns what is left for the current line.
            string BreakWord(string w)
            {
                string part = "";
                int k = 0;
                while (k < w.Length)
                {
                    int len = StringInfo.GetNextTextElementLength(w, k);
                    string next = part + w.Substring(k, len);
                    if (part.Length > 0 && g.MeasureText(font, next, fs).X > width)
                    {
                        Add(part);
                        part = w.Substring(k, len);
                    }
                    else part = next;
                    k += len;
                }
                return part;
            }
        }
    }

    internal override void Draw(UIDrawContext ctx, float alpha)
    {
        if (_font == null) return;
        var g = ctx.Graphics;
        EnsureLayout(g);
        var rt = rectTransform;
        var r = rt.rect;
        var m = rt.LocalToWorld;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx <= 0 || sy <= 0) return;
        var col = FinalColor(alpha);
        bool caret = InputField.CaretFor(this);
        if (col.a <= 0f && !caret) return;

        var shadow = GetShadow(out var outline);
        float fs = _laidSize, lh = _laidLine, box = _laidBox, pixelSize = fs * sy;
        int n = _lines.Count;
        EnsureDrawWidths(g, pixelSize);
        float blockH = n * lh;
        int row = (int)_alignment / 3, colIdx = (int)_alignment % 3;
        float top = row switch { 0 => r.yMax, 1 => r.y + r.height / 2f + blockH / 2f, _ => r.y + blockH };
        for (int i = 0; i < n; i++)
        {
            float w = _drawWidths[i] / sx;
            float x = colIdx switch { 0 => r.x, 1 => r.x + (r.width - w) / 2f, _ => r.xMax - w };
            // Glyphs sit centred in their line box.
            float y = top - i * lh - (lh - box) / 2f;
            var p = ctx.ToScreen(m, new Vector2(x, y));
            p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            string line = _lines[i];
            if (line.Length == 0) continue;
            if (shadow != null) DrawEffect(g, shadow, line, p, pixelSize, sx, sy, col.a);
            if (outline != null)
            {
                var d = outline.effectDistance;
                for (int k = 0; k < 4; k++)
                {
                    var off = new Vector2((k & 1) == 0 ? d.X : -d.X, (k & 2) == 0 ? d.Y : -d.Y);
                    DrawAt(g, outline, line, p, off, pixelSize, sx, sy, col.a);
                }
            }
            g.DrawText(_font, line, p, pixelSize, col);
        }
        if (caret) DrawCaret(ctx, m, r, top, lh, box, colIdx, col, sx);
    }

    void EnsureDrawWidths(IGraphics g, float pixelSize)
    {
        if (_drawStamp == _layoutStamp && _drawWidthsFor == pixelSize) return;
        _drawStamp = _layoutStamp;
        _drawWidthsFor = pixelSize;
        _drawWidths.Clear();
        foreach (var line in _lines) _drawWidths.Add(line.Length == 0 ? 0f : g.MeasureText(_font!, line, pixelSize).X);
    }

    void DrawEffect(IGraphics g, Shadow s, string line, Vector2 p, float size, float sx, float sy, float alpha) =>
        DrawAt(g, s, line, p, s.effectDistance, size, sx, sy, alpha);

    void DrawAt(IGraphics g, Shadow s, string line, Vector2 p, Vector2 d, float size, float sx, float sy, float alpha)
    {
        var c = s.effectColor;
        c.a *= alpha;
        if (c.a <= 0f) return;
        // Effect distances are in reference units with y up.
        g.DrawText(_font!, line, new Vector2(p.X + MathF.Round(d.X * sx), p.Y - MathF.Round(d.Y * sy)), size, c);
    }

    Shadow? GetShadow(out Outline? outline)
    {
        Shadow? shadow = null;
        outline = null;
        foreach (var c in gameObject._components)
        {
            if (c.IsDestroyed || !c.enabled) continue;
            if (c is Outline o) outline ??= o;
            else if (c is Shadow s) shadow ??= s;
        }
        return shadow;
    }

    void DrawCaret(UIDrawContext ctx, in Matrix3x2 m, Rect r, float top, float lh, float box, int colIdx, Color col, float sx)
    {
        int last = Math.Max(0, _lines.Count - 1);
        float w = _lines.Count == 0 ? 0f : _drawWidths[last] / sx;
        float x = colIdx switch { 0 => r.x + w, 1 => r.x + (r.width + w) / 2f, _ => r.xMax };
        float y = top - last * lh - (lh - box) / 2f;
        col.a = color.a;
        ctx.DrawQuad(ctx.White, new Rect(0, 0, 1, 1), new Rect(x + 1f, y - box, MathF.Max(1.5f, box / 12f), box), m, col, null);
    }
}

/// <summary>A copy of the text drawn under it, moved by <see cref="effectDistance"/> (reference units, y up).</summary>
public class Shadow : Component
{
    public Color effectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance { get; set; } = new(1, -1);
}

/// <summary>Four copies of the text around it, at plus and minus <see cref="Shadow.effectDistance"/> on each axis.</summary>
public sealed class Outline : Shadow { }
