using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Scripted key presses laid over the window's input, for end-to-end tests only
/// (<c>--autoplay-script FILE</c>). The script is plain text, one step a line, run in the order
/// written. A step starts with its time: seconds since the first frame ("2.0"), or seconds after
/// the step before it ("+0.5"); or it is a condition ("wait TEXT") that holds the script until a
/// line containing TEXT reaches the engine log, so that what follows is timed from the moment the
/// game got there, however slow its start-up or the machine:
/// <code>
/// # comment
/// frame-rate 60               (first line only) every frame steps the game 1/60 s, whatever the
///                             wall clock, and the script's times count those game seconds
/// wait MenuScene loaded       hold until the log has such a line (after the one the last wait met)
/// +0.5 click   700 420        half a second later: press there, and release on the next frame
/// 0.5  press   RightArrow     hold a key (a KeyCode name) from then on
/// 2.0  release RightArrow     let it go
/// 2.0  mark    moving         write "autoplay mark moving" to the engine log
/// 3.0  move    640 360        put the pointer at window pixels (x right, y down from the top-left)
/// 3.1  down    640 360        press the pointer's button there (the place may be left out)
/// 3.2  up                     release it
/// 5.0  type    hello there    type the rest of the line into the focused text field
/// +0   seed    7              seed the engine's random numbers (a battle after it replays exactly)
/// 9.0  quit                   close the window as its close button does
/// </code>
/// A wait reads the lines logged after the line the previous wait met (from the start for the
/// first), never the script's own "autoplay ..." lines; a step never runs before the one above it.
/// A key or the pointer pressed is held for one frame at least, however long the frame.
/// Once a script has moved the pointer, the scripted pointer is the pointer (the window's mouse no
/// longer moves it), so a test presses exactly where it means to.
/// Scripted keys count as held whatever the window's focus (a test's window under Xvfb may never
/// get focus); the real keyboard, mouse and pad still count as the window reports them. A line
/// that does not parse stops the start-up with its line number, so a test never runs a script
/// other than the one it meant.
/// </summary>
public sealed class AutoplayInput : IInputSource, IDisposable
{
    public enum StepKind { Press, Release, Mark, Quit, Move, Down, Up, Click, Type, Wait, Seed, FrameRate }

    /// <summary>One step: at <paramref name="time"/> seconds since the first frame, or after the step before when <paramref name="relative"/>.</summary>
    public readonly record struct Step(float time, StepKind kind, KeyCode key, string text, Vector2? at = null, bool relative = false);

    /// <summary>The longest stretch of unread log lines a wait keeps (older ones are dropped).</summary>
    const int UnreadLimit = 20000;

    readonly IInputSource _inner;
    readonly List<Step> _steps;
    readonly Func<float> _clock;
    // Room for every key from the start, so the script's first press grows nothing.
    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    readonly HashSet<KeyCode> _held = new(KeyCount), _prev = new(KeyCount);
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _logged = new();
    readonly List<string> _unread = new();
    Vector2? _pointer;
    bool _pointerHeld, _pointerPrev, _releaseNext;
    string _typed = "";
    int _next;
    float? _start;
    float _lastStep;
    long _frames;

    /// <summary>Called for a quit step.</summary>
    public Action? quit { get; set; }

    /// <summary>The game time of one frame when the script fixes its frame rate; null for the wall clock.</summary>
    public float? fixedFrameTime { get; }

    public AutoplayInput(IInputSource inner, IReadOnlyList<Step> steps, Func<float>? clock = null)
    {
        _inner = inner;
        _steps = steps.Where(s => s.kind != StepKind.FrameRate).ToList();
        if (steps.Count > 0 && steps[0].kind == StepKind.FrameRate) fixedFrameTime = 1f / steps[0].time;
        _clock = clock
            ?? (fixedFrameTime is { } frame ? () => (float)(_frames * (double)frame)
                : () => (float)(Time.MonotonicTicks / (double)TimeSpan.TicksPerSecond));
        if (_steps.Any(s => s.kind == StepKind.Wait)) Log.MessageLogged += OnLogged;
    }

    public bool finished => _next >= _steps.Count;

    /// <summary>The text a wait step is holding for, or null when the script is not waiting.</summary>
    public string? waitingFor => _next < _steps.Count && _steps[_next].kind == StepKind.Wait ? _steps[_next].text : null;

    public void Dispose() => Log.MessageLogged -= OnLogged;

    // On the logging thread, inside the log's lock: only queue the line.
    void OnLogged(LogEntry entry)
    {
        if (!entry.Message.StartsWith("autoplay ", StringComparison.Ordinal)) _logged.Enqueue(entry.Message);
    }

