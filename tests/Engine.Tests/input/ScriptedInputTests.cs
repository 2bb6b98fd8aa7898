/*
 * Checks that ScriptedInput reports keys as down, held and up on the right frames, and that
 * polling it makes no garbage. Changes made by Press, Release and SetGamepad are read after the
 * next Poll. Garbage is measured by handing FrameGarbage a callback that acts as one frame.
 */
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
        // Moves past the frame where the keys go down, so the measurement covers only frames where
        // they are held.
        input.Poll();

        var garbage = TestSupport.FrameGarbage.Measure(input.Poll);
        Assert.True(garbage.None, $"frames with two keys held made garbage ({garbage}): a played battle makes garbage every frame the tank moves");
        Assert.True(input.GetKey(KeyCode.RightArrow) && !input.GetKeyDown(KeyCode.RightArrow), "a held key went down again or was let go");

        input.Release(KeyCode.RightArrow);
        input.Poll();
        Assert.True(input.GetKeyUp(KeyCode.RightArrow) && !input.GetKey(KeyCode.RightArrow) && input.GetKey(KeyCode.Space), "releasing one key did not let it go alone");
    }

    [Fact]
    public void The_first_keys_and_buttons_pressed_make_no_garbage_either()
    {
        var input = new ScriptedInput();
        // Enum.GetValues allocates its array, so both lists are made before measuring starts.
        var keys = Enum.GetValues<KeyCode>();
        var buttons = Enum.GetValues<GamepadButton>();
        int frame = 0;
        var garbage = TestSupport.FrameGarbage.Measure(() =>
        {
            // Calls are counted as frames, with idle ones between the changes. Frame 30 presses
            // every key at once, so storage that grew on demand would show up as garbage.
            switch (++frame)
            {
                case 10: input.Press(KeyCode.RightArrow); break;
                case 20: input.Press(KeyCode.Space); break;
                case 30: foreach (var k in keys) input.Press(k); break;
                case 40: foreach (var b in buttons) input.SetGamepad(b, true); break;
                case 50: foreach (var k in keys) input.Release(k); break;
            }
            input.Poll();
        });
        Assert.True(garbage.None, $"{garbage}: the frame the tank first moves, or the player first holds more keys than before, makes garbage");
        // Also proves the script ran to frame 50: the keys are released only there, while the
        // buttons set at frame 40 are never let go.
        Assert.True(!input.GetKey(KeyCode.Space) && input.GetGamepadButton(GamepadButton.South), "the keys were not let go, or the pad's buttons not held");
    }
}
