/*
 * Answers the engine's input queries from raylib. Poll stores focus, pointer position, typed text
 * and the stick as a snapshot, while the key, mouse and pad button queries ask raylib at the
 * moment of the call. Those that test focus use the stored value, so Poll must run each frame
 * before they are asked. Key and pad codes go through two static tables, and a code with no entry
 * reads as not pressed.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The window's keyboard, mouse and first gamepad as the engine's input. raylib gathers events
/// when a frame is presented; <see cref="Poll"/> reads them once at the start of the next frame.
/// While the window has no focus nothing reads as held, so a key let go elsewhere is not stuck.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly Dictionary<KeyCode, KeyboardKey> Keys = new()
    {
        [KeyCode.Escape] = KeyboardKey.Escape, [KeyCode.Space] = KeyboardKey.Space,
        [KeyCode.Return] = KeyboardKey.Enter, [KeyCode.Backspace] = KeyboardKey.Backspace,
        [KeyCode.Tab] = KeyboardKey.Tab, [KeyCode.Delete] = KeyboardKey.Delete,
        [KeyCode.UpArrow] = KeyboardKey.Up, [KeyCode.DownArrow] = KeyboardKey.Down,
        [KeyCode.LeftArrow] = KeyboardKey.Left, [KeyCode.RightArrow] = KeyboardKey.Right,
        [KeyCode.W] = KeyboardKey.W, [KeyCode.A] = KeyboardKey.A, [KeyCode.S] = KeyboardKey.S,
        [KeyCode.D] = KeyboardKey.D, [KeyCode.J] = KeyboardKey.J, [KeyCode.K] = KeyboardKey.K,
        [KeyCode.P] = KeyboardKey.P, [KeyCode.M] = KeyboardKey.M,
        [KeyCode.F1] = KeyboardKey.F1, [KeyCode.F2] = KeyboardKey.F2,
        [KeyCode.F11] = KeyboardKey.F11, [KeyCode.F12] = KeyboardKey.F12,
    };

    /// <summary>
    /// Face buttons are matched by position, not by printed letter: South is the lower button of
    /// the right-hand group.
    /// </summary>
    static readonly Dictionary<GamepadButton, Raylib_cs.GamepadButton> Pads = new()
    {
        [GamepadButton.DPadUp] = Raylib_cs.GamepadButton.LeftFaceUp,
        [GamepadButton.DPadDown] = Raylib_cs.GamepadButton.LeftFaceDown,
        [GamepadButton.DPadLeft] = Raylib_cs.GamepadButton.LeftFaceLeft,
        [GamepadButton.DPadRight] = Raylib_cs.GamepadButton.LeftFaceRight,
        [GamepadButton.South] = Raylib_cs.GamepadButton.RightFaceDown,
        [GamepadButton.East] = Raylib_cs.GamepadButton.RightFaceRight,
        [GamepadButton.West] = Raylib_cs.GamepadButton.RightFaceLeft,
        [GamepadButton.North] = Raylib_cs.GamepadButton.RightFaceUp,
        [GamepadButton.Start] = Raylib_cs.GamepadButton.MiddleRight,
        [GamepadButton.Back] = Raylib_cs.GamepadButton.MiddleLeft,
    };

    readonly StringBuilder _typed = new();

    /// <summary>
    /// Starts true, so queries made before the first Poll are not blocked.
    /// </summary>
    public bool HasFocus { get; private set; } = true;
    public Vector2 PointerPosition { get; private set; }
    public Vector2 GamepadStick { get; private set; }
    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        // Read first, because the typed text and the stick below depend on it.
        HasFocus = Raylib.IsWindowFocused();
        PointerPosition = Raylib.GetMousePosition();
        _typed.Clear();
        // Each call takes one code point off raylib's queue, and 0 means empty. Without focus the
        // queue is still drained but its characters are dropped. A code point above U+FFFF becomes
        // two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (HasFocus) _typed.Append(char.ConvertFromUtf32(c));
        TypedText = _typed.ToString();
        // raylib's stick Y grows downwards, so it is negated to make up positive.
        GamepadStick = HasFocus && Raylib.IsGamepadAvailable(0)
            ? Dead(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)))
            : Vector2.Zero;
    }

    /// <summary>
    /// The dead zone tests length, but the clamp works per axis: (0.1, 0.1), length about 0.14,
    /// gives zero, while (1, 1) stays as it is, length about 1.41.
    /// </summary>
    static Vector2 Dead(Vector2 v) => v.Length() < 0.2f ? Vector2.Zero : Vector2.Clamp(v, -Vector2.One, Vector2.One);

    public bool GetKey(KeyCode key) => HasFocus && Keys.TryGetValue(key, out var k) && Raylib.IsKeyDown(k);
    public bool GetKeyDown(KeyCode key) => HasFocus && Keys.TryGetValue(key, out var k) && Raylib.IsKeyPressed(k);
    /// <summary>
    /// Not gated on focus, unlike GetKeyDown, so a release raylib reports after focus is lost still
    /// gets through.
    /// </summary>
    public bool GetKeyUp(KeyCode key) => Keys.TryGetValue(key, out var k) && Raylib.IsKeyReleased(k);
    /// <summary>
    /// The number is cast unchecked to raylib's numbering: 0 left, 1 right, 2 middle.
    /// </summary>
    public bool GetPointer(int button) => HasFocus && Raylib.IsMouseButtonDown((MouseButton)button);
    public bool GetPointerDown(int button) => HasFocus && Raylib.IsMouseButtonPressed((MouseButton)button);
    public bool GetPointerUp(int button) => Raylib.IsMouseButtonReleased((MouseButton)button);
    public bool GetGamepadButton(GamepadButton button) =>
        HasFocus && Raylib.IsGamepadAvailable(0) && Pads.TryGetValue(button, out var b) && Raylib.IsGamepadButtonDown(0, b);
}
