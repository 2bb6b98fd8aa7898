using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The raw state of the keyboard, mouse, first gamepad and window at the moment it is read.
/// <see cref="RaylibInput"/> reads a window through it; tests give it a fake.
/// </summary>
public interface IInputDevice
{
    bool IsFocused { get; }
    bool IsKeyDown(KeyCode key);
    /// <summary>Window pixels, top-left origin, y down.</summary>
    Vector2 PointerPosition { get; }
    bool IsPointerDown(int button);
    /// <summary>False when no gamepad is connected.</summary>
    bool IsGamepadButtonDown(GamepadButton button);
    /// <summary>Left stick as the pad reports it, x right and y up, no dead zone.</summary>
    Vector2 Stick { get; }
    /// <summary>The next character typed since the last call (a Unicode code point), or 0.</summary>
    int NextTypedChar();
    /// <summary>
    /// The next key that went down since the last read, in order, or <see cref="KeyCode.None"/>:
    /// a key pressed and released between two reads of <see cref="IsKeyDown"/> is seen only here.
    /// </summary>
    KeyCode NextPressedKey() => KeyCode.None;
}

/// <summary>
/// Input of a raylib window, read once a frame. Arrows and WASD, Space, Escape, Return (and the
/// keypad's Enter), Backspace and the other <see cref="KeyCode"/>s; mouse buttons 0 to 2; the
/// first connected gamepad with its left stick given a radial dead zone (the stick reads exactly
/// zero at rest and rises smoothly from the edge of the zone). While the window is not focused
/// every key and button reads released, the stick reads zero and typed characters are dropped,
/// so nothing stays held behind a switch to another window.
///
/// A key is read twice a frame: as it is held now, and from the window's queue of keys that went
/// down since the last frame. A quick tap, down and up again between two frames (a slow frame, or
/// a key sent by a tool), is in the queue only; it reads as held for that one frame, so it goes
/// down on that frame and up on the next like any press, and no press is lost.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    public const float DefaultStickDeadZone = 0.2f;
    static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    readonly IInputDevice _device;
    bool[] _keys = new bool[KeyCount], _prevKeys = new bool[KeyCount];
    bool[] _ptr = new bool[3], _prevPtr = new bool[3];
    readonly bool[] _pads = new bool[AllButtons.Length];
    readonly StringBuilder _typed = new();
    static int KeyCount => Enum.GetValues<KeyCode>().Length;

    /// <summary>Stick travel (0..1) that reads as rest.</summary>
    public float stickDeadZone { get; set; } = DefaultStickDeadZone;

    public RaylibInput() : this(new RaylibDevice()) { }

    public RaylibInput(IInputDevice device) => _device = device;

    public bool HasFocus { get; private set; } = true;
    public Vector2 PointerPosition { get; private set; }
    public Vector2 GamepadStick { get; private set; }
    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        HasFocus = _device.IsFocused;
        (_prevKeys, _keys) = (_keys, _prevKeys);
        (_prevPtr, _ptr) = (_ptr, _prevPtr);
        Array.Clear(_keys);
        Array.Clear(_ptr);
        Array.Clear(_pads);
        GamepadStick = Vector2.Zero;
        _typed.Clear();

        // Drain typed characters even when unfocused, so none arrive late on return.
        for (int c = _device.NextTypedChar(), guard = 0; c != 0 && guard < 256; c = _device.NextTypedChar(), guard++)
            if (HasFocus && c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();

        // Drained even when unfocused, so no old tap arrives on return.
        for (int guard = 0; guard < 256 && _device.NextPressedKey() is var k && k != KeyCode.None; guard++)
            if (HasFocus && (uint)k < (uint)KeyCount) _keys[(int)k] = true;

        PointerPosition = _device.PointerPosition;
        if (!HasFocus) return;
        foreach (var k in AllKeys) _keys[(int)k] |= _device.IsKeyDown(k);
        for (int b = 0; b < 3; b++) _ptr[b] = _device.IsPointerDown(b);
        foreach (var b in AllButtons) _pads[(int)b] = _device.IsGamepadButtonDown(b);
        GamepadStick = ApplyDeadZone(_device.Stick, stickDeadZone);
    }

    /// <summary>Radial dead zone: zero inside it, then rescaled so the edge of the zone is 0 and full travel 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float m = stick.Length();
        if (!(m > deadZone) || deadZone >= 1f) return Vector2.Zero;
        float scaled = Math.Min(1f, (m - deadZone) / (1f - deadZone));
        return stick / m * scaled;
    }

    public bool GetKey(KeyCode key) => _keys[(int)key];
    public bool GetKeyDown(KeyCode key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(KeyCode key) => !_keys[(int)key] && _prevKeys[(int)key];
    public bool GetPointer(int button) => (uint)button < 3 && _ptr[button];
    public bool GetPointerDown(int button) => (uint)button < 3 && _ptr[button] && !_prevPtr[button];
    public bool GetPointerUp(int button) => (uint)button < 3 && !_ptr[button] && _prevPtr[button];
    public bool GetGamepadButton(GamepadButton button) => _pads[(int)button];

    /// <summary>The window's devices through raylib; the window must be open.</summary>
    sealed class RaylibDevice : IInputDevice
    {
        int _pad = -1;

        public bool IsFocused => Raylib.IsWindowFocused();

        public bool IsKeyDown(KeyCode key) => key switch
        {
            KeyCode.Return => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
            _ => Map(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyDown(k),
        };

        static readonly Dictionary<KeyboardKey, KeyCode> Back = BuildBack();

        static Dictionary<KeyboardKey, KeyCode> BuildBack()
        {
            var back = new Dictionary<KeyboardKey, KeyCode> { [KeyboardKey.Enter] = KeyCode.Return, [KeyboardKey.KpEnter] = KeyCode.Return };
            foreach (var k in AllKeys)
                if (Map(k) is var r && r != KeyboardKey.Null) back.TryAdd(r, k);
            return back;
        }

        public KeyCode NextPressedKey()
        {
            // raylib's queue of the frame's key presses; keys the game does not read are skipped.
            for (int raw = Raylib.GetKeyPressed(), guard = 0; raw != 0 && guard < 64; raw = Raylib.GetKeyPressed(), guard++)
                if (Back.TryGetValue((KeyboardKey)raw, out var key)) return key;
            return KeyCode.None;
        }

        static KeyboardKey Map(KeyCode key) => key switch
        {
            KeyCode.Escape => KeyboardKey.Escape,
            KeyCode.Space => KeyboardKey.Space,
            KeyCode.Backspace => KeyboardKey.Backspace,
            KeyCode.Tab => KeyboardKey.Tab,
            KeyCode.Delete => KeyboardKey.Delete,
            KeyCode.UpArrow => KeyboardKey.Up,
            KeyCode.DownArrow => KeyboardKey.Down,
            KeyCode.LeftArrow => KeyboardKey.Left,
            KeyCode.RightArrow => KeyboardKey.Right,
            KeyCode.W => KeyboardKey.W,
            KeyCode.A => KeyboardKey.A,
            KeyCode.S => KeyboardKey.S,
            KeyCode.D => KeyboardKey.D,
            KeyCode.J => KeyboardKey.J,
            KeyCode.K => KeyboardKey.K,
            KeyCode.P => KeyboardKey.P,
            KeyCode.M => KeyboardKey.M,
            KeyCode.F1 => KeyboardKey.F1,
            KeyCode.F2 => KeyboardKey.F2,
            KeyCode.F11 => KeyboardKey.F11,
            KeyCode.F12 => KeyboardKey.F12,
            _ => KeyboardKey.Null,
        };

        public Vector2 PointerPosition => Raylib.GetMousePosition();

        public bool IsPointerDown(int button) => button switch
        {
            0 => Raylib.IsMouseButtonDown(MouseButton.Left),
            1 => Raylib.IsMouseButtonDown(MouseButton.Right),
            2 => Raylib.IsMouseButtonDown(MouseButton.Middle),
            _ => false,
        };

        /// <summary>The first connected pad, looked up again when it goes away.</summary>
        int Pad()
        {
            if (_pad >= 0 && Raylib.IsGamepadAvailable(_pad)) return _pad;
            _pad = -1;
            for (int i = 0; i < 4; i++)
                if (Raylib.IsGamepadAvailable(i)) { _pad = i; break; }
            return _pad;
        }

        public bool IsGamepadButtonDown(GamepadButton button)
        {
            int pad = Pad();
            if (pad < 0) return false;
            var b = button switch
            {
                GamepadButton.DPadUp => Raylib_cs.GamepadButton.LeftFaceUp,
                GamepadButton.DPadDown => Raylib_cs.GamepadButton.LeftFaceDown,
                GamepadButton.DPadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
                GamepadButton.DPadRight => Raylib_cs.GamepadButton.LeftFaceRight,
                GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
                GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
                GamepadButton.West => Raylib_cs.GamepadButton.RightFaceLeft,
                GamepadButton.North => Raylib_cs.GamepadButton.RightFaceUp,
                GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
                GamepadButton.Back => Raylib_cs.GamepadButton.MiddleLeft,
                _ => Raylib_cs.GamepadButton.Unknown,
            };
            return b != Raylib_cs.GamepadButton.Unknown && Raylib.IsGamepadButtonDown(pad, b);
        }

        public Vector2 Stick
        {
            get
            {
                int pad = Pad();
                if (pad < 0) return Vector2.Zero;
                // raylib's y grows downward; ours grows upward.
                return new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            }
        }

        public int NextTypedChar() => Raylib.GetCharPressed();
    }
}
