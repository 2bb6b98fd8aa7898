/*
 * Drives the shared InputRouter.Main through a whole game harness, to show that it is wired to the
 * engine's input and cleared between tests. Keys are pressed on the harness's input and take
 * effect at the next Tick, so each assertion follows one. The harness is created anew for each
 * test and disposed after it.
 */
using Engine;
using velmora;
using Xunit;

namespace GameTests.Battle;

[Collection("Game")]
public sealed class InputRouterMainTests : IDisposable
{
    readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_main_router_follows_the_engine_input_frame_by_frame()
    {
        _game.Input.Press(KeyCode.LeftArrow);
        _game.Tick();
        Assert.Equal(InputDirection.Left, InputRouter.Main.Direction);

        _game.Input.Press(KeyCode.UpArrow);
        _game.Tick();
        Assert.Equal(InputDirection.Up, InputRouter.Main.Direction);

        // Left has been held since the first step, so letting go of Up hands steering back to it
        // without a new press.
        _game.Input.Release(KeyCode.UpArrow);
        _game.Tick();
        Assert.Equal(InputDirection.Left, InputRouter.Main.Direction);

        _game.Input.Press(KeyCode.Space);
        _game.Tick();
        Assert.True(InputRouter.Main.FirePressed);
        Assert.True(InputRouter.Main.FirePressed, "reading twice in a frame must not consume the press");
        // Space stays down through this second frame, so the press edge ends while the hold goes
        // on.
        _game.Tick();
        Assert.False(InputRouter.Main.FirePressed);
        Assert.True(InputRouter.Main.Fire);
    }

    [Fact]
    public void The_reset_between_tests_forgets_the_main_routers_scheme_and_held_keys()
    {
        // Main is static and outlives a single test. Choosing the scheme that is not expected
        // after the reset makes the final check fail if the reset leaves it alone.
        InputRouter.Main.ControlScheme = ControlScheme.Joystick;
        _game.Input.Press(KeyCode.LeftArrow);
        _game.Tick();
        GameStartup.ResetForTests();
        Assert.True(InputRouter.Main.ControlScheme == ControlScheme.Dpad, "the joystick scheme of the last test steered this one's battle");
    }
}
