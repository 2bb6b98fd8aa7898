/*
 * Checks how the on-screen stick, the pad, the keyboard and the fire button turn into the player
 * tank's next move and shots. Steering tests take a fixture from Halted, put a control into a held
 * state, run frames with Tick and read Player.NextMove. That value keeps its last direction when
 * no control writes it, so tests set it back to DIR_UNKNOWN before looking for a fresh write. The
 * pause, stage-end and firing tests begin with a running battle instead, because they go through
 * the game's own pause, fail and pass calls.
 */
using System.Numerics;
using Engine;
using velmora;
using static velmora.Common;

namespace GameTests.Battle;

[Collection("Game")]
public sealed class ControllerInputTests
{
    /// <summary>
    /// Here v grows upwards, and the larger magnitude wins: (-0.9, 0.2) gives left. Equal
    /// magnitudes still need one fixed answer, and it is not the same axis in each quadrant: (0.5,
    /// 0.5) gives right and both left-hand diagonals give left, but (0.5, -0.5) gives down.
    /// </summary>
    [Theory]
    [InlineData("mostly left, slightly up", -0.9f, 0.2f, Direction.DIR_LEFT)]
    [InlineData("mostly up, slightly left", -0.2f, 0.9f, Direction.DIR_UP)]
    [InlineData("mostly right, slightly down", 0.9f, -0.2f, Direction.DIR_RIGHT)]
    [InlineData("mostly down, slightly right", 0.2f, -0.9f, Direction.DIR_DOWN)]
    [InlineData("mostly down, slightly left", -0.3f, -0.9f, Direction.DIR_DOWN)]
    [InlineData("mostly left, slightly down", -0.9f, -0.3f, Direction.DIR_LEFT)]
    [InlineData("mostly up, slightly right", 0.3f, 0.9f, Direction.DIR_UP)]
    [InlineData("mostly right, slightly up", 0.9f, 0.3f, Direction.DIR_RIGHT)]
    [InlineData("diagonal up-left", -0.5f, 0.5f, Direction.DIR_LEFT)]
    [InlineData("diagonal up-right", 0.5f, 0.5f, Direction.DIR_RIGHT)]
    [InlineData("diagonal down-right", 0.5f, -0.5f, Direction.DIR_DOWN)]
    [InlineData("diagonal down-left", -0.5f, -0.5f, Direction.DIR_LEFT)]
    [InlineData("exactly up the axis", 0f, 1f, Direction.DIR_UP)]
    [InlineData("exactly down the axis", 0f, -1f, Direction.DIR_DOWN)]
    [InlineData("exactly right along the axis", 1f, 0f, Direction.DIR_RIGHT)]
    [InlineData("exactly left along the axis", -1f, 0f, Direction.DIR_LEFT)]
    [InlineData("at rest", 0f, 0f, Direction.DIR_UNKNOWN)]
    public void The_stick_steers_by_the_dominant_axis_of_its_quadrant(string name, float h, float v, Direction expected)
    {
        var d = MoveCommand.DirectionOf(h, v);
        Assert.True(expected == d, $"a stick {name} ({h}, {v}) steers {d} instead of {expected}");
    }

    /// <summary>Stops the battle loop, so the tank's next move stays where the controls left it.</summary>
    static ControllerFixture Halted(Constant.Controller controller)
    {
        var f = new ControllerFixture(controller: controller);
        f.Game.isInitialized_ = false;
        // Starts from no move, so a direction read later must have come from a control. The caller
        // disposes the fixture.
        f.Player.NextMove = Direction.DIR_UNKNOWN;
        return f;
    }

    /// <summary>
    /// Holds the pointer at one spot for two frames and returns with it still down, so the drag
    /// goes on until ReleasePointer. The offset is in window pixels from the stick's centre: (0,
    /// -60) lies above it.
    /// </summary>
    static void DragStick(ControllerFixture f, Vector2 offset)
    {
        var stick = f.Game._variableJoystick!;
        f.Input.PressPointer(stick.center + offset);
        f.Tick();
        f.Input.PressPointer(stick.center + offset);
        f.Tick();
    }

