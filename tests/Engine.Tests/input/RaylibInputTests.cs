/*
 * Tests RaylibInput against a fake device whose state is set by hand between polls, so no window
 * is needed. Each Poll compares the device with the frame before to tell held, gone down and gone
 * up apart, and empties the queues of presses and typed characters. Without focus everything must
 * read as released and whatever was queued is lost. The stick's dead zone is a static function and
 * is checked on its own.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Input;

public sealed class RaylibInputTests
{
    sealed class FakeDevice : IInputDevice
    {
        public bool IsFocused { get; set; } = true;
        /// <summary>
        /// Keys, Pads and Mouse are levels: they stay down over any number of polls until a test
        /// changes them, even while focus is away.
        /// </summary>
        public readonly HashSet<KeyCode> Keys = new();
        public readonly HashSet<GamepadButton> Pads = new();
        public readonly Queue<int> Typed = new();
        public bool Mouse;
        public bool IsKeyDown(KeyCode key) => Keys.Contains(key);
        public Vector2 PointerPosition { get; set; }
        public bool IsPointerDown(int button) => button == 0 && Mouse;
        public bool IsGamepadButtonDown(GamepadButton button) => Pads.Contains(button);
        public Vector2 Stick { get; set; }
        /// <summary>
        /// Hands out one code point a call and 0 once the queue is empty, which tells the reader to
        /// stop.
        /// </summary>
        public int NextTypedChar() => Typed.Count > 0 ? Typed.Dequeue() : 0;
        /// <summary>
        /// Kept apart from Keys so a test can queue a press for a key that no longer reads as down,
        /// which is how a tap between two frames looks.
        /// </summary>
        public readonly Queue<KeyCode> Pressed = new();
        public KeyCode NextPressedKey() => Pressed.Count > 0 ? Pressed.Dequeue() : KeyCode.None;
    }

    [Fact]
    public void A_tap_down_and_up_between_two_frames_still_goes_down_once()
    {
        var dev = new FakeDevice();
        var input = new RaylibInput(dev);
        input.Poll();
        // Down and up again before the next read: only the window's queue of presses saw it.
        dev.Pressed.Enqueue(KeyCode.Escape);
        input.Poll();
        Assert.True(input.GetKeyDown(KeyCode.Escape), "a quick tap of Escape between two frames was lost: the back key did nothing");
        // Since the key was never seen held, this poll must turn the tap into a release: down
        // lasts one frame, then up.
        input.Poll();
        Assert.False(input.GetKeyDown(KeyCode.Escape) || input.GetKey(KeyCode.Escape), "one tap went down twice or stayed held");
        Assert.True(input.GetKeyUp(KeyCode.Escape));

        // A tap while the window is elsewhere is dropped, not delivered late.
        dev.IsFocused = false;
        dev.Pressed.Enqueue(KeyCode.Escape);
        // This poll has to empty the queue although it reports nothing; otherwise the press would
        // surface once focus is back.
        input.Poll();
        dev.IsFocused = true;
        input.Poll();
        Assert.False(input.GetKeyDown(KeyCode.Escape), "a tap made while the window had no focus arrived later");
    }

    [Fact]
    public void Losing_focus_reads_every_key_and_button_released()
    {
        var dev = new FakeDevice();
        var input = new RaylibInput(dev);
        dev.Keys.Add(KeyCode.LeftArrow); dev.Pads.Add(GamepadButton.South); dev.Mouse = true; dev.Stick = new Vector2(1, 0);
        input.Poll();
        Assert.True(input.GetKey(KeyCode.LeftArrow) && input.GetKeyDown(KeyCode.LeftArrow) && input.GetGamepadButton(GamepadButton.South) && input.GetPointer(0));

        dev.IsFocused = false;
        dev.Typed.Enqueue('x');
        input.Poll();
        Assert.False(input.HasFocus);
        Assert.False(input.GetKey(KeyCode.LeftArrow), "a key held while switching windows must not stay held");
        // Losing focus counts as a real release, so code waiting for GetKeyUp gets it.
        Assert.True(input.GetKeyUp(KeyCode.LeftArrow));
        Assert.False(input.GetGamepadButton(GamepadButton.South));
        Assert.False(input.GetPointer(0));
        Assert.Equal(Vector2.Zero, input.GamepadStick);
        Assert.Equal("", input.TypedText);

        dev.IsFocused = true;
        input.Poll();
        // The fake still holds the arrow key, so on return it goes down afresh instead of resuming
        // as held.
        Assert.True(input.GetKeyDown(KeyCode.LeftArrow));
        Assert.Equal("", input.TypedText); // typed while away: dropped, not delivered late
    }

    [Fact]
    public void Typed_characters_arrive_in_order_without_control_characters()
    {
        var dev = new FakeDevice();
        var input = new RaylibInput(dev);
        // The chars widen to int, so the queue holds code points. 0x1B is a control character and
        // is dropped; 0x1F600 lies above 0xFFFF and must become a surrogate pair in the string.
        foreach (var c in new[] { 'a', 0x1B, 'é', 0x1F600 }) dev.Typed.Enqueue(c);
        input.Poll();
        Assert.Equal("aé\U0001F600", input.TypedText);
        input.Poll();
        Assert.Equal("", input.TypedText);
    }

    /// <summary>
    /// Travel past the zone is stretched back over the full range: (0.6 - 0.2) / (1 - 0.2) = 0.5,
    /// so output grows from 0 at the edge without a jump. (1, 1) has length 1.414 and is cut to 1,
    /// which gives 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData("rest inside the zone", 0.15f, 0f, 0f, 0f)]
    [InlineData("edge of the zone", 0.2f, 0f, 0f, 0f)]
    [InlineData("halfway past the zone", 0.6f, 0f, 0.5f, 0f)]
    [InlineData("full travel", 0f, -1f, 0f, -1f)]
    [InlineData("beyond full travel on a diagonal", 1f, 1f, 0.7071f, 0.7071f)]
    public void Stick_dead_zone(string name, float x, float y, float ex, float ey)
    {
        var v = RaylibInput.ApplyDeadZone(new Vector2(x, y), 0.2f);
        Assert.True(MathF.Abs(v.X - ex) < 1e-3f && MathF.Abs(v.Y - ey) < 1e-3f, $"{name}: expected ({ex}, {ey}), got {v}");
    }
}
