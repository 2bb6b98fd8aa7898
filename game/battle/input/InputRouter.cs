using System.Numerics;
using Engine;

namespace velmora;

/// <summary>The four steering directions; the values match the game's direction numbers.</summary>
public enum InputDirection { Up = 0, Right = 1, Down = 2, Left = 3, None = 255 }

/// <summary>Which on-screen movement control is active; the values are the stored setting's.</summary>
public enum ControlScheme { Joystick = 0, Dpad = 1 }

/// <summary>
/// Steering and fire from the keyboard and the gamepad, for the battle's controls to read.
///
/// Directions: arrows and WASD, the pad's d-pad, and its left stick (its dominant axis once past
/// <see cref="stickThreshold"/>) all press the same four directions. The held directions form a
/// stack: the newest held one steers, so pressing Left then Up moves up, and releasing Up returns
/// to Left. Directions first held in the same frame stack in the order Up, Right, Down, Left (the
/// last of them steers).
///
/// Fire: Space or the pad's south face button.
///
/// <see cref="ReleaseAll"/> (pause, end of a stage) and a loss of window focus release
/// everything; a key or button still held afterwards counts again only once it has been released
/// and pressed anew.
///
/// <see cref="controlScheme"/> routes the steering to the active on-screen control:
/// <see cref="dpadDirection"/> is the direction while the d-pad is active, and
/// <see cref="joystickDirection"/> and <see cref="joystickVector"/> while the joystick is; the
/// other control reads nothing.
///
/// <see cref="Main"/> reads <see cref="Input.Source"/> and refreshes itself on the first read of
/// each frame; other instances are refreshed by <see cref="Update"/>.
/// </summary>
public sealed class InputRouter
{
    static readonly InputDirection[] Directions = { InputDirection.Up, InputDirection.Right, InputDirection.Down, InputDirection.Left };

    public static InputRouter Main { get; } = new(() => Input.Source, autoRefresh: true);

    readonly Func<IInputSource> _source;
    readonly bool _autoRefresh;
    int _frame = -1;
    IInputSource? _lastSource;

    readonly List<InputDirection> _stack = new(4);
    readonly bool[] _rawHeld = new bool[4];
    readonly bool[] _suppressed = new bool[4];
    bool _fireRaw, _fireSuppressed, _fire, _firePrev;
    InputDirection _stickDirection = InputDirection.None;
    Vector2 _stick;

    public InputRouter(IInputSource source) : this(() => source, autoRefresh: false) { }

    InputRouter(Func<IInputSource> source, bool autoRefresh)
    {
        _source = source;
        _autoRefresh = autoRefresh;
    }

    /// <summary>Stick travel (0..1, after the source's dead zone) at which the stick presses its direction.</summary>
    public float StickThreshold { get; set; } = 0.3f;

    /// <summary>The active on-screen control (the game sets it from its stored setting). Changing it keeps what is held.</summary>
    public ControlScheme ControlScheme { get; set; } = ControlScheme.Dpad;

    /// <summary>The newest held direction, or None.</summary>
    public InputDirection Direction
    {
        get { Refresh(); return _stack.Count > 0 ? _stack[^1] : InputDirection.None; }
    }

    public bool IsHeld(InputDirection d)
    {
        Refresh();
        return _stack.Contains(d);
    }

    public InputDirection DpadDirection => ControlScheme == ControlScheme.Dpad ? Direction : InputDirection.None;

    public InputDirection JoystickDirection => ControlScheme == ControlScheme.Joystick ? Direction : InputDirection.None;

    /// <summary>
    /// While the joystick is active: the pad's stick when it points the steering direction (its
    /// travel kept), else the unit vector of the steering direction; zero otherwise. Keys give
    /// vectors exactly on an axis.
    /// </summary>
    public Vector2 JoystickVector
    {
        get
        {
            var d = JoystickDirection;
            if (d == InputDirection.None) return Vector2.Zero;
            return d == _stickDirection ? _stick : Unit(d);
        }
    }

