using System.Globalization;

namespace Engine.UI;

/// <summary>
/// A text field typed into from the keyboard. A click focuses it; while focused it takes the
/// frame's typed characters (<see cref="Input.inputString"/>) at the caret up to
/// <see cref="characterLimit"/> (0 is no limit), Backspace removes the character before the caret,
/// the arrows move the caret (left and right a character, up and down a line; each of these
/// repeating while held), Return ends the entry (a new line instead when <see cref="lineType"/> is
/// multi-line) and Escape ends it too and is not seen as the back key that frame. A press anywhere
/// else ends the entry. Each change calls <see cref="onValueChanged"/>; the end calls
/// <see cref="onEndEdit"/>. The text shows in <see cref="textComponent"/> with a blinking caret;
/// a box too small for all its lines shows those around the caret's line, so what is typed, or
/// reached with the arrows, is always in view. <see cref="placeholder"/> shows while the field is
/// empty. Text set from code puts the caret after it.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum LineType { SingleLine, MultiLineNewline }

    const float RepeatDelay = 0.5f, RepeatRate = 0.05f, BlinkPeriod = 1f;
    static readonly KeyCode[] RepeatingKeys = { KeyCode.Backspace, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow };

    static InputField? _focused;
    string _text = "";
    int _caret;
    // At a line break with no space the caret's index ends one line and starts the next; true
    // keeps it at the end of the first (where moving down or up to a line's end put it).
    bool _caretLineEnd;
    KeyCode _held = KeyCode.None;
    float _heldSince, _lastRepeat;
    float _focusTime;
    Text? _textComponent;

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null && _textComponent != value) _textComponent.SetCaret(-1, false);
            _textComponent = value;
            Show();
        }
    }
    public Graphic? placeholder { get; set; }
    public int characterLimit { get; set; }
    public LineType lineType { get; set; } = LineType.SingleLine;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    /// <summary>The field that has the keyboard, if any.</summary>
    public static InputField? focused => _focused is { IsDestroyed: false } f && f.isActiveAndEnabled ? f : null;

    public bool isFocused => focused == this;

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    /// <summary>Where the caret is: the index in <see cref="text"/> of the character after it.</summary>
    public int caretPosition => _caret;

    /// <summary>The line of the text the caret is on (0 is the first), counted over all the lines, shown or not.</summary>
    public int caretLine => _textComponent == null ? 0 : _textComponent.caretLine;

    /// <summary>The first line of the text the box shows.</summary>
    public int firstShownLine => _textComponent == null ? 0 : _textComponent.firstShownLine;

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value.Substring(0, characterLimit);
        Edit(value, value.Length, notify);
    }

    void Edit(string value, int caret, bool notify)
    {
        bool changed = value != _text;
        _text = value;
        _caret = caret;
        _caretLineEnd = false;
        Show();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (_textComponent != null)
        {
            _textComponent.text = _text;
            _textComponent.SetCaret(_caret, _caretLineEnd);
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void Start() => Show();

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (_focused != null && _focused != this) _focused.DeactivateInputField();
        _focused = this;
        _focusTime = Time.unscaledTime;
        _held = KeyCode.None;
    }

    /// <summary>Ends the entry: the field lets go of the keyboard and reports its text.</summary>
    public void DeactivateInputField()
    {
        if (_focused != this) return;
        _focused = null;
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused == this) _focused = null;
    }

    /// <summary>Whether the text draws a caret now (focused and in the visible half of the blink).</summary>
    internal static bool CaretFor(Text t)
    {
        var f = focused;
        return f != null && ReferenceEquals(f._textComponent, t) && ((Time.unscaledTime - f._focusTime) % BlinkPeriod) < BlinkPeriod / 2f;
    }

    /// <summary>A press went to another object: the focused field, if it was not pressed, ends its entry.</summary>
    internal static void PressedElsewhere(GameObject? pressed)
    {
        var f = focused;
        if (f == null) { _focused = null; return; }
        if (pressed != null && pressed == f.gameObject) return;
        f.DeactivateInputField();
    }

    internal static void Forget() => _focused = null;

    /// <summary>The focused field takes this frame's keys.</summary>
    internal static void ProcessKeys()
    {
        var f = focused;
        if (f == null) { _focused = null; return; }
        f.TakeKeys();
    }

    void TakeKeys()
    {
        if (!IsInteractable()) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            BackKey.Consume();
            DeactivateInputField();
            return;
        }
        var typed = Input.inputString;
        if (typed.Length > 0) Type(typed);
        float now = Time.unscaledTime;
        bool pressed = false;
        foreach (var key in RepeatingKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            Act(key);
            _held = key;
            _heldSince = _lastRepeat = now;
            pressed = true;
        }
        if (!pressed && _held != KeyCode.None)
        {
            if (!Input.GetKey(_held)) _held = KeyCode.None;
            else if (now - _heldSince >= RepeatDelay && now - _lastRepeat >= RepeatRate)
            {
                Act(_held);
                _lastRepeat = now;
            }
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (lineType == LineType.MultiLineNewline) Type("\n");
            else DeactivateInputField();
        }
    }

    void Act(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace: Backspace(); break;
            case KeyCode.LeftArrow: MoveTo(PreviousBoundary(_caret), false); break;
            case KeyCode.RightArrow: MoveTo(NextBoundary(_caret), false); break;
            case KeyCode.UpArrow: MoveLine(-1); break;
            case KeyCode.DownArrow: MoveLine(1); break;
        }
    }

    void Type(string typed)
    {
        var add = new System.Text.StringBuilder();
        foreach (var ch in typed)
        {
            // Control characters come as keys (Backspace, Return), not as text.
            if (char.IsControl(ch) && !(ch == '\n' && lineType == LineType.MultiLineNewline)) continue;
            if (characterLimit > 0 && _text.Length + add.Length >= characterLimit) break;
            add.Append(ch);
        }
        if (add.Length == 0) return;
        Edit(_text.Insert(_caret, add.ToString()), _caret + add.Length, true);
    }

    void Backspace()
    {
        if (_caret == 0) return;
        int cut = 1;
        // A surrogate pair is one character to the player.
        if (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2])) cut = 2;
        Edit(_text.Remove(_caret - cut, cut), _caret - cut, true);
    }

    void MoveTo(int caret, bool lineEnd)
    {
        _caret = caret;
        _caretLineEnd = lineEnd;
        _textComponent?.SetCaret(_caret, _caretLineEnd);
    }

    /// <summary>
    /// Up or down a line, to the place on it nearest across to where the caret is; past the first
    /// line to the start of the text, past the last to its end.
    /// </summary>
    void MoveLine(int by)
    {
        var t = _textComponent;
        if (t == null) { MoveTo(by < 0 ? 0 : _text.Length, false); return; }
        int line = t.LineOf(_caret, _caretLineEnd), target = line + by;
        if (target < 0) { MoveTo(0, false); return; }
        if (target >= t.lineCount) { MoveTo(_text.Length, false); return; }
        float x = t.OffsetOnLine(line, _caret);
        int start = t.LineStart(target), end = t.LineEnd(target);
        int best = start;
        float bestGap = x;
        for (int i = NextBoundary(start); i <= end && i > start; i = NextBoundary(i))
        {
            float gap = MathF.Abs(t.OffsetOnLine(target, i) - x);
            if (gap < bestGap) { best = i; bestGap = gap; }
            if (i == _text.Length) break;
        }
        // The end of a line that breaks without a space is also the next line's start.
        MoveTo(best, best == end && target + 1 < t.lineCount && t.LineStart(target + 1) == end);
    }

    /// <summary>The caret's place one character on: never inside a character's marks or a surrogate pair.</summary>
    int NextBoundary(int at) => at >= _text.Length ? _text.Length : at + StringInfo.GetNextTextElementLength(_text, at);

    int PreviousBoundary(int at)
    {
        int before = 0;
        for (int i = 0; i < at; i += StringInfo.GetNextTextElementLength(_text, i)) before = i;
        return Math.Min(before, at);
    }
}
