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
        // A still picture right under a map is drawn into the map's kept picture instead.
        if (context.Neighbour(1) is Tilemaps.TilemapRenderer map && map.TakesAsBase(this, context)) return;
        Draw(context);
    }

    internal void Draw(RenderContext context)
    {
        if (Place(context, out var src, out var dst, out var origin, out var rot))
            context.Graphics.DrawTexture(sprite!.texture, src, dst, origin, rot, color, material);
    }

    /// <summary>Where the sprite lands this frame; false when it draws nothing (or off the screen).</summary>
    internal bool Place(RenderContext context, out Rect src, out Rect dst, out Vector2 origin, out float rot)
    {
        var s = sprite;
        src = dst = default; origin = default; rot = 0;
        if (s == null || color.a <= 0f) return false;
        var g = context.Graphics;
        var t = transform;
        var scale = t.lossyScale;
        var ppu = context.PixelsPerUnit;
        var worldSize = drawSize;
        float w = worldSize.X * MathF.Abs(scale.X) * ppu;
        float h = worldSize.Y * MathF.Abs(scale.Y) * ppu;
        if (w <= 0f || h <= 0f) return false;

        bool fx = flipX ^ (scale.X < 0), fy = flipY ^ (scale.Y < 0);
        // Pivot as a fraction of the drawn rectangle from its top-left; flipping mirrors it.
        float ox = fx ? 1f - s.pivot.X : s.pivot.X;
        float oy = fy ? s.pivot.Y : 1f - s.pivot.Y;
        src = s.rect;
        if (fx) src.width = -src.width;
        if (fy) src.height = -src.height;

        var p = context.WorldToScreen(t.position);
        rot = -t.rotation; // world turns counter-clockwise with y up; the screen's y runs down
        int sw = g.ScreenWidth, sh = g.ScreenHeight;
        if (rot % 360f == 0f)
        {
            rot = 0f;
            float left = MathF.Round(p.X - ox * w), top = MathF.Round(p.Y - oy * h);
            float right = MathF.Round(p.X - ox * w + w), bottom = MathF.Round(p.Y - oy * h + h);
            if (right <= 0 || bottom <= 0 || left >= sw || top >= sh) return false;
            dst = new Rect(left, top, right - left, bottom - top);
            return true;
        }
        float reach = w + h;
        if (p.X + reach < 0 || p.Y + reach < 0 || p.X - reach > sw || p.Y - reach > sh) return false;
        dst = new Rect(MathF.Round(p.X), MathF.Round(p.Y), w, h);
        origin = new Vector2(ox * w, oy * h);
        return true;
    }
}
