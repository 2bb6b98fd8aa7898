using Engine;
using Xunit;

namespace Engine.Tests.Input;

public sealed class ScriptedInputTests
{
    [Fact]
    public void Keys_held_go_down_once_stay_held_and_make_no_garbage_a_frame()
    {
        var input = new ScriptedInput();
        input.Press(KeyCode.RightArrow);
        input.Press(KeyCode.Space);
        input.Poll();
        Assert.True(input.GetKeyDown(KeyCode.RightArrow) && input.GetKey(KeyCode.Space), "a pressed key did not go down on the next frame");
        input.Poll();

        var garbage = TestSupport.FrameGarbage.Measure(input.Poll);
        Assert.True(garbage.None, $"frames with two keys held made garbage ({garbage}): a played battle makes garbage every frame the tank moves");
        Assert.True(input.GetKey(KeyCode.RightArrow) && !input.GetKeyDown(KeyCode.RightArrow), "a held key went down again or was let go");

        input.Release(KeyCode.RightArrow);
        input.Poll();
        Assert.True(input.GetKeyUp(KeyCode.RightArrow) && !input.GetKey(KeyCode.RightArrow) && input.GetKey(KeyCode.Space), "releasing one key did not let it go alone");
    }
}
