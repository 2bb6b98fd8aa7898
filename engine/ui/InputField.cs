namespace Engine.UI;

/// <summary>
/// A text field typed into from the keyboard. A click focuses it; while focused it takes the
/// frame's typed characters (<see cref="Input.inputString"/>) up to <see cref="characterLimit"/>
/// (0 is no limit), Backspace removes the last character (repeating while held), Return ends the
/// entry (a new line instead when <see cref="lineType"/> is multi-line) and Escape ends it too and
/// is not seen as the back key that frame. A press anywhere else ends the entry. Each change calls
/// <see cref="onValueChanged"/>; the end calls <see cref="onEndEdit"/>. The text shows in
/// <see cref="textComponent"/> with a blinking caret after it; <see cref="placeholder"/> shows while
/// the field is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum LineType { SingleLine, MultiLineNewline }

    const float RepeatDelay = 0.5f, RepeatRate = 0.05f, BlinkPeriod = 1f;

    static InputField? _focused;
    string _text = "";
    float _backspaceHeldSince = -1f, _lastRepeat;
    float _focusTime;

    public Text? textComponent { get; set; }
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

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value.Substring(0, characterLimit);
        if (value == _text) { Show(); return; }
        _text = value;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void Start() => Show();

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (_focused != null && _focused != this) _focused.DeactivateInputField();
        _focused = this;
        _focusTime = Time.unscaledTime;
        _backspaceHeldSince = -1f;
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
        return f != null && ReferenceEquals(f.textComponent, t) && ((Time.unscaledTime - f._focusTime) % BlinkPeriod) < BlinkPeriod / 2f;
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
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            Backspace();
            _backspaceHeldSince = _lastRepeat = Time.unscaledTime;
        }
        else if (Input.GetKey(KeyCode.Backspace) && _backspaceHeldSince >= 0f)
        {
            float now = Time.unscaledTime;
            if (now - _backspaceHeldSince >= RepeatDelay && now - _lastRepeat >= RepeatRate)
            {
                Backspace();
                _lastRepeat = now;
            }
        }
        else _backspaceHeldSince = -1f;
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (lineType == LineType.MultiLineNewline) Type("\n");
            else DeactivateInputField();
        }
    }

    void Type(string typed)
    {
        var s = _text;
        foreach (var ch in typed)
        {
            // Control characters come as keys (Backspace, Return), not as text.
            if (char.IsControl(ch) && !(ch == '\n' && lineType == LineType.MultiLineNewline)) continue;
            if (characterLimit > 0 && s.Length >= characterLimit) break;
            s += ch;
        }
        SetText(s, true);
    }

    void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = 1;
        // A surrogate pair is one character to the player.
        if (_text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2])) cut = 2;
        SetText(_text.Substring(0, _text.Length - cut), true);
    }
}
