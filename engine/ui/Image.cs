using System.Numerics;

namespace Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>The part <see cref="Image.fillAmount"/> of the sprite, from <see cref="Image.fillOrigin"/>.</summary>
    Filled,
    /// <summary>A nine-patch by the sprite's <see cref="Sprite.border"/>: corners kept, edges and middle stretched.</summary>
    Sliced,
}

/// <summary>Which way a filled image grows as its fill amount rises.</summary>
public enum FillMethod { Horizontal, Vertical }

/// <summary>Where a filled image starts: for horizontal fills Left 0 or Right 1, for vertical Bottom 0 or Top 1.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
}

/// <summary>
/// A sprite (or, without one, a plain rectangle) drawn in its rectangle and tinted by
/// <see cref="Graphic.color"/>. A filled image shows the part <see cref="fillAmount"/> of itself from
/// <see cref="fillOrigin"/>, for bars and countdowns. With <see cref="preserveAspect"/> the sprite keeps
/// its shape, centred in the rectangle (simple and filled images). The material "materials/disable"
/// draws it greyscale.
///
/// A sliced image (<see cref="ImageType.Sliced"/>) draws a panel or button of any size from one
/// sprite cut by its <see cref="Sprite.border"/> into nine pieces: the corners keep their pixels
/// (one source pixel a reference unit, as <see cref="SetNativeSize"/>), the edges stretch along
/// their length only and the middle stretches freely. A rectangle smaller than its borders shrinks
/// them in proportion, so pieces never overlap. The pieces are one graphic: its colour, material
/// and a button's state tint apply to all nine, and a press anywhere in the rectangle hits it.
/// Unrotated, every piece edge snaps to a whole window pixel, so neighbours meet without a seam
/// at any canvas scale. A sprite without borders draws as a simple image.
/// </summary>
public sealed class Image : Graphic, ISpriteTarget
{
    float _fillAmount = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public int fillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool preserveAspect { get; set; }

    /// <summary>Whether the sprite has nine-patch borders to slice by.</summary>
    public bool hasBorder => sprite != null && sprite.border != Vector4.Zero;

    /// <summary>The sprite's size in pixels (the reference unit is the pixel at 100 pixels per unit).</summary>
    public override void SetNativeSize()
    {
        if (sprite == null) return;
        float k = Sprite.DefaultPixelsPerUnit / sprite.pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.rect.width * k, sprite.rect.height * k);
    }

    internal override void Draw(UIDrawContext ctx, float alpha)
    {
        var rt = rectTransform;
        var local = rt.rect;
        Texture texture;
        Rect source;
        if (type == ImageType.Sliced && sprite != null)
        {
            DrawSliced(ctx, sprite, local, rt.LocalToWorld, FinalColor(alpha));
            return;
        }
        if (sprite != null)
        {
            texture = sprite.texture;
            source = sprite.rect;
            if (preserveAspect) local = Fit(local, source.width, source.height);
        }
        else
        {
            texture = ctx.White;
            source = new Rect(0, 0, 1, 1);
        }
        if (type == ImageType.Filled) Crop(ref local, ref source, sprite != null);
        var m = rt.LocalToWorld;
        ctx.DrawQuad(texture, source, local, m, FinalColor(alpha), material);
    }

    internal override bool Raycast(Vector2 localPoint)
    {
        var local = rectTransform.rect;
        if (sprite != null && preserveAspect && type != ImageType.Sliced) local = Fit(local, sprite.rect.width, sprite.rect.height);
        return local.Contains(localPoint);
    }

    void DrawSliced(UIDrawContext ctx, Sprite s, Rect local, in Matrix3x2 m, Color tint)
    {
        var source = s.border;
        float k = Sprite.DefaultPixelsPerUnit / s.pixelsPerUnit;
        var b = source * k;
        // Too small for its borders: they share the room in proportion to their sizes.
        float across = b.X + b.Z, up = b.Y + b.W;
        if (across > local.width && across > 0f)
        {
            float f = MathF.Max(local.width, 0f) / across;
            b.X *= f; b.Z *= f;
        }
        if (up > local.height && up > 0f)
        {
            float f = MathF.Max(local.height, 0f) / up;
            b.Y *= f; b.W *= f;
        }
        ctx.DrawSliced(s.texture, s.rect, source, local, b, m, tint, material);
    }

    static Rect Fit(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0) return r;
        float k = MathF.Min(r.width / w, r.height / h);
        float fw = w * k, fh = h * k;
        return new Rect(r.x + (r.width - fw) / 2f, r.y + (r.height - fh) / 2f, fw, fh);
    }

    /// <summary>Cuts the drawn rectangle and the texture region to the filled part.</summary>
    void Crop(ref Rect local, ref Rect source, bool hasTexture)
    {
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float cut = local.width * (1f - f), srcCut = source.width * (1f - f);
            local.width -= cut;
            if (hasTexture) source.width -= srcCut;
            if (fillOrigin == FillOrigin.Right)
            {
                local.x += cut;
                if (hasTexture) source.x += srcCut;
            }
        }
        else
        {
            // Texture rows run downwards while local y runs up.
            float cut = local.height * (1f - f), srcCut = source.height * (1f - f);
            local.height -= cut;
            if (hasTexture) source.height -= srcCut;
            if (fillOrigin == FillOrigin.Top) local.y += cut;
            else if (hasTexture) source.y += srcCut;
        }
    }
}

/// <summary>A whole texture (or a part given by <see cref="uvRect"/>) stretched over the rectangle; without one, a plain rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 of its size (origin top-left).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(UIDrawContext ctx, float alpha)
    {
        var rt = rectTransform;
        var tex = texture ?? ctx.White;
        var uv = uvRect;
        var src = texture == null ? new Rect(0, 0, 1, 1) : new Rect(uv.x * tex.width, uv.y * tex.height, uv.width * tex.width, uv.height * tex.height);
        ctx.DrawQuad(tex, src, rt.rect, rt.LocalToWorld, FinalColor(alpha), material);
    }
}
