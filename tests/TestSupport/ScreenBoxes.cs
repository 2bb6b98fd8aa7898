using System.Numerics;
using Engine;
using Engine.UI;

namespace TestSupport;

/// <summary>Where things land on the screen, in window pixels (y down), for the tests that check what a player sees.</summary>
public static class ScreenBoxes
{
    /// <summary>The rectangle's box; a turned rectangle gives the box around it.</summary>
    public static Rect Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new Rect(x0, Screen.height - y1, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The block of lines the text draws, placed as it draws them: its last layout's lines (wrapped,
    /// shrunk to fit, cut at its box), each as wide as it measures at the size it reaches the
    /// window, its lines a line height apart, the block aligned in its box.
    /// </summary>
    public static Rect Drawn(Text t)
    {
        var box = Box(t.rectTransform);
        var g = GameLoop.Graphics;
        var scale = t.rectTransform.lossyScale;
        float size = t.appliedFontSize;
        float width = 0;
        foreach (var line in t.lines)
            if (line.Length > 0) width = MathF.Max(width, g.MeasureText(t.font!, line, size * scale.Y).X);
        float glyphs = g.MeasureText(t.font!, "Ag", size).Y;
        float lineHeight = MathF.Max(glyphs > 0 ? glyphs : size, size * Text.LineHeightFactor) * t.lineSpacing * scale.Y;
        float height = t.lines.Count * lineHeight;
        var f = t.alignment.Fraction();
        return new Rect(box.x + (box.width - width) * f.X, box.y + (box.height - height) * f.Y, width, height);
    }
}