    /// <summary>Drags in window pixels (y runs down), exactly along each axis, a few pixels off it, and on the diagonals.</summary>
    [Theory]
    [InlineData("exactly sideways to the right", 60, 0, Direction.DIR_RIGHT)]
    [InlineData("exactly sideways to the left", -60, 0, Direction.DIR_LEFT)]
    [InlineData("straight up", 0, -60, Direction.DIR_UP)]
    [InlineData("straight down", 0, 60, Direction.DIR_DOWN)]
    [InlineData("right, three pixels off the axis", 60, 3, Direction.DIR_RIGHT)]
    [InlineData("up, three pixels off the axis", 3, -60, Direction.DIR_UP)]
    [InlineData("up and right", 40, -40, Direction.DIR_RIGHT)]
    [InlineData("up and left", -40, -40, Direction.DIR_LEFT)]
    [InlineData("down and right", 40, 40, Direction.DIR_DOWN)]
    [InlineData("down and left", -40, 40, Direction.DIR_LEFT)]
    public void A_mouse_drag_drives_the_tank_the_way_it_points(string name, int dx, int dy, Direction expected)
    {
        using var f = Halted(Constant.Controller.Joystick);
        f.Tick();
        DragStick(f, new Vector2(dx, dy));
        // Checked first, so that a press which missed the stick is not reported as a steering
        // error.
        Assert.True(f.Game._variableJoystick!.isDragging, "the test's drag did not take hold of the stick");
        Assert.True(expected == f.Player.NextMove,
            $"a drag {name} moves the knob but steers the tank {f.Player.NextMove} instead of {expected}");
    }

    [Theory]
    [InlineData(MoveCommand.TagUp, Direction.DIR_UP)]
    [InlineData(MoveCommand.TagDown, Direction.DIR_DOWN)]
    [InlineData(MoveCommand.TagRight, Direction.DIR_RIGHT)]
    [InlineData(MoveCommand.TagLeft, Direction.DIR_LEFT)]
    public void A_held_pad_button_sets_the_next_move_every_frame(int tag, Direction expected)
    {
        using var f = Halted(Constant.Controller.Dpad);
        f.Pad.OnMoveButtonDown(tag);
        f.Tick();
        Assert.Equal(expected, f.Player.NextMove);
        // Wiping the move while the button stays down makes the second check depend on a second
        // write; otherwise the first frame's value would still be there.
        f.Player.NextMove = Direction.DIR_UNKNOWN;
        f.Tick();
        Assert.True(expected == f.Player.NextMove, "a held pad button steers for one frame only");
        f.Pad.OnMoveButtonUp(tag);
        // The last held frame left its direction here. Without this reset the old value would look
        // like continued steering.
        f.Player.NextMove = Direction.DIR_UNKNOWN;
        f.Tick();
        Assert.True(f.Player.NextMove == Direction.DIR_UNKNOWN, "a released pad button keeps steering");
    }

    [Fact]
    public void With_the_joystick_chosen_a_held_pad_button_does_nothing()
    {
        using var f = Halted(Constant.Controller.Joystick);
        f.Game._moveInput!.SetActive(true); // even were the pad visible
        f.Pad.OnMoveButtonDown(MoveCommand.TagRight);
        f.Tick(3);
        Assert.True(f.Player.NextMove == Direction.DIR_UNKNOWN, "the hidden d-pad steers while the joystick is chosen");
    }

    [Fact]
    public void With_the_pad_chosen_a_dragged_stick_does_nothing()
    {
        using var f = Halted(Constant.Controller.Dpad);
        f.Game._variableJoystick!.gameObject.SetActive(true); // even were the stick visible
        f.Tick();
        DragStick(f, new Vector2(60, 5));
        // A drag that missed the stick would also leave DIR_UNKNOWN and let the next check pass
        // for the wrong reason.
        Assert.True(f.Game._variableJoystick.isDragging, "the test's drag did not take hold of the stick");
        Assert.True(f.Player.NextMove == Direction.DIR_UNKNOWN, "the hidden joystick steers while the d-pad is chosen");
    }

    [Fact]
    public void A_dragged_stick_steers_and_lights_its_arrow()
    {
        using var f = Halted(Constant.Controller.Joystick);
        f.Tick();
        // Window pixels run down: up and a little right on screen.
        DragStick(f, new Vector2(10, -60));
        Assert.Equal(Direction.DIR_UP, f.Player.NextMove);
        var move = f.StickMove;
        // All four arrows are checked because (10, -60) also leans right, and only the dominant
        // axis may light one.
        Assert.True(move._joystickTop!.activeSelf && !move._joystickRight!.activeSelf && !move._joystickDown!.activeSelf && !move._joystickLeft!.activeSelf,
            "the joystick does not light exactly its up arrow while steering up");

        f.Input.ReleasePointer();
        f.Tick();
        f.Player.NextMove = Direction.DIR_UNKNOWN; // the tank consumed its last move
        f.Tick();
        Assert.True(!move._joystickTop.activeSelf, "an arrow stays lit with the stick at rest");
    }

