using System.Globalization;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// What a kit text shows: words as they stand (a number, a name; a string converts to this), or
/// a key of the string tables, with the arguments its text is formatted with and a tail added
/// after it. A key shows in the current language and follows a language change (<see cref="KeyedText"/>).
/// </summary>
public readonly record struct LabelText(string Value, bool IsKey, object[]? Args = null, string Tail = "")
{
    public static implicit operator LabelText(string literal) => new(literal, false);

    /// <summary>The same key with words added after its text ("STAGE" and " 12").</summary>
    public LabelText Then(string tail) => this with { Tail = Tail + tail };

    /// <summary>The words in the current language; a key before the string tables are loaded shows as itself.</summary>
    public string Resolve()
    {
        if (!IsKey) return Value;
        var text = Multilingual.Instance?.GetText(Value) ?? Value;
        if (Args is { Length: > 0 }) text = string.Format(CultureInfo.InvariantCulture, text, Args);
        return text + Tail;
    }
}

/// <summary>
/// The key beside a text: the text shows the key's words in the current language, in that
/// language's font at its role's size, and takes the new words and font by itself when the
/// language changes (<see cref="Multilingual.ChangeLanguage"/>), whether it is shown or hidden.
/// Words set as they stand drop the key, so a later language change leaves them alone: through
/// <see cref="Show"/>, or written straight to <see cref="Text.text"/> (a countdown's "00:42").
/// </summary>
public sealed class KeyedText : Component
{
    // Every keyed text woken and not yet destroyed, hidden ones too: a hidden text shows the right
    // words when it appears. One that has not woken (built inside a hidden object) is not held: the
    // engine tells only a woken component of its destruction, and a screen torn down with it would
    // stay reachable through it. It takes the language it missed when it wakes.
    static readonly HashSet<KeyedText> Live = new();
    static int _languageChanges;

    LabelText _shown;
    int _appliedAt;
    bool _awake;

    /// <summary>The key the text shows; empty once words as they stand replaced it.</summary>
    public string Key => _shown.IsKey && GetComponent<Text>()?.textOwner == this ? _shown.Value : "";

    /// <summary>Shows the words on the text: a key through its keyed text (made when missing), words as they stand without one.</summary>
    public static void Show(Text text, LabelText words)
    {
        var keyed = text.GetComponent<KeyedText>();
        if (!words.IsKey)
        {
            keyed?.Drop();
            text.text = words.Value;
            return;
        }
        keyed ??= text.gameObject.AddComponent<KeyedText>();
        keyed._shown = words;
        if (keyed._awake) Live.Add(keyed);
        keyed.Apply(text);
    }

    protected override void Awake()
    {
        _awake = true;
        if (!_shown.IsKey) return;
        if (GetComponent<Text>() is not { } text || text.textOwner != this)
        {
            _shown = default;
            return;
        }
        Live.Add(this);
        if (_appliedAt != _languageChanges) Apply(text);
    }

    void Apply(Text text)
    {
        var role = text.GetComponent<UiTextRole>();
        text.font = role?.role == TextRole.Hud ? Resources.TryLoad<Font>(UiText.PixelFont) : UiText.LanguageFont();
        if (role != null) UiText.Resize(text);
        text.SetText(_shown.Resolve(), this);
        _appliedAt = _languageChanges;
    }

    /// <summary>Every keyed text takes the current language's words and font.</summary>
    internal static void FollowLanguage()
    {
        _languageChanges++;
        foreach (var keyed in Live.ToArray())
        {
            if (keyed.IsDestroyed || keyed.GetComponent<Text>() is not { } text) Live.Remove(keyed);
            else if (text.textOwner != keyed) keyed.Drop();
            else keyed.Apply(text);
        }
    }

    void Drop()
    {
        Live.Remove(this);
        _shown = default;
    }

    protected override void OnDestroy() => Live.Remove(this);

    /// <summary>Forgets every keyed text (tests: an engine reset drops objects without destroying them).</summary>
    internal static void ResetForTests() => Live.Clear();
}
