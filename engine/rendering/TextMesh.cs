using System.Numerics;

namespace Engine;

/// <summary>
/// Text in the world. <see cref="fontSize"/> is the line's pixel height at 100 pixels a world unit,
/// times <see cref="characterSize"/> and the object's vertical scale, so text grows with the
/// camera's zoom like sprites do; it is rasterised at the size it appears on screen. The
/// <see cref="anchor"/> point of the block sits on the object's position; lines ("\n") line up by
/// <see cref="alignment"/>. Rotation is not applied to text.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>The face used when none is set.</summary>
    public const string DefaultFont = "fonts/Arial Bold";

    Font? _font;
    // The text's lines and their sizes, split again only when the text changes: a text standing
    // on screen (a score over a burst) draws without garbage.
    string? _linesOf;
    string[] _lines = [];
    Vector2[] _sizes = [];

    public string text { get; set; } = "";
    public Font? font
    {
        get => _font ??= Resources.TryLoad<Font>(DefaultFont);
        set => _font = value;
    }
    public int fontSize { get; set; } = 32;
    public float characterSize { get; set; } = 1f;
    public float lineSpacing { get; set; } = 1f;
    public Color color { get; set; } = Color.White;
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>The size the text is drawn at on screen, in pixels.</summary>
    public float ScreenFontSize(RenderContext context) =>
        fontSize * characterSize * MathF.Abs(transform.lossyScale.Y) * context.PixelsPerUnit / Sprite.DefaultPixelsPerUnit;

    public override void Render(RenderContext context)
    {
        var f = font;
        if (f == null || string.IsNullOrEmpty(text) || color.a <= 0f) return;
        var g = context.Graphics;
        var px = ScreenFontSize(context);
        if (px < 1f) return;

        if (_linesOf != text)
        {
            _lines = text.Split('\n');
            if (_sizes.Length != _lines.Length) _sizes = new Vector2[_lines.Length];
            _linesOf = text;
        }
        var (lines, sizes) = (_lines, _sizes);
        float blockW = 0, lineH = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            sizes[i] = g.MeasureText(f, lines[i], px);
            blockW = MathF.Max(blockW, sizes[i].X);
            lineH = MathF.Max(lineH, sizes[i].Y);
        }
        float pitch = lineH * lineSpacing;
        float blockH = pitch * (lines.Length - 1) + lineH;

        var p = context.WorldToScreen(transform.position);
        var a = anchor.Fraction();
        float left = p.X - a.X * blockW, top = p.Y - a.Y * blockH;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            float x = alignment switch
            {
                TextAlignment.Center => left + (blockW - sizes[i].X) / 2f,
                TextAlignment.Right => left + blockW - sizes[i].X,
                _ => left,
            };
            g.DrawText(f, lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * pitch)), px, color);
        }
    }
}
