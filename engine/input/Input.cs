using System.Numerics;

namespace Engine;

/// <summary>The keys the game reads.</summary>
public enum KeyCode
{
    None, Escape, Space, Return, Backspace, Tab, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    W, A, S, D, J, K, P, M, F1, F2, F11, F12,
}

/// <summary>The gamepad buttons the game reads.</summary>
public enum GamepadButton { DPadUp, DPadDown, DPadLeft, DPadRight, South, East, West, North, Start, Back }

/// <summary>
/// One frame's raw input as a backend reports it. The raylib window and tests provide one;
/// the facade <see cref="Input"/> reads whichever is set.
/// </summary>
public interface IInputSource
{
    /// <summary>Called once a frame before any step reads input.</summary>
    void Poll();
    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
    bool GetKeyUp(KeyCode key);
    /// <summary>Pointer position in screen pixels (top-left origin, y down).</summary>
    Vector2 PointerPosition { get; }
    bool GetPointer(int button);
    bool GetPointerDown(int button);
    bool GetPointerUp(int button);
    bool GetGamepadButton(GamepadButton button);
    /// <summary>Left stick, x right and y up, each -1..1.</summary>
    Vector2 GamepadStick { get; }
    bool HasFocus { get; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    string TypedText { get; }
}

/// <summary>Input that is never pressed (headless runs); tests can script a <see cref="ScriptedInput"/> instead.</summary>
public class ScriptedInput : IInputSource
{
    // Room for every key and button from the start: a set's first key, or one more than it held,
    // would otherwise grow it in the frame that key goes down.
    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    readonly HashSet<KeyCode> _held = new(KeyCount), _prev = new(KeyCount);
    readonly HashSet<GamepadButton> _pads = new(ButtonCount);
    bool[] _ptr = new bool[3], _ptrPrev = new bool[3];
    readonly bool[] _ptrNext = new bool[3];
    readonly HashSet<KeyCode> _next = new(KeyCount);
    string _typedNext = "";

    public Vector2 PointerPosition { get; set; }
    public Vector2 GamepadStick { get; set; }
    public bool HasFocus { get; set; } = true;
    public string TypedText { get; private set; } = "";

    public void Press(KeyCode k) => _next.Add(k);
    public void Release(KeyCode k) => _next.Remove(k);
    public void PressPointer(Vector2 at, int button = 0) { PointerPosition = at; _ptrNext[button] = true; }
    public void ReleasePointer(int button = 0) => _ptrNext[button] = false;
    public void SetGamepad(GamepadButton b, bool down) { if (down) _pads.Add(b); else _pads.Remove(b); }
    public void Type(string text) => _typedNext += text;

    public virtual void Poll()
    {
        // Copied key by key: a set taken as a sequence boxes its enumerator, garbage every frame a key is held.
        Copy(_held, _prev);
        Copy(_next, _held);
        (_ptrPrev, _ptr) = (_ptr, _ptrPrev);
        Array.Copy(_ptrNext, _ptr, 3);
        TypedText = _typedNext; _typedNext = "";
    }

    static void Copy(HashSet<KeyCode> from, HashSet<KeyCode> to)
    {
        to.Clear();
        foreach (var k in from) to.Add(k);
    }

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _held.Contains(key) && !_prev.Contains(key);
    public bool GetKeyUp(KeyCode key) => !_held.Contains(key) && _prev.Contains(key);
    public bool GetPointer(int button) => _ptr[button];
    public bool GetPointerDown(int button) => _ptr[button] && !_ptrPrev[button];
    public bool GetPointerUp(int button) => !_ptr[button] && _ptrPrev[button];
    public bool GetGamepadButton(GamepadButton button) => _pads.Contains(button);
}

/// <summary>Input of the current frame, read by the game's steps.</summary>
public static class Input
{
    static IInputSource _source = new ScriptedInput();

    public static IInputSource Source
    {
        get => _source;
        set => _source = value ?? new ScriptedInput();
    }

    public static bool GetKey(KeyCode key) => _source.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => _source.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => _source.GetKeyUp(key);
    public static Vector2 mousePosition => _source.PointerPosition;
    public static bool GetMouseButton(int button) => _source.GetPointer(button);
    public static bool GetMouseButtonDown(int button) => _source.GetPointerDown(button);
    public static bool GetMouseButtonUp(int button) => _source.GetPointerUp(button);
    public static bool GetGamepadButton(GamepadButton b) => _source.GetGamepadButton(b);
    public static Vector2 gamepadStick => _source.GamepadStick;
    public static bool hasFocus => _source.HasFocus;
    public static string inputString => _source.TypedText;
}
