namespace Desktop.Host;

/// <summary>
/// The user's language as the locale variables name it, read by the game itself rather than
/// through the runtime's cultures, which stop the process on a name they cannot make a culture
/// of. The first of LC_ALL, LC_MESSAGES and LANG that is set decides; with none of them set, the
/// first entry of LANGUAGE. A name reads as language[_territory][.codeset][@modifier], and its
/// language of two or three ASCII letters is the answer, in lower case. "C", "POSIX" and a name
/// that does not read so are no language (""). Never throws.
/// </summary>
public static class LocaleLanguage
{
    /// <summary>The variables that name the locale, the one that wins first.</summary>
    public static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The list of preferred languages, separated by colons; its first entry counts when no locale is set.</summary>
    public const string LanguageList = "LANGUAGE";

    /// <summary>The language the variables name, and the variable and text that named it (none when none is set).</summary>
    public static (string code, string? variable, string? text) Read(Func<string, string?> variable)
    {
        foreach (var name in Variables)
            if (variable(name) is { Length: > 0 } text) return (Of(text), name, text);
        if (variable(LanguageList) is { Length: > 0 } list
            && list.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is { } first)
            return (Of(first), LanguageList, list);
        return ("", null, null);
    }

    /// <summary>The language of one locale name, or "" when it names none.</summary>
    public static string Of(string name)
    {
        var at = name.IndexOf('@');
        var head = at >= 0 ? name[..at] : name;
        var dot = head.IndexOf('.');
        if (dot >= 0 && !head[(dot + 1)..].All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return "";
        var place = dot >= 0 ? head[..dot] : head;
        var cut = place.IndexOfAny(['_', '-']);
        var language = cut >= 0 ? place[..cut] : place;
        if (cut >= 0 && (cut == place.Length - 1 || !place[(cut + 1)..].All(char.IsAsciiLetterOrDigit))) return "";
        return language.Length is 2 or 3 && language.All(char.IsAsciiLetter) ? language.ToLowerInvariant() : "";
    }
}
