using System.Numerics;

namespace Engine.UI;

/// <summary>
/// An on-screen stick: press inside its object and drag; <see cref="Horizontal"/> and
/// <see cref="Vertical"/> (each -1 to 1, y up) follow the pointer's offset from the centre of
/// <see cref="background"/>, scaled by half its size. Inside <see cref="deadZone"/> (a fraction of
/// the radius) the stick reads zero; beyond the radius it keeps its direction at length 1. With
/// <see cref="snapX"/> or <see cref="snapY"/> an axis reads -1, 0 or 1 by the stick's angle (zero
/// within 22.5 degrees of the other axis). <see cref="handle"/> follows the stick, up to
/// <see cref="handleRange"/> radii. Letting go returns it to rest. Keyboard or gamepad steering can
/// be fed in through <see cref="externalInput"/>, which counts while the stick is not held.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    Vector2 _input, _external;
    bool _held;

    public RectTransform? background { get; set; }
    public RectTransform? handle { get; set; }
    public float handleRange { get; set; } = 1f;
    public float deadZone { get; set; }
    public bool snapX { get; set; }
    public bool snapY { get; set; }

    public Vector2 externalInput
    {
        get => _external;
        set
        {
            _external = value.LengthSquared() > 1f ? Vector2.Normalize(value) : value;
            if (!_held) PlaceHandle();
        }
    }

    Vector2 Current => _held ? _input : _external;

    public float Horizontal => snapX ? Snap(Current.X, horizontal: true) : Current.X;
    public float Vertical => snapY ? Snap(Current.Y, horizontal: false) : Current.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var bg = background ?? transform as RectTransform;
        if (bg == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(bg, eventData.position, out var local)) return;
        var r = bg.rect;
        var radius = r.size / 2f;
        if (radius.X <= 0 || radius.Y <= 0) return;
        var input = (local - r.center) / radius;
        float mag = input.Length();
        _input = mag <= deadZone ? Vector2.Zero : mag > 1f ? input / mag : input;
        PlaceHandle();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _held = false;
        _input = Vector2.Zero;
        PlaceHandle();
    }

    protected internal override void OnDisable()
    {
        _held = false;
        _input = Vector2.Zero;
    }

    void PlaceHandle()
    {
        var bg = background ?? transform as RectTransform;
        if (handle == null || bg == null) return;
        handle.anchoredPosition = Current * (bg.rect.size / 2f) * handleRange;
    }

    float Snap(float value, bool horizontal)
    {
        if (value == 0f) return 0f;
        var c = Current;
        float angle = MathF.Acos(Math.Clamp(c.Y / c.Length(), -1f, 1f)) * Mathf.Rad2Deg; // from straight up
        bool zero = horizontal ? angle < 22.5f || angle > 157.5f : angle > 67.5f && angle < 112.5f;
        return zero ? 0f : MathF.Sign(value);
    }
}
