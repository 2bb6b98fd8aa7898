using System.Numerics;

namespace Engine;

/// <summary>
/// The logic of an on-screen joystick, in screen pixels (top-left origin, y down). A pointer
/// pressed inside <see cref="area"/> starts a drag; while it is held the knob follows it from the
/// area's centre, up to <see cref="radius"/> pixels, and <see cref="Horizontal"/> and
/// <see cref="Vertical"/> give the offset as -1..1 (x right, y up; the magnitude is clamped to 1).
/// Travel within <see cref="deadZone"/> reads as rest. Snapping an axis makes it read -1, 0 or 1:
/// 0 within 22.5 degrees of the other axis. Releasing the pointer, losing window focus or
/// disabling the component puts the knob back at rest.
///
/// While no pointer drags it, <see cref="steering"/> (when set) pushes it: the owner's feed of
/// keyboard or gamepad travel, -1..1 on each axis. Drawing belongs to the screen
/// that owns it: <see cref="knobOffset"/> is where to draw the knob relative to the centre.
/// </summary>
public sealed class OnScreenJoystick : Component
{
    Vector2 _input;

    /// <summary>Where a press starts a drag, in screen pixels.</summary>
    public Rect area { get; set; }
    /// <summary>How far the knob travels from the centre, in screen pixels.</summary>
    public float radius { get; set; } = 64f;
    /// <summary>Travel (0..1 of the radius) that reads as rest.</summary>
    public float deadZone { get; set; }
    public bool snapX { get; set; }
    public bool snapY { get; set; }
    /// <summary>The push while no pointer drags it (keyboard, gamepad); null or zero for rest.</summary>
    public Func<Vector2>? steering { get; set; }

    public bool isDragging { get; private set; }
    /// <summary>True while a pointer or the keyboard and gamepad push it off rest.</summary>
    public bool isPressed => _input != Vector2.Zero;

    public Vector2 center => area.center;

    public float Horizontal => snapX ? Snap(_input.X, _input, vertical: false) : _input.X;
    public float Vertical => snapY ? Snap(_input.Y, _input, vertical: true) : _input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);
    /// <summary>The unsnapped travel, 0..1.</summary>
    public float magnitude => _input.Length();

    /// <summary>The knob's offset from the centre in screen pixels (y down).</summary>
    public Vector2 knobOffset => new(_input.X * radius, -_input.Y * radius);

    protected internal override void Update() => Step(Input.Source);

    protected internal override void OnDisable() => Release();

    /// <summary>One frame of pointer handling (the component's per-frame step does this with <see cref="Input.Source"/>).</summary>
    public void Step(IInputSource source)
    {
        if (!source.HasFocus) { Release(); return; }
        if (!isDragging && source.GetPointerDown(0) && area.Contains(source.PointerPosition)) isDragging = true;
        if (isDragging && !source.GetPointer(0)) { Release(); return; }

        if (isDragging)
        {
            var d = source.PointerPosition - center;
            _input = Process(new Vector2(d.X, -d.Y) / (radius > 0 ? radius : 1f), deadZone);
        }
        else if (steering != null)
            _input = Process(steering(), deadZone);
        else
            _input = Vector2.Zero;
    }

    /// <summary>Puts the knob back at rest and ends a drag.</summary>
    public void Release()
    {
        isDragging = false;
        _input = Vector2.Zero;
    }

    /// <summary>Clamps travel to 1 and zeroes it within the dead zone.</summary>
    public static Vector2 Process(Vector2 travel, float deadZone)
    {
        float m = travel.Length();
        if (!(m > deadZone) || m == 0f) return Vector2.Zero;
        return m > 1f ? travel / m : travel;
    }

    static float Snap(float value, Vector2 input, bool vertical)
    {
        if (value == 0f) return 0f;
        // Angle from the vertical axis, 0..180 degrees.
        float angle = MathF.Acos(Math.Clamp(input.Y / input.Length(), -1f, 1f)) * Mathf.Rad2Deg;
        bool nearVertical = angle < 22.5f || angle > 157.5f;
        bool nearHorizontal = angle > 67.5f && angle < 112.5f;
        if (vertical ? nearHorizontal : nearVertical) return 0f;
        return value > 0 ? 1f : -1f;
    }
}
