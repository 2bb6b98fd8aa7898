/*
 * Holds a sample line and the expected font for each of the seven languages, for tests that draw
 * or check translated text.
 */
namespace Desktop.Tests;

/// <summary>One line a player would read in each language, with its font.</summary>
static class LanguageSamples
{
    /// <summary>
    /// A language added here needs an entry in Lines too, and a case in FontOf unless it uses
    /// "Arial Bold".
    /// </summary>
    public static readonly string[] Order = ["en", "pt", "ru", "es", "th", "tr", "vi"];

    public static readonly Dictionary<string, string> Lines = new()
    {
        ["en"] = "Tap to start! Defend the base.",
        ["pt"] = "Toque para começar! Você está pronto para a missão?",
        ["ru"] = "Нажмите, чтобы начать! Защитите штаб ещё раз.",
        ["es"] = "¡Toca para empezar! ¿Listo para otra partida, compañero?",
        ["th"] = "แตะเพื่อเริ่มเกม ยินดีต้อนรับสู่การต่อสู้ที่ยิ่งใหญ่!",
        ["tr"] = "Başlamak için dokunun! Düşmanı yendiğinde ödül kazanırsın.",
        ["vi"] = "Nhấn để bắt đầu! Chúc bạn giữ vững căn cứ.",
    };

    /// <summary>
    /// The names carry no folder; MenuScreenshotTests puts "fonts/" in front before comparing.
    /// </summary>
    public static string FontOf(string language) => language switch
    {
        "en" => "Press Start",
        "th" => "Mitr-Bold",
        _ => "Arial Bold",
    };
}
