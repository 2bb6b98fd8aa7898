using Engine;
using Engine.UI;

namespace velmora;

/// <summary>What a text is for; with the font it gives the text's size (<see cref="UiText.Size"/>).</summary>
public enum TextRole
{
    /// <summary>A dialog's message.</summary>
    Body,
    /// <summary>A button's label.</summary>
    Button,
    /// <summary>A floating gain label.</summary>
    Popup,
    /// <summary>A dialog's or a screen's heading.</summary>
    Title,
    /// <summary>Small print: a version, a note under a control.</summary>
    Caption,
    /// <summary>The battle's HUD rows, in the pixel face whatever the language, drawn at twice its size.</summary>
    Hud,
}

/// <summary>
/// The font and size tables of the game's texts. Texts take the current language's font
/// ("fonts/" + the name the string tables give: the pixel face for English, the Thai face for
/// Thai, the universal face for the rest) and a size by role and font: the pixel face stays on
/// its 8-pixel grid, the others read as tall. A text made by the kit remembers its role
/// (<see cref="UiTextRole"/>), so a language change that swaps its font resizes it too.
/// </summary>
public static class UiText
{
    public const string PixelFont = "fonts/Press Start";
    public const string ThaiFont = "fonts/Mitr-Bold";

    /// <summary>The font of the current language; the universal face before the string tables are loaded.</summary>
    public static Font? LanguageFont()
    {
        var name = Multilingual.Instance?.GetSuitableFontName() ?? Constant.universal_font_name;
        return Resources.Load<Font>("fonts/" + name);
    }

    /// <summary>A key of the string tables for a kit text, its text formatted with the arguments; it follows the language.</summary>
    public static LabelText Key(string key, params object[] args) => new(key, true, args);

    /// <summary>Shows a key on a text from then on (in the current language, and in each language the player switches to).</summary>
    public static void SetKey(Text text, string key, params object[] args) => KeyedText.Show(text, Key(key, args));

    /// <summary>The size of a text of that role in that font.</summary>
    public static int Size(TextRole role, Font? font)
    {
        int face = font?.name switch { PixelFont => 0, ThaiFont => 1, _ => 2 };
        return role switch
        {
            //                     pixel  Thai  universal
            TextRole.Body => Pick(16, 24, 22),
            TextRole.Button => Pick(16, 26, 22),
            TextRole.Popup => Pick(16, 24, 20),
            TextRole.Title => Pick(24, 34, 30),
            TextRole.Caption => Pick(8, 18, 16),
            TextRole.Hud => 12,
            _ => Pick(16, 24, 22),
        };
        int Pick(int pixel, int thai, int universal) => face switch { 0 => pixel, 1 => thai, _ => universal };
    }

    /// <summary>Sets the font of the current language and the size of the text's role (Body when it has none).</summary>
    public static void ApplyLanguageFont(Text text)
    {
        text.font = LanguageFont();
        Resize(text);
    }

    /// <summary>Sizes a text for its font and its role; a best-fit text keeps the size as its largest.</summary>
    public static void Resize(Text text)
    {
        var role = text.GetComponent<UiTextRole>()?.role ?? TextRole.Body;
        int size = Size(role, text.font);
        text.fontSize = size;
        if (!text.resizeTextForBestFit) return;
        text.resizeTextMaxSize = size;
        text.resizeTextMinSize = Math.Max(8, size / 2);
    }
}

/// <summary>The role of a kit-made text, so its size follows a change of its font.</summary>
public sealed class UiTextRole : Component
{
    public TextRole role;
}