    public static List<Step> Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        float lastAbsolute = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string Where() => $"autoplay script line {i + 1}: '{lines[i].Trim()}'";
            string Rest(int from) => line.TrimStart()[(IndexOfPart(line, parts, from))..].Trim();
            if (parts[0] == "wait")
            {
                if (parts.Length < 2) throw new FormatException(Where() + " does not say what to wait for: 'wait TEXT'");
                steps.Add(new Step(0, StepKind.Wait, KeyCode.None, Rest(1), relative: true));
                continue;
            }
            if (parts[0] == "frame-rate")
            {
                if (steps.Count > 0) throw new FormatException(Where() + " must be the script's first step");
                if (parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || !(rate >= 1 && rate <= 1000))
                    throw new FormatException(Where() + " does not give frames a second from 1 to 1000");
                steps.Add(new Step(rate, StepKind.FrameRate, KeyCode.None, ""));
                continue;
            }
            bool relative = parts[0].StartsWith('+');
            if (!float.TryParse(relative ? parts[0][1..] : parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0) || !float.IsFinite(t))
                throw new FormatException(Where() + " does not start with a time in seconds ('2.5', or '+0.5' after the step before) or 'wait TEXT'");
            if (!relative)
            {
                if (t < lastAbsolute) throw new FormatException(Where() + $" goes back in time (an earlier step runs at {lastAbsolute.ToString(CultureInfo.InvariantCulture)} s); steps run in the order written");
                lastAbsolute = t;
            }
            var verb = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
            switch (verb)
            {
                case "press" or "release" when parts.Length == 3:
                    if (!Enum.TryParse<KeyCode>(parts[2], ignoreCase: false, out var key) || key == KeyCode.None || !Enum.IsDefined(key))
                        throw new FormatException(Where() + $" names no key; keys: {string.Join(", ", Enum.GetNames<KeyCode>().Skip(1))}");
                    steps.Add(new Step(t, verb == "press" ? StepKind.Press : StepKind.Release, key, "", relative: relative));
                    break;
                case "mark" when parts.Length == 3:
                    steps.Add(new Step(t, StepKind.Mark, KeyCode.None, parts[2], relative: relative));
                    break;
                case "seed" when parts.Length == 3:
                    if (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                        throw new FormatException(Where() + " does not give the seed as a whole number");
                    steps.Add(new Step(t, StepKind.Seed, KeyCode.None, parts[2], relative: relative));
                    break;
                case "quit" when parts.Length == 2:
                    steps.Add(new Step(t, StepKind.Quit, KeyCode.None, "", relative: relative));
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
                    steps.Add(new Step(t, kind, KeyCode.None, "", at, relative));
                    break;
                case "type" when parts.Length >= 3:
                    // The text is the rest of the line after the verb, as written.
                    steps.Add(new Step(t, StepKind.Type, KeyCode.None, Rest(2), relative: relative));
                    break;
                default:
                    throw new FormatException(Where() + " is not 'press KEY', 'release KEY', 'mark NAME', 'move X Y', 'down [X Y]', 'up [X Y]', 'click X Y', 'type TEXT', 'seed N' or 'quit' after its time, nor 'wait TEXT'");
            }
        }
        return steps;
    }

    /// <summary>Where the part at <paramref name="index"/> starts in the line without its leading blanks.</summary>
    static int IndexOfPart(string line, string[] parts, int index)
    {
        var trimmed = line.TrimStart();
        int at = 0;
        for (int p = 0; p <= index; p++)
        {
            at = trimmed.IndexOf(parts[p], at, StringComparison.Ordinal);
            if (p < index) at += parts[p].Length;
        }
        return at;
    }

    public void Poll()
    {
        _inner.Poll();
        // No garbage a frame, which a script standing for minutes would pile up in the heap: the
        // held keys copied one by one (a set taken as a sequence boxes its enumerator), and no
        // lambda in the loop below (its captures are allocated at every pass).
        _prev.Clear();
        foreach (var k in _held) _prev.Add(k);
        _pointerPrev = _pointerHeld;
        _typed = "";
        if (_releaseNext) { _pointerHeld = false; _releaseNext = false; }
        while (_logged.TryDequeue(out var line)) _unread.Add(line);
        if (_unread.Count > UnreadLimit) _unread.RemoveRange(0, _unread.Count - UnreadLimit);
        float now = _clock();
        _frames++;
        _start ??= now;
        float t = now - _start.Value;
        while (_next < _steps.Count)
        {
            var s = _steps[_next];
            if (s.kind == StepKind.Wait)
            {
                int met = Unread(s.text);
                if (met < 0) break;
                _unread.RemoveRange(0, met + 1);
                Log.Info("autoplay wait met: " + Log.Escape(s.text));
            }
            else if ((s.relative ? _lastStep + s.time : s.time) > t) break;
            // A press is seen for a frame at least, as a quick tap on the keyboard is: its release
            // and what follows wait for the next frame when one long frame reaches them both.
            if (s.kind == StepKind.Release && _held.Contains(s.key) && !_prev.Contains(s.key)) break;
            if (s.kind == StepKind.Up && _pointerHeld && !_pointerPrev) break;
            _next++;
            _lastStep = t;
            switch (s.kind)
            {
                case StepKind.Press: _held.Add(s.key); break;
                case StepKind.Release: _held.Remove(s.key); break;
                case StepKind.Mark: Log.Info("autoplay mark " + Log.Escape(s.text)); break;
                case StepKind.Seed: Rng.Seed(int.Parse(s.text, CultureInfo.InvariantCulture)); Log.Info("autoplay seed " + s.text); break;
                case StepKind.Quit: Log.Info("autoplay quit"); quit?.Invoke(); break;
                case StepKind.Move: _pointer = s.at; break;
                case StepKind.Down: _pointer = s.at ?? _pointer ?? _inner.PointerPosition; _pointerHeld = true; break;
                case StepKind.Up: _pointer = s.at ?? _pointer ?? _inner.PointerPosition; _pointerHeld = false; break;
                case StepKind.Click: _pointer = s.at; _pointerHeld = true; _releaseNext = true; break;
                case StepKind.Type: _typed += s.text; break;
            }
        }
    }

    /// <summary>Where the first unread line containing the text is, or -1.</summary>
    int Unread(string text)
    {
        for (int i = 0; i < _unread.Count; i++)
            if (_unread[i].Contains(text, StringComparison.Ordinal)) return i;
        return -1;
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
