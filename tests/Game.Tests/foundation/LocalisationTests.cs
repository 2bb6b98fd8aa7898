/*
 * Tests the Multilingual component's choice of font and words, including a missing key, a change
 * of language and a language without a table. Each test goes through Load, which saves a language
 * in the fixture's store and then initializes a new component on it.
 */
using Engine;
using velmora;
using static velmora.Preferences;

namespace GameTests.Foundation;

[Collection("Game")]
public class LocalisationTests
{
    static Multilingual Load(StoreFixture f, string? language)
    {
        GameLoop.ResetForTests();
        // Must be saved before Initialize, so that the component starts in this language; null
        // leaves the store as it is.
        if (language != null) f.Save.SaveGame(DataFieldId.CurrentLanguage, language);
        var m = new GameObject("Multilingual").AddComponent<Multilingual>();
        m.Initialize();
        return m;
    }

    [Theory]
    [InlineData("en", "Press Start")]
    [InlineData("th", "Mitr-Bold")]
    [InlineData("vi", "Arial Bold")]
    [InlineData("ru", "Arial Bold")]
    [InlineData("tr", "Arial Bold")]
    public void Each_language_has_its_font_and_its_own_texts(string code, string font)
    {
        using var f = new StoreFixture();
        var m = Load(f, code);
        Assert.Equal(font, m.GetSuitableFontName());
        Assert.NotNull(Resources.Load<Font>("fonts/" + font));
        var text = m.GetText("button_play_key");
        Assert.False(string.IsNullOrWhiteSpace(text));
        Assert.NotEqual("button_play_key", text);
    }

    [Fact]
    public void A_missing_key_shows_itself_and_is_logged()
    {
        using var f = new StoreFixture();
        var m = Load(f, "ru");
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        // Log is static, so the listener is removed in the finally block; otherwise it would go on
        // collecting lines from later tests.
        Log.MessageLogged += Listen;
        try { Assert.Equal("no_such_key", m.GetText("no_such_key")); }
        finally { Log.MessageLogged -= Listen; }
        Assert.Contains("multi key :no_such_key", lines);
    }

    [Fact]
    public void A_change_of_language_takes_effect_at_the_next_lookup()
    {
        using var f = new StoreFixture();
        var m = Load(f, "en");
        var english = m.GetText("button_yes_key");
        m.ChangeLanguage("pt");
        Assert.NotEqual(english, m.GetText("button_yes_key"));
        // The change must also reach the store, not just the running component.
        Assert.Equal("pt", f.Raw("CurrentLanguage"));
    }

    [Fact]
    public void A_language_without_a_table_falls_back_to_english_instead_of_failing()
    {
        using var f = new StoreFixture();
        var m = Load(f, "kr");
        // The English text is fetched first, from a second component on the same store; the "kr"
        // component is asked after that.
        Assert.Equal(Load(f, "en").GetText("button_yes_key"), m.GetText("button_yes_key"));
    }

    [Fact]
    public void A_key_sets_the_font_and_the_text()
    {
        using var f = new StoreFixture();
        Load(f, "th");
        var text = new GameObject("label").AddComponent<Engine.UI.Text>();
        // SetKey is given no Multilingual: it works with the language that Load set up, which is
        // why Load's result can be dropped.
        UiText.SetKey(text, "loading_key");
        Assert.Equal("fonts/Mitr-Bold", text.font!.name);
        Assert.NotEqual("loading_key", text.text);
    }
}
