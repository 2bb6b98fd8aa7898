using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic draws its rectangle in its canvas's tree order
/// and, when <see cref="raycastTarget"/> is on, takes pointer presses that land on it (the
/// topmost target under the pointer gets the press; see <see cref="EventSystem"/>). Adding one to
/// an object gives the object a <see cref="RectTransform"/>.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    Material? _material;

    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;

    /// <summary>A drawing effect ("materials/disable" draws greyscale); null draws plainly.</summary>
    public Material? material { get => _material; set => _material = value; }

    /// <summary>Colour multiplier set by a selectable for its state (pressed, disabled...).</summary>
    internal Color stateTint = Color.White;
    /// <summary>Opacity multiplier of a toggle's check mark.</summary>
    internal float stateAlpha = 1f;

    public RectTransform rectTransform => UIRoot.EnsureRect(gameObject);

    /// <summary>The root canvas this graphic is drawn by, or null outside any canvas.</summary>
    public Canvas? canvas => UIRoot.RootCanvasOf(transform);

    protected internal override void Awake() => UIRoot.EnsureRect(gameObject);

    /// <summary>Sizes the rectangle to the graphic's natural size (the sprite's pixels, for an image).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Draws the graphic; <paramref name="alpha"/> is the product of the canvas groups above.</summary>
    internal abstract void Draw(UIDrawContext ctx, float alpha);

    /// <summary>Whether a point in the rectangle's local space counts as a hit.</summary>
    internal virtual bool Raycast(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);

    internal Color FinalColor(float alpha)
    {
        var c = color * stateTint;
        c.a *= alpha * stateAlpha;
        return c;
    }
}
