/*
 * Tests the rules by which an input router turns keys, pad buttons and a stick into one steering
 * direction and a fire state. Each test has its own router reading a scripted source, so no engine
 * input is involved. Changes to the source become visible only after a frame, which polls the
 * source and then updates the router. Most tests write their input as short text steps, each of
 * which ends in one such frame.
 */
using System.Numerics;
using Engine;
using velmora;
using Xunit;

namespace GameTests.Battle;

[Collection("Game")]
public sealed class InputRouterTests
{
    readonly ScriptedInput _src = new();
    readonly InputRouter _router;

    public InputRouterTests() => _router = new InputRouter(_src);

    void Frame()
    {
        // The poll has to come first, because the router's update reads the state the poll has
        // just settled. In the other order each change would arrive a frame late.
        _src.Poll();
        _router.Update();
    }

    /// <summary>A step: "+Key" presses, "-Key" releases, "+pad:DPadUp" / "-pad:DPadUp" a pad button, "stick:x,y" the stick.</summary>
    void Apply(string step)
    {
        // All actions of a step are applied before the single frame at the end, so they happen
        // together. "-Space +pad:South" swaps the two inputs with no frame between them in which
        // neither is down.
        foreach (var action in step.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool down = action[0] == '+';
            // Only leading signs are removed, so the minus inside "stick:-0.9,0.2" survives and is
            // parsed as part of the number.
            var what = action.TrimStart('+', '-');
            if (what.StartsWith("stick:"))
            {
                var xy = what[6..].Split(',').Select(float.Parse).ToArray();
                _src.GamepadStick = new Vector2(xy[0], xy[1]);
            }
            else if (what.StartsWith("pad:")) _src.SetGamepad(Enum.Parse<GamepadButton>(what[4..]), down);
            else if (down) _src.Press(Enum.Parse<KeyCode>(what));
            else _src.Release(Enum.Parse<KeyCode>(what));
        }
        Frame();
    }

