using Engine;
using velmora;
using Xunit;

namespace GameTests.Battle;

[Collection("Game")]
public sealed class InputRouterMainTests : IDisposable
{
    readonly GameHarness _game = new();
    ScriptedInput _src => _game.Input;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_main_router_follows_the_engine_input_frame_by_frame()
    {
        _src.Press(KeyCode.LeftArrow);
        _game.Tick();
        Assert.Equal(InputDirection.Left, InputRouter.Main.direction);

        _src.Press(KeyCode.UpArrow);
        _game.Tick();
        Assert.Equal(InputDirection.Up, InputRouter.Main.direction);

        _src.Release(KeyCode.UpArrow);
        _game.Tick();
        Assert.Equal(InputDirection.Left, InputRouter.Main.direction);

        _src.Press(KeyCode.Space);
        _game.Tick();
        Assert.True(InputRouter.Main.firePressed);
        Assert.True(InputRouter.Main.firePressed, "reading twice in a frame must not consume the press");
        _game.Tick();
        Assert.False(InputRouter.Main.firePressed);
        Assert.True(InputRouter.Main.fire);
    }
}