    /// <summary>
    /// An arrow key and a letter key are tried under both settings: the setting chooses between pad
    /// and stick but must not shut out the keyboard.
    /// </summary>
    [Theory]
    [InlineData(Constant.Controller.Dpad, KeyCode.RightArrow, Direction.DIR_RIGHT)]
    [InlineData(Constant.Controller.Dpad, KeyCode.W, Direction.DIR_UP)]
    [InlineData(Constant.Controller.Joystick, KeyCode.LeftArrow, Direction.DIR_LEFT)]
    [InlineData(Constant.Controller.Joystick, KeyCode.S, Direction.DIR_DOWN)]
    public void Keys_steer_whichever_control_is_chosen(Constant.Controller controller, KeyCode key, Direction expected)
    {
        using var f = Halted(controller);
        f.Input.Press(key);
        f.Tick(2);
        Assert.True(expected == f.Player.NextMove, $"{key} with the {controller} chosen steers {f.Player.NextMove} instead of {expected}");
        f.Input.Release(key);
        // One frame runs before the move is cleared, so a last write made as the key goes up does
        // not count as steering.
        f.Tick();
        f.Player.NextMove = Direction.DIR_UNKNOWN;
        f.Tick();
        Assert.True(f.Player.NextMove == Direction.DIR_UNKNOWN, $"a released {key} keeps steering");
    }

    [Fact]
    public void Pause_releases_a_held_pad_button_a_held_key_and_the_fire_button()
    {
        using var f = new ControllerFixture(controller: Constant.Controller.Dpad);
        f.Pad.OnMoveButtonDown(MoveCommand.TagUp);
        f.Input.Press(KeyCode.RightArrow);
        f.Fire.OnFireButtonDown();
        f.Tick();

        f.Game.PauseGame();
        Assert.True(!f.Pad._isPressed, "pausing leaves the pad button held");
        // The check treats false as not held, so this flag must be down after a pause.
        Assert.True(!f.Fire.isRelease_, "pausing leaves the fire button held");
        f.Game.ResumeGame();
        f.Game.isInitialized_ = false; // keep the tank's move visible
        f.Player.NextMove = Direction.DIR_UNKNOWN;
        // RightArrow was never released in the input, so it is still down during these frames.
        // Staying at DIR_UNKNOWN therefore shows that a press from before the pause no longer
        // counts.
        f.Tick(3);
        Assert.True(f.Player.NextMove == Direction.DIR_UNKNOWN, "after a pause the tank moves on although nothing was pressed again");

        // A fresh press steers again.
        f.Input.Release(KeyCode.RightArrow);
        // Lets a frame pass with the key up; without it, the release and the new press would fall
        // between the same two frames.
        f.Tick();
        f.Input.Press(KeyCode.RightArrow);
        f.Tick();
        Assert.Equal(Direction.DIR_RIGHT, f.Player.NextMove);
    }

    [Fact]
    public void The_end_of_a_stage_releases_the_pad()
    {
        using var f = new ControllerFixture(controller: Constant.Controller.Dpad);
        f.Pad.OnMoveButtonDown(MoveCommand.TagLeft);
        f.Tick();
        f.Game.FailLevel();
        Assert.True(!f.Pad._isPressed, "a lost stage leaves the pad button held");
        // FailLevel has already let go of the button, so it is pressed again; otherwise the last
        // check would hold whatever PassLevel did.
        f.Pad.OnMoveButtonDown(MoveCommand.TagLeft);
        f.Game.PassLevel();
        Assert.True(!f.Pad._isPressed, "a passed stage leaves the pad button held");
    }

    [Fact]
    public void The_fire_button_and_space_fire_while_held()
    {
        using var f = new ControllerFixture();
        // Counts just the player's own bullets in STATE_ACTIVE, since the level's list can hold
        // other tanks' bullets and ones in another state.
        int Mine() => f.Level.GetBullets().Count(b => b.GetComponent<Bullet>() is { } x && x._owner == f.Player && x._state == BulletState.STATE_ACTIVE);
        // Let the tank spawn (0.9 s) and settle.
        f.Tick(90);
        Assert.Equal(TankState.STATE_ALIVE, f.Player.State);
        f.Fire.OnFireButtonDown();
        f.Tick();
        Assert.True(Mine() == 1, "holding the fire button fires nothing");
        f.Fire.OnFireButtonUp();
        // The first bullet has to be gone before the next two frames can show whether the released
        // button still fires. The bound of 5 keeps a bullet that never ends from hanging the test.
        Assert.True(GameLoop.RunUntil(() => Mine() == 0, 5f, ControllerFixture.Frame), "the first bullet never left the field");
        f.Tick(2);
        Assert.True(Mine() == 0, "a released fire button keeps firing");
        Assert.Equal(TankState.STATE_ALIVE, f.Player.State);
        f.Game.PauseGame();
        // Space goes down during the pause and stays down. Unlike a key held since before the
        // pause, it takes effect on the first frame after the resume, with no new press.
        f.Input.Press(KeyCode.Space);
        f.Tick(2);
        Assert.True(Mine() == 0, "Space fires while the battle is paused");
        f.Game.ResumeGame();
        f.Tick();
        Assert.True(Mine() == 1, "holding Space fires nothing");
    }
}
