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
/// A text field's text carries its caret (<see cref="SetCaret"/>): a box that cuts lines off then
/// shows the window of lines that holds the caret's line (<see cref="firstShownLine"/>).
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

    // Cached layout, in local units from the rectangle's top-left: every line with where it starts
    // in the text, and the window of them that is shown (all of them unless the box cuts some off).
    readonly List<string> _allLines = new();
    readonly List<float> _allWidths = new();
    readonly List<int> _starts = new();
    readonly List<string> _lines = new();
    readonly List<float> _lineWidths = new();
    int _first;
    // A text field's caret: its index in the text (-1 for none), whether it sits at the end of the
    // line before when that line breaks right at it, its line, and its offset measured at the
    // drawn size (kept until the layout, the caret or the drawn size changes).
    int _caret = -1;
    bool _caretLineEnd, _windowDirty;
    int _caretLine;
    float _caretX, _caretXFor = -1f;
    int _caretXStamp = -1;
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

    /// <summary>The lines shown: those the last layout produced, less those the box cuts off (<see cref="VerticalWrapMode.Truncate"/>).</summary>
    public IReadOnlyList<string> lines { get { EnsureLayout(GameLoop.Graphics); return _lines; } }

    /// <summary>How many lines the text lays out into, shown or not.</summary>
    public int lineCount { get { EnsureLayout(GameLoop.Graphics); return _allLines.Count; } }

    /// <summary>
    /// The first line shown. It is 0 unless a caret is placed (<see cref="SetCaret"/>) in a box
    /// that cuts lines off: then the box shows the window of lines that holds the caret's line,
    /// moving only as far as it must, and never leaves rows empty under the text while lines above
    /// are hidden (deleting brings them back).
    /// </summary>
    public int firstShownLine { get { EnsureLayout(GameLoop.Graphics); return _first; } }

    /// <summary>The line the caret is on, or -1 without a caret.</summary>
    public int caretLine { get { EnsureLayout(GameLoop.Graphics); return _caret < 0 ? -1 : _caretLine; } }

    /// <summary>
    /// Places a text field's caret before the character at <paramref name="index"/> (the text's
    /// length puts it after the last). Where a line breaks with no space (a long word, Thai), the
    /// index is both the end of one line and the start of the next: <paramref name="lineEnd"/>
    /// takes the end. -1 takes the caret away and shows the text from its first line.
    /// </summary>
    internal void SetCaret(int index, bool lineEnd)
    {
        if (index == _caret && lineEnd == _caretLineEnd) return;
        _caret = index;
        _caretLineEnd = lineEnd;
        _windowDirty = true;
    }

    /// <summary>The line that holds the caret at <paramref name="index"/>, among all the lines.</summary>
    internal int LineOf(int index, bool lineEnd)
    {
        EnsureLayout(GameLoop.Graphics);
        return LineOfLaid(index, lineEnd);
    }

    int LineOfLaid(int index, bool lineEnd)
    {
        int n = _starts.Count;
        if (n == 0) return 0;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_starts[mid] <= index) lo = mid; else hi = mid - 1;
        }
        if (lineEnd && lo > 0 && _starts[lo] == index && index > 0 && _text[index - 1] != '\n') lo--;
        return lo;
    }

    /// <summary>Where line <paramref name="line"/> starts in the text.</summary>
    internal int LineStart(int line) { EnsureLayout(GameLoop.Graphics); return _starts[line]; }

    /// <summary>Where line <paramref name="line"/> ends in the text: after its last character shown.</summary>
    internal int LineEnd(int line) { EnsureLayout(GameLoop.Graphics); return _starts[line] + _allLines[line].Length; }

    /// <summary>How far the caret at <paramref name="index"/> on <paramref name="line"/> is from the line's start, at the laid-out size.</summary>
    internal float OffsetOnLine(int line, int index)
    {
        var g = GameLoop.Graphics;
        EnsureLayout(g);
        int start = _starts[line];
        return index <= start || _font == null ? 0f : g.MeasureText(_font, _text.Substring(start, index - start), _laidSize).X;
    }

    float LineBox(IGraphics g, float size)
    {
        float box = _font == null ? size : g.MeasureText(_font, "Ag", size).Y;
        return box > 0f ? box : size;
    }

    float LineHeight(IGraphics g, float size) => MathF.Max(LineBox(g, size), size * LineHeightFactor) * _lineSpacing;

    void EnsureLayout(IGraphics g)
    {
        var size = rectTransform.rect.size;
        if (!_dirty && size == _laidFor && ReferenceEquals(g, _laidWith))
        {
            if (_windowDirty) PlaceWindow(size);
            return;
        }
        _dirty = false;
        _laidFor = size;
        _laidWith = g;
        _allLines.Clear();
        _allWidths.Clear();
        _starts.Clear();
        _laidSize = _fontSize;
        if (_font == null)
        {
            PlaceWindow(size);
            return;
        }
        bool wrap = _horizontal == HorizontalWrapMode.Wrap;
        if (_bestFit)
        {
            for (int s = Math.Max(_maxSize, _minSize); s >= _minSize; s--)
            {
                _allLines.Clear(); _allWidths.Clear(); _starts.Clear();
                BreakLines(g, s, wrap ? size.X : float.PositiveInfinity, _allLines, _allWidths, _starts);
                _laidSize = s;
                if (Fits(g, size, s)) break;
            }
        }
        else BreakLines(g, _fontSize, wrap ? size.X : float.PositiveInfinity, _allLines, _allWidths, _starts);
        _laidBox = LineBox(g, _laidSize);
        _laidLine = LineHeight(g, _laidSize);
        PlaceWindow(size);
    }

    /// <summary>Picks the lines shown out of all the lines: those the box holds, around the caret when there is one.</summary>
    void PlaceWindow(Vector2 size)
    {
        _windowDirty = false;
        _layoutStamp++;
        int n = _allLines.Count, shown = n;
        // Lines below the rectangle go, but one always stays so a tight box still reads.
        if (_vertical == VerticalWrapMode.Truncate && n > 0)
            shown = Math.Min(n, Math.Max(1, (int)MathF.Floor(size.Y / _laidLine + 0.001f)));
        if (_caret < 0 || n == 0) _first = 0;
        else
        {
            _caretLine = LineOfLaid(Math.Min(_caret, _text.Length), _caretLineEnd);
            _first = Math.Clamp(_first, 0, n - shown);
            if (_caretLine < _first) _first = _caretLine;
            else if (_caretLine >= _first + shown) _first = _caretLine - shown + 1;
        }
        _lines.Clear();
        _lineWidths.Clear();
        for (int i = _first; i < _first + shown; i++)
        {
            _lines.Add(_allLines[i]);
            _lineWidths.Add(_allWidths[i]);
        }
    }

    bool Fits(IGraphics g, Vector2 size, float fs)
    {
        if (_allLines.Count * LineHeight(g, fs) > size.Y + 0.01f) return false;
        foreach (var w in _allWidths) if (w > size.X + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// Splits the text into lines at "\n" and, below a finite width, between words or characters;
    /// <paramref name="starts"/> gets where each line's first character shown is in the text.
    /// </summary>
    void BreakLines(IGraphics g, float fs, float width, List<string> into, List<float>? widths, List<int>? starts = null)
    {
        var font = _font!;
        width += 0.01f; // a line that fits exactly must not wrap on rounding
        int start = 0;
        while (true)
        {
            int nl = _text.IndexOf('\n', start);
            string para = nl < 0 ? _text.Substring(start) : _text.Substring(start, nl - start);
            if (float.IsPositiveInfinity(width) || g.MeasureText(font, para, fs).X <= width) Add(para, start);
            else WrapParagraph(para, start);
            if (nl < 0) break;
            start = nl + 1;
        }

        void Add(string line, int at)
        {
            into.Add(line);
            widths?.Add(line.Length == 0 ? 0f : g.MeasureText(font, line, fs).X);
            starts?.Add(at);
        }

        void WrapParagraph(string para, int paraAt)
        {
            string line = "";
            int lineAt = paraAt;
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
                        string bare = candidate.TrimStart(' ');
                        line = BreakWord(bare, paraAt + i + candidate.Length - bare.Length, out lineAt);
                    }
                    else
                    {
                        if (line.Length == 0) lineAt = paraAt + i;
                        line = candidate;
                    }
                }
                else
                {
                    Add(line.TrimEnd(' '), lineAt);
                    string bare = word.TrimStart(' ');
                    int bareAt = paraAt + i + word.Length - bare.Length;
                    if (g.MeasureText(font, bare, fs).X > width) line = BreakWord(bare, bareAt, out lineAt);
                    else { line = bare; lineAt = bareAt; }
                }
                i = j;
            }
            if (line.Length > 0 || into.Count == 0) Add(line.TrimEnd(' '), lineAt);

            // Emits full lines of the word and returns what is left for the current line, and where it starts.
            string BreakWord(string w, int wAt, out int partAt)
            {
                string part = "";
                partAt = wAt;
                int k = 0;
                while (k < w.Length)
                {
                    int len = StringInfo.GetNextTextElementLength(w, k);
                    string next = part + w.Substring(k, len);
                    if (part.Length > 0 && g.MeasureText(font, next, fs).X > width)
                    {
                        Add(part, partAt);
                        part = w.Substring(k, len);
                        partAt = wAt + k;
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
        // While a scale tween moves the text (a dialog popping in or out), its lines are those of
        // the size it settles at, drawn scaled: a pop rasterises nothing it will not show at rest.
        float drawScale = 1f;
        if (Engine.Tweening.Tweens.AnyScaleMoving && SettledScaleFactor(rt) is var settle && settle != 1f)
        {
            drawScale = 1f / settle;
            pixelSize *= settle;
        }
        int n = _lines.Count;
        EnsureDrawWidths(g, pixelSize);
        float blockH = n * lh;
        int row = (int)_alignment / 3, colIdx = (int)_alignment % 3;
        float top = row switch { 0 => r.yMax, 1 => r.y + r.height / 2f + blockH / 2f, _ => r.y + blockH };
        for (int i = 0; i < n; i++)
        {
            float w = _drawWidths[i] * drawScale / sx;
            float x = colIdx switch { 0 => r.x, 1 => r.x + (r.width - w) / 2f, _ => r.xMax - w };
            // Glyphs sit centred in their line box.
            float y = top - i * lh - (lh - box) / 2f;
            var p = ctx.ToScreen(m, new Vector2(x, y));
            p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            string line = _lines[i];
            if (line.Length == 0) continue;
            if (shadow != null) DrawAt(g, shadow, line, p, shadow.effectDistance, pixelSize, drawScale, sx, sy, col.a);
            if (outline != null)
            {
                var d = outline.effectDistance;
                for (int k = 0; k < 4; k++)
                {
                    var off = new Vector2((k & 1) == 0 ? d.X : -d.X, (k & 2) == 0 ? d.Y : -d.Y);
                    DrawAt(g, outline, line, p, off, pixelSize, drawScale, sx, sy, col.a);
                }
            }
            DrawLine(g, line, p, pixelSize, drawScale, col);
        }
        if (caret) DrawCaret(ctx, g, m, r, top, lh, box, colIdx, col, sx / drawScale, pixelSize);
    }

    void DrawLine(IGraphics g, string line, Vector2 p, float pixelSize, float drawScale, Color c)
    {
        if (drawScale == 1f) g.DrawText(_font!, line, p, pixelSize, c);
        else g.DrawText(_font!, line, p, pixelSize, c, drawScale);
    }

    /// <summary>
    /// How much larger the text is drawn once the scale tweens moving it and its parents settle
    /// (<see cref="Engine.Tweening.Tweens.SettledScale"/>); 1 when none moves it.
    /// </summary>
    static float SettledScaleFactor(Transform t)
    {
        float f = 1f;
        for (var a = t; a != null; a = a.parent)
        {
            if (!Engine.Tweening.Tweens.SettledScale(a, out var settled)) continue;
            float now = MathF.Abs(a.localScale.Y);
            if (now > 0f && settled.Y > 0f) f *= settled.Y / now;
        }
        return f;
    }

    void EnsureDrawWidths(IGraphics g, float pixelSize)
    {
        if (_drawStamp == _layoutStamp && _drawWidthsFor == pixelSize) return;
        _drawStamp = _layoutStamp;
        _drawWidthsFor = pixelSize;
        _drawWidths.Clear();
        foreach (var line in _lines) _drawWidths.Add(line.Length == 0 ? 0f : g.MeasureText(_font!, line, pixelSize).X);
    }

    void DrawAt(IGraphics g, Shadow s, string line, Vector2 p, Vector2 d, float size, float drawScale, float sx, float sy, float alpha)
    {
        var c = s.effectColor;
        c.a *= alpha;
        if (c.a <= 0f) return;
        // Effect distances are in reference units with y up.
        DrawLine(g, line, new Vector2(p.X + MathF.Round(d.X * sx), p.Y - MathF.Round(d.Y * sy)), size, drawScale, c);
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

    /// <param name="sx">Pixels of the measured line widths per local unit across.</param>
    void DrawCaret(UIDrawContext ctx, IGraphics g, in Matrix3x2 m, Rect r, float top, float lh, float box, int colIdx, Color col, float sx, float pixelSize)
    {
        if (_lines.Count == 0) return;
        // Without a placed caret it stands after the last line shown.
        int row = _caret < 0 ? _lines.Count - 1 : _caretLine - _first;
        if (row < 0 || row >= _lines.Count) return;
        float w = _drawWidths[row] / sx;
        float at = _caret < 0 ? w : CaretPixels(g, _caretLine, pixelSize) / sx;
        float x = colIdx switch { 0 => r.x, 1 => r.x + (r.width - w) / 2f, _ => r.xMax - w };
        // Spaces typed at the end of a wrapped line would take it past the box.
        x = MathF.Min(x + at, r.xMax);
        float y = top - row * lh - (lh - box) / 2f;
        col.a = color.a;
        ctx.DrawQuad(ctx.White, new Rect(0, 0, 1, 1), new Rect(x + 1f, y - box, MathF.Max(1.5f, box / 12f), box), m, col, null);
    }

    float CaretPixels(IGraphics g, int line, float pixelSize)
    {
        if (_caretXStamp == _layoutStamp && _caretXFor == pixelSize) return _caretX;
        _caretXStamp = _layoutStamp;
        _caretXFor = pixelSize;
        int start = _starts[line], caret = Math.Min(_caret, _text.Length);
        _caretX = caret <= start ? 0f : g.MeasureText(_font!, _text.Substring(start, caret - start), pixelSize).X;
        return _caretX;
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
