using Engine;
using velmora;
using Xunit;

namespace GameTests.Battle;

[Collection("Game")]
public sealed class InputRouterMainTests : IDisposable
{
    readonly ScriptedInput _src = new();

    public InputRouterMainTests()
    {
        GameLoop.ResetForTests();
        Engine.Input.Source = _src;
        InputRouter.Main.Reset();
    }

    public void Dispose()
    {
        Engine.Input.Source = new ScriptedInput();
        InputRouter.Main.Reset();
    }

    [Fact]
    public void The_main_router_follows_the_engine_input_frame_by_frame()
    {
        _src.Press(KeyCode.LeftArrow);
        GameLoop.Tick(1 / 60f);
        Assert.Equal(InputDirection.Left, InputRouter.Main.Direction);

        _src.Press(KeyCode.UpArrow);
        GameLoop.Tick(1 / 60f);
        Assert.Equal(InputDirection.Up, InputRouter.Main.Direction);

        _src.Release(KeyCode.UpArrow);
        GameLoop.Tick(1 / 60f);
        Assert.Equal(InputDirection.Left, InputRouter.Main.Direction);

        _src.Press(KeyCode.Space);
        GameLoop.Tick(1 / 60f);
        Assert.True(InputRouter.Main.FirePressed);
        Assert.True(InputRouter.Main.FirePressed, "reading twice in a frame must not consume the press");
        GameLoop.Tick(1 / 60f);
        Assert.False(InputRouter.Main.FirePressed);
        Assert.True(InputRouter.Main.Fire);
    }
}
