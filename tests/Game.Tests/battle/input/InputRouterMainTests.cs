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
        Assert.Equal(InputDirection.Left, InputRouter.Main.direction);

        _game.Input.Press(KeyCode.UpArrow);
        _game.Tick();
        Assert.Equal(InputDirection.Up, InputRouter.Main.direction);

        _game.Input.Release(KeyCode.UpArrow);
        _game.Tick();
        Assert.Equal(InputDirection.Left, InputRouter.Main.direction);

        _game.Input.Press(KeyCode.Space);
        _game.Tick();
        Assert.True(InputRouter.Main.firePressed);
        Assert.True(InputRouter.Main.firePressed, "reading twice in a frame must not consume the press");
        _game.Tick();
        Assert.False(InputRouter.Main.firePressed);
        Assert.True(InputRouter.Main.fire);
    }

    [Fact]
    public void The_reset_between_tests_forgets_the_main_routers_scheme_and_held_keys()
    {
        InputRouter.Main.controlScheme = ControlScheme.Joystick;
        _game.Input.Press(KeyCode.LeftArrow);
        _game.Tick();
        GameStartup.ResetForTests();
        Assert.True(InputRouter.Main.controlScheme == ControlScheme.Dpad, "the joystick scheme of the last test steered this one's battle");
    }
}