    /// <summary>
    /// Each row pairs its steps one to one with the direction expected after each. In "three deep",
    /// D, S and A stack Right, Down and Left; releasing A uncovers Down, and releasing S uncovers
    /// Right. The stick rows show that the larger axis wins, (-0.9, 0.2) giving Left, and that
    /// positive y means Up.
    /// </summary>
    public static TheoryData<string, string[], InputDirection[]> Sequences => new()
    {
        { "the newest held direction steers", new[] { "+LeftArrow", "+UpArrow" }, new[] { InputDirection.Left, InputDirection.Up } },
        { "releasing it returns to the one below", new[] { "+LeftArrow", "+UpArrow", "-UpArrow" }, new[] { InputDirection.Left, InputDirection.Up, InputDirection.Left } },
        { "releasing an older one keeps the newest", new[] { "+LeftArrow", "+UpArrow", "-LeftArrow", "-UpArrow" }, new[] { InputDirection.Left, InputDirection.Up, InputDirection.Up, InputDirection.None } },
        { "three deep", new[] { "+D", "+S", "+A", "-A", "-S" }, new[] { InputDirection.Right, InputDirection.Down, InputDirection.Left, InputDirection.Down, InputDirection.Right } },
        { "WASD and arrows are one direction", new[] { "+LeftArrow", "+A", "-LeftArrow", "-A" }, new[] { InputDirection.Left, InputDirection.Left, InputDirection.Left, InputDirection.None } },
        { "the pad's d-pad joins the keys", new[] { "+RightArrow", "+pad:DPadDown", "-pad:DPadDown" }, new[] { InputDirection.Right, InputDirection.Down, InputDirection.Right } },
        { "the stick presses its dominant axis", new[] { "stick:-0.9,0.2", "stick:0.1,0.8", "stick:0,0" }, new[] { InputDirection.Left, InputDirection.Up, InputDirection.None } },
        { "a stick inside its threshold presses nothing", new[] { "stick:0.2,0.1" }, new[] { InputDirection.None } },
        { "a key pressed over a held stick steers until released", new[] { "stick:1,0", "+UpArrow", "-UpArrow" }, new[] { InputDirection.Right, InputDirection.Up, InputDirection.Right } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Held_directions_stack(string name, string[] steps, InputDirection[] expected)
    {
        // The router is kept across the steps of a row, so each expectation depends on everything
        // held so far and not only on the latest step.
        for (int i = 0; i < steps.Length; i++)
        {
            Apply(steps[i]);
            Assert.True(expected[i] == _router.Direction, $"{name}: after '{steps[i]}' the tank should go {expected[i]} but goes {_router.Direction}");
        }
    }

    [Fact]
    public void Focus_loss_releases_everything_until_pressed_again()
    {
        Apply("+LeftArrow +Space");
        Assert.True(_router.Fire);
        // Only the focus changes here; neither key is released, so the router itself has to drop
        // them.
        _src.HasFocus = false;
        Frame();
        Assert.Equal(InputDirection.None, _router.Direction);
        Assert.False(_router.Fire);

        // Back in the window with the keys still reported down: they wait for a fresh press.
        _src.HasFocus = true;
        Frame();
        Assert.True(_router.Direction == InputDirection.None && !_router.Fire, "a key held across a window switch must not drive the tank on return");
        // Release and press are separate steps so that one frame sees the keys up. Within a single
        // step both would fall between two polls, and no frame would show the release.
        Apply("-LeftArrow -Space");
        Apply("+LeftArrow +Space");
        Assert.Equal(InputDirection.Left, _router.Direction);
        Assert.True(_router.Fire);
    }

    [Fact]
    public void Release_all_holds_until_each_input_is_pressed_anew()
    {
        Apply("+LeftArrow +UpArrow +Space");
        _router.ReleaseAll(); // pause
        Frame();
        Assert.True(_router.Direction == InputDirection.None && !_router.Fire, "after a pause the tank must not keep moving on a key held through it");
        // Up is released and pressed anew while Left stays down from before the pause. Only Up has
        // earned its way back, which the last check confirms once Up is let go.
        Apply("-UpArrow");
        Apply("+UpArrow");
        Assert.Equal(InputDirection.Up, _router.Direction);
        Apply("-UpArrow");
        Assert.Equal(InputDirection.None, _router.Direction); // Left was never released and pressed again
    }

    [Fact]
    public void Fire_is_space_or_the_south_button_with_edges()
    {
        Apply("+Space");
        Assert.True(_router.Fire && _router.FirePressed);
        // A frame with no change: the hold continues, but the press edge lasts only for the frame
        // in which it began.
        Frame();
        Assert.True(_router.Fire && !_router.FirePressed);
        // Fire is a single state fed by both inputs. Since one of them is down in every frame, it
        // never drops and no second press edge appears.
        Apply("-Space +pad:South");
        Assert.True(_router.Fire && !_router.FirePressed, "switching from Space to the pad button mid-hold is one press");
        // The last input held goes up, so this is the frame that carries the release edge.
        Apply("-pad:South");
        Assert.True(!_router.Fire && _router.FireReleased);
    }

    [Fact]
    public void Control_scheme_routes_steering_to_the_active_control()
    {
        Apply("+LeftArrow");
        _router.ControlScheme = ControlScheme.Dpad;
        Assert.Equal((InputDirection.Left, InputDirection.None, Vector2.Zero), (_router.DpadDirection, _router.JoystickDirection, _router.JoystickVector));

        // No frame runs between this switch and the next check, so the same held key must move
        // from one control to the other as soon as the scheme changes. A key counts as full
        // travel, hence (-1, 0).
        _router.ControlScheme = ControlScheme.Joystick;
        Assert.Equal((InputDirection.None, InputDirection.Left, new Vector2(-1, 0)), (_router.DpadDirection, _router.JoystickDirection, _router.JoystickVector));

        // The pad's stick keeps its travel when it is what steers.
        Apply("-LeftArrow stick:0.5,0.4");
        // 0.5 across beats 0.4 up, so the direction is Right, while the vector keeps both parts
        // and is not stretched to full length as it is for a key.
        Assert.Equal(InputDirection.Right, _router.JoystickDirection);
        Assert.Equal(new Vector2(0.5f, 0.4f), _router.JoystickVector);
    }

    [Fact]
    public void Keyboard_steers_the_on_screen_joystick_only_while_it_is_the_active_control()
    {
        // The joystick below is a real game object in the shared game loop, so the loop is reset
        // both before and after to keep this test apart from others.
        GameLoop.ResetForTests();
        var stick = new GameObject("Joystick").AddComponent<OnScreenJoystick>();
        stick.area = new Rect(100, 400, 200, 200);
        stick.steering = () => _router.JoystickVector;
        _src.Press(KeyCode.LeftArrow);
        // The order matters: the joystick asks the router for its vector during Step, so the
        // router must already have taken in the new key.
        _src.Poll(); _router.Update(); stick.Step(_src);
        Assert.Equal(Vector2.Zero, stick.Direction); // d-pad is active

        _router.ControlScheme = ControlScheme.Joystick;
        // Neither polled nor updated again: Left is still held, and only the change of scheme
        // makes its vector reach the joystick.
        stick.Step(_src);
        Assert.Equal(new Vector2(-1, 0), stick.Direction);
        GameLoop.ResetForTests();
    }
}
