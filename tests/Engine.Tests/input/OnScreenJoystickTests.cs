/*
 * Drives an OnScreenJoystick with a scripted pointer, one frame at a time, and reads back its
 * axes, knob and drag state. Each test starts from the same stick, centred on (200, 500) with a
 * radius of 64, so a drag of 32 pixels is half travel. A press has to get its own frame before the
 * pointer moves, because where it lands decides whether a drag begins. Screen y grows downwards
 * while Vertical grows upwards, so the expected signs are flipped.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Tilemaps;
using Xunit;

namespace Engine.Tests.Input;

[Collection("Engine")]
public sealed class OnScreenJoystickTests
{
    readonly ScriptedInput _src = new();
    readonly OnScreenJoystick _stick;

    public OnScreenJoystickTests()
    {
        GameLoop.ResetForTests();
        _stick = new GameObject("Joystick").AddComponent<OnScreenJoystick>();
        _stick.area = new Rect(100, 400, 200, 200); // centre (200, 500)
        _stick.radius = 64;
        _stick.steering = null;
    }

    /// <summary>
    /// Poll comes first because scripted changes show only after it; stepping before it would give
    /// the stick the previous frame's input.
    /// </summary>
    void Frame()
    {
        _src.Poll();
        _stick.Step(_src);
    }

    void DragTo(float x, float y)
    {
        _src.PointerPosition = new Vector2(x, y);
        Frame();
    }

    /// <summary>
    /// Offsets are divided by the radius: 32 / 64 = 0.5. The drag of (128, 128) is longer than 64
    /// and is cut to length 1, hence 0.7071 on each axis. 5 / 64 is about 0.08, under the 0.1 dead
    /// zone, so it reads 0. Half travel stays 0.5, so the dead zone does not rescale what lies
    /// beyond it.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Drags => new()
    {
        { "half right", 232, 500, 0.5f, 0f },
        { "full up (screen y grows down)", 200, 436, 0f, 1f },
        { "beyond the radius is clamped", 200 + 128, 500 + 128, 0.7071f, -0.7071f },
        { "inside the dead zone is rest", 205, 500, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_gives_direction_and_clamped_magnitude(string name, float px, float py, float h, float v)
    {
        _stick.deadZone = 0.1f;
        _src.PressPointer(new Vector2(200, 500));
        Frame();
        DragTo(px, py);
        Assert.True(MathF.Abs(_stick.Horizontal - h) < 1e-3f && MathF.Abs(_stick.Vertical - v) < 1e-3f,
            $"{name}: expected ({h}, {v}), got ({_stick.Horizontal}, {_stick.Vertical})");
        Assert.True(_stick.magnitude <= 1.0001f);
        // The knob is drawn from the clamped value, not the raw pointer: past the radius it sits
        // at 0.7071 * 64, about 45.25 pixels, and inside the dead zone at 0.
        Assert.Equal(new Vector2(h * 64, -v * 64).X, _stick.knobOffset.X, 2);
    }

    [Fact]
    public void Drag_starts_only_inside_the_area_and_follows_outside_it()
    {
        // x = 50 lies left of the area, which begins at 100. Moving inside with the pointer still
        // down must not start a drag, as only the press counts.
        _src.PressPointer(new Vector2(50, 500));
        Frame();
        DragTo(232, 500);
        Assert.False(_stick.isDragging, "a press beside the joystick must not grab it");
        Assert.Equal(0f, _stick.Horizontal);

        // The release needs a frame of its own, or the next press would look like the old one
        // still held.
        _src.ReleasePointer(); Frame();
        _src.PressPointer(new Vector2(210, 500)); Frame();
        DragTo(600, 500); // far outside the area
        Assert.True(_stick.isDragging);
        Assert.Equal(1f, _stick.Horizontal, 3);
    }

    [Fact]
    public void Pointer_up_and_focus_loss_release_it()
    {
        _src.PressPointer(new Vector2(200, 500)); Frame();
        DragTo(150, 500);
        Assert.True(_stick.isPressed);
        _src.ReleasePointer(); Frame();
        Assert.True(!_stick.isDragging && _stick.Direction == Vector2.Zero, "releasing the pointer must stop the tank");

        _src.PressPointer(new Vector2(200, 500)); Frame();
        DragTo(150, 500);
        _src.HasFocus = false; Frame();
        Assert.True(!_stick.isDragging && _stick.Direction == Vector2.Zero, "switching windows mid-drag must stop the tank");
        // The script never released the pointer, so it is still down when focus returns; only a
        // new press may start a drag.
        _src.HasFocus = true; Frame();
        Assert.False(_stick.isDragging, "a drag lost to a window switch does not resume by itself");
    }

    /// <summary>
    /// Snapped axes are exactly -1, 0 or 1, so they are compared without tolerance. A small share
    /// is dropped, as 10 / 64 = 0.16 gives 0, while an even diagonal gives 1 on both axes and is
    /// therefore longer than 1.
    /// </summary>
    [Theory]
    [InlineData("mostly right", 60, -10, 1f, 0f)]
    [InlineData("diagonal", 40, -40, 1f, 1f)]
    [InlineData("mostly down", 5, 60, 0f, -1f)]
    public void Snapping_makes_axes_read_whole_steps(string name, float dx, float dy, float h, float v)
    {
        _stick.snapX = _stick.snapY = true;
        _src.PressPointer(new Vector2(200, 500)); Frame();
        DragTo(200 + dx, 500 + dy);
        Assert.True(_stick.Horizontal == h && _stick.Vertical == v, $"{name}: expected ({h}, {v}), got ({_stick.Horizontal}, {_stick.Vertical})");
    }
}
