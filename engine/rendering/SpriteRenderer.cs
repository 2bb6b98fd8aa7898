using System.Numerics;

namespace Engine;

/// <summary>Something that shows one sprite at a time, which an <see cref="Animator"/> can drive (sprite renderers, UI images).</summary>
public interface ISpriteTarget
{
    Sprite? sprite { get; set; }
}

/// <summary>
/// Draws a sprite at its object's position: the sprite's pivot sits on the position, its size is
/// its pixels at 100 a world unit (or <see cref="size"/>) times the object's scale, turned by the
/// object's rotation. Flipping mirrors about the pivot, as a negative scale does. Unrotated
/// sprites are snapped to whole screen pixels so pixel art stays crisp when things move.
/// </summary>
public sealed class SpriteRenderer : Renderer, ISpriteTarget
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// <summary>Draws the sprite at this size in world units instead of its own.</summary>
    public Vector2? size { get; set; }
    /// <summary>A drawing effect ("materials/disable" draws in greys); none draws plainly.</summary>
    public Material? material { get; set; }

    /// <summary>The sprite's size in world units, before the object's scale.</summary>
    public Vector2 drawSize => size ?? sprite?.size ?? Vector2.Zero;

    internal override bool DrawsNothing => sprite == null || color.a <= 0f;

    public override void Render(RenderContext context)
    {
        var s = sprite;
        if (s == null || color.a <= 0f) return;
        var g = context.Graphics;
        var t = transform;
        var scale = t.lossyScale;
        var ppu = context.PixelsPerUnit;
        var worldSize = drawSize;
        float w = worldSize.X * MathF.Abs(scale.X) * ppu;
        float h = worldSize.Y * MathF.Abs(scale.Y) * ppu;
        if (w <= 0f || h <= 0f) return;

        bool fx = flipX ^ (scale.X < 0), fy = flipY ^ (scale.Y < 0);
        // Pivot as a fraction of the drawn rectangle from its top-left; flipping mirrors it.
        float ox = fx ? 1f - s.pivot.X : s.pivot.X;
        float oy = fy ? s.pivot.Y : 1f - s.pivot.Y;
        var src = s.rect;
        if (fx) src.width = -src.width;
        if (fy) src.height = -src.height;

        var p = context.WorldToScreen(t.position);
        float rot = -t.rotation; // world turns counter-clockwise with y up; the screen's y runs down
        int sw = g.ScreenWidth, sh = g.ScreenHeight;
        if (rot % 360f == 0f)
        {
            float left = MathF.Round(p.X - ox * w), top = MathF.Round(p.Y - oy * h);
            float right = MathF.Round(p.X - ox * w + w), bottom = MathF.Round(p.Y - oy * h + h);
            if (right <= 0 || bottom <= 0 || left >= sw || top >= sh) return;
            g.DrawTexture(s.texture, src, new Rect(left, top, right - left, bottom - top), Vector2.Zero, 0f, color, material);
        }
        else
        {
            float reach = w + h;
            if (p.X + reach < 0 || p.Y + reach < 0 || p.X - reach > sw || p.Y - reach > sh) return;
            g.DrawTexture(s.texture, src, new Rect(MathF.Round(p.X), MathF.Round(p.Y), w, h), new Vector2(ox * w, oy * h), rot, color, material);
        }
    }
}