    public bool Fire { get { Refresh(); return _fire; } }
    public bool FirePressed { get { Refresh(); return _fire && !_firePrev; } }
    public bool FireReleased { get { Refresh(); return !_fire && _firePrev; } }

    public static Vector2 Unit(InputDirection d) => d switch
    {
        InputDirection.Up => new Vector2(0, 1),
        InputDirection.Right => new Vector2(1, 0),
        InputDirection.Down => new Vector2(0, -1),
        InputDirection.Left => new Vector2(-1, 0),
        _ => Vector2.Zero,
    };

    /// <summary>Releases every direction and fire until they are pressed again.</summary>
    public void ReleaseAll()
    {
        Refresh();
        _stack.Clear();
        for (int i = 0; i < 4; i++) _suppressed[i] = _rawHeld[i];
        _fireSuppressed = _fireRaw;
        _fire = false;
    }

    /// <summary>Forgets all state (between tests).</summary>
    public void Reset()
    {
        _stack.Clear();
        Array.Clear(_rawHeld);
        Array.Clear(_suppressed);
        _fireRaw = _fireSuppressed = _fire = _firePrev = false;
        _stick = Vector2.Zero;
        _stickDirection = InputDirection.None;
        ControlScheme = ControlScheme.Dpad;
        _frame = -1;
        _lastSource = null;
    }

    void Refresh()
    {
        if (!_autoRefresh) return;
        var src = _source();
        if (_frame == Time.frameCount && ReferenceEquals(src, _lastSource)) return;
        Read(src);
    }

    /// <summary>Reads the source's current frame (call once a frame, after it has polled).</summary>
    public void Update() => Read(_source());

    void Read(IInputSource src)
    {
        _frame = Time.frameCount;
        _lastSource = src;
        _firePrev = _fire;

        if (!src.HasFocus)
        {
            Array.Clear(_rawHeld);
            _fireRaw = false;
            _stick = Vector2.Zero;
            _stickDirection = InputDirection.None;
            // Whatever is still held when focus returns waits for a fresh press.
            _stack.Clear();
            Array.Fill(_suppressed, true);
            _fireSuppressed = true;
            _fire = false;
            return;
        }

        _stick = src.GamepadStick;
        _stickDirection = StickDirection(_stick, StickThreshold);

        foreach (var d in Directions)
        {
            int i = (int)d;
            bool now = d switch
            {
                InputDirection.Up => src.GetKey(KeyCode.UpArrow) || src.GetKey(KeyCode.W) || src.GetGamepadButton(GamepadButton.DPadUp),
                InputDirection.Right => src.GetKey(KeyCode.RightArrow) || src.GetKey(KeyCode.D) || src.GetGamepadButton(GamepadButton.DPadRight),
                InputDirection.Down => src.GetKey(KeyCode.DownArrow) || src.GetKey(KeyCode.S) || src.GetGamepadButton(GamepadButton.DPadDown),
                _ => src.GetKey(KeyCode.LeftArrow) || src.GetKey(KeyCode.A) || src.GetGamepadButton(GamepadButton.DPadLeft),
            } || _stickDirection == d;
            _rawHeld[i] = now;
            if (!now) _suppressed[i] = false;
            bool effective = now && !_suppressed[i];
            bool inStack = _stack.Contains(d);
            if (effective && !inStack) _stack.Add(d);
            else if (!effective && inStack) _stack.Remove(d);
        }

        _fireRaw = src.GetKey(KeyCode.Space) || src.GetGamepadButton(GamepadButton.South);
        if (!_fireRaw) _fireSuppressed = false;
        _fire = _fireRaw && !_fireSuppressed;
    }

    /// <summary>The stick's dominant axis once its travel passes the threshold; ties go to the vertical.</summary>
    public static InputDirection StickDirection(Vector2 stick, float threshold)
    {
        if (!(stick.Length() > threshold)) return InputDirection.None;
        if (MathF.Abs(stick.X) > MathF.Abs(stick.Y)) return stick.X > 0 ? InputDirection.Right : InputDirection.Left;
        return stick.Y > 0 ? InputDirection.Up : InputDirection.Down;
    }
}
