using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Scripted key presses laid over the window's input, for end-to-end tests only
/// (<c>--autoplay-script FILE</c>). The script is plain text, one step a line, times in seconds of
/// real time since the first frame:
/// <code>
/// # comment
/// 0.5  press   RightArrow     hold a key (a KeyCode name) from then on
/// 2.0  release RightArrow     let it go
/// 2.0  mark    moving         write "autoplay mark moving" to the engine log
/// 3.0  move    640 360        put the pointer at window pixels (x right, y down from the top-left)
/// 3.1  down    640 360        press the pointer's button there (the place may be left out)
/// 3.2  up                     release it
/// 4.0  click   700 420        press there, and release on the next frame
/// 5.0  type    hello there    type the rest of the line into the focused text field
/// 9.0  quit                   close the window as its close button does
/// </code>
/// Once a script has moved the pointer, the scripted pointer is the pointer (the window's mouse no
/// longer moves it), so a test presses exactly where it means to.
/// Scripted keys count as held whatever the window's focus (a test's window under Xvfb may never
/// get focus); the real keyboard, mouse and pad still count as the window reports them. A line
/// that does not parse stops the start-up with its line number, so a test never runs a script
/// other than the one it meant.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    public enum StepKind { Press, Release, Mark, Quit, Move, Down, Up, Click, Type }

    public readonly record struct Step(float time, StepKind kind, KeyCode key, string text, Vector2? at = null);

    readonly IInputSource _inner;
    readonly List<Step> _steps;
    readonly Func<float> _clock;
    readonly HashSet<KeyCode> _held = new(), _prev = new();
    Vector2? _pointer;
    bool _pointerHeld, _pointerPrev, _releaseNext;
    string _typed = "";
    int _next;
    float? _start;

    /// <summary>Called for a quit step.</summary>
    public Action? quit { get; set; }

    public AutoplayInput(IInputSource inner, IReadOnlyList<Step> steps, Func<float>? clock = null)
    {
        _inner = inner;
        _steps = steps.OrderBy(s => s.time).ToList();
        _clock = clock ?? (() => (float)(Time.MonotonicTicks / (double)TimeSpan.TicksPerSecond));
    }

    public bool finished => _next >= _steps.Count;

    public static List<Step> Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string Where() => $"autoplay script line {i + 1}: '{lines[i].Trim()}'";
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || float.IsNaN(t))
                throw new FormatException(Where() + " does not start with a time in seconds");
            var verb = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
            switch (verb)
            {
                case "press" or "release" when parts.Length == 3:
                    if (!Enum.TryParse<KeyCode>(parts[2], ignoreCase: false, out var key) || key == KeyCode.None || !Enum.IsDefined(key))
                        throw new FormatException(Where() + $" names no key; keys: {string.Join(", ", Enum.GetNames<KeyCode>().Skip(1))}");
                    steps.Add(new Step(t, verb == "press" ? StepKind.Press : StepKind.Release, key, ""));
                    break;
                case "mark" when parts.Length == 3:
                    steps.Add(new Step(t, StepKind.Mark, KeyCode.None, parts[2]));
                    break;
                case "quit" when parts.Length == 2:
                    steps.Add(new Step(t, StepKind.Quit, KeyCode.None, ""));
                    break;
                case "move" or "click" when parts.Length == 4:
                case "down" or "up" when parts.Length is 2 or 4:
                    Vector2? at = null;
                    if (parts.Length == 4)
                    {
                        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                            || !float.IsFinite(x) || !float.IsFinite(y))
                            throw new FormatException(Where() + " does not give the place as two numbers of window pixels");
                        at = new Vector2(x, y);
                    }
                    var kind = verb switch { "move" => StepKind.Move, "click" => StepKind.Click, "down" => StepKind.Down, _ => StepKind.Up };
                    steps.Add(new Step(t, kind, KeyCode.None, "", at));
                    break;
                case "type" when parts.Length >= 3:
                    // The text is the rest of the line after the verb, as written.
                    var rest = line.TrimStart();
                    rest = rest[(rest.IndexOf(parts[1], StringComparison.Ordinal) + parts[1].Length)..].Trim();
                    steps.Add(new Step(t, StepKind.Type, KeyCode.None, rest));
                    break;
                default:
                    throw new FormatException(Where() + " is not 'press KEY', 'release KEY', 'mark NAME', 'move X Y', 'down [X Y]', 'up [X Y]', 'click X Y', 'type TEXT' or 'quit'");
            }
        }
        return steps;
    }

    public void Poll()
    {
        _inner.Poll();
        _prev.Clear();
        _prev.UnionWith(_held);
        _pointerPrev = _pointerHeld;
        _typed = "";
        if (_releaseNext) { _pointerHeld = false; _releaseNext = false; }
        float now = _clock();
        _start ??= now;
        float t = now - _start.Value;
        while (_next < _steps.Count && _steps[_next].time <= t)
        {
            var s = _steps[_next++];
            switch (s.kind)
            {
                case StepKind.Press: _held.Add(s.key); break;
                case StepKind.Release: _held.Remove(s.key); break;
                case StepKind.Mark: Log.Info("autoplay mark " + s.text); break;
                case StepKind.Quit: Log.Info("autoplay quit"); quit?.Invoke(); break;
                case StepKind.Move: _pointer = s.at; break;
                case StepKind.Down: _pointer = s.at ?? _pointer ?? _inner.PointerPosition; _pointerHeld = true; break;
                case StepKind.Up: _pointer = s.at ?? _pointer ?? _inner.PointerPosition; _pointerHeld = false; break;
                case StepKind.Click: _pointer = s.at; _pointerHeld = true; _releaseNext = true; break;
                case StepKind.Type: _typed += s.text; break;
            }
        }
    }

    public bool GetKey(KeyCode key) => _held.Contains(key) || _inner.GetKey(key);
    public bool GetKeyDown(KeyCode key) => (_held.Contains(key) && !_prev.Contains(key)) || _inner.GetKeyDown(key);
    public bool GetKeyUp(KeyCode key) => (!_held.Contains(key) && _prev.Contains(key)) || _inner.GetKeyUp(key);
    public Vector2 PointerPosition => _pointer ?? _inner.PointerPosition;
    public bool GetPointer(int button) => (button == 0 && _pointerHeld) || _inner.GetPointer(button);
    public bool GetPointerDown(int button) => (button == 0 && _pointerHeld && !_pointerPrev) || _inner.GetPointerDown(button);
    public bool GetPointerUp(int button) => (button == 0 && !_pointerHeld && _pointerPrev) || _inner.GetPointerUp(button);
    public bool GetGamepadButton(GamepadButton button) => _inner.GetGamepadButton(button);
    public Vector2 GamepadStick => _inner.GamepadStick;
    public bool HasFocus => true;
    public string TypedText => _typed + _inner.TypedText;
}
