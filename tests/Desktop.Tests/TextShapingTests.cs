/*
 * Checks that the shipped fonts can show the game's languages and that shaped text measures, draws
 * and stacks its marks consistently, then checks the LRU cache's eviction rules. The font tests go
 * straight to TextShaper with a font file path: first coverage of single letters, then whole
 * sentences, then the placement of Thai and Vietnamese marks. Headless measurement is compared
 * with the shaper so that layout agrees in both. The cache tests pass a callback that collects
 * evicted values, and read the eviction order from that list.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Xunit;

namespace Desktop.Tests;

public class TextShapingTests
{
    /// <summary>Every Vietnamese letter: the twelve vowels with each of the six tones, in both cases, and đ.</summary>
    static string VietnameseLetters()
    {
        var sb = new StringBuilder("ĐđBCDGHKLMNPQRSTVXbcdghklmnpqrstvx");
        // Combining marks: grave, acute, hook above, tilde and dot below, after the toneless form.
        // Twelve vowels by six tones by two cases give 144 letters.
        string[] tones = ["", "\u0300", "\u0301", "\u0309", "\u0303", "\u0323"];
        foreach (var v in "aăâeêioôơuưy")
        foreach (var t in tones)
        {
            // Form C joins vowel and mark into one code point, so â with U+0301 becomes the single
            // letter ấ and the font is asked for that letter, not for its pieces.
            var lower = (v + t).Normalize(NormalizationForm.FormC);
            sb.Append(lower).Append(lower.ToUpper(CultureInfo.GetCultureInfo("vi-VN")));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Both ends are included: 0x20 to 0x7E gives 95 characters. A range reaching into the
    /// surrogates (0xD800 to 0xDFFF) would throw.
    /// </summary>
    static string Range(int from, int to) => string.Concat(Enumerable.Range(from, to - from + 1).Select(char.ConvertFromUtf32));

    static string Ascii => Range(0x20, 0x7E);

    /// <summary>
    /// Ё and ё are added by hand because they lie outside U+0410 to U+044F. The Thai range is split
    /// because U+0E3B to U+0E3E are unassigned, and no font could be expected to cover them.
    /// </summary>
    public static TheoryData<string, string, string> Languages => new()
    {
        { "en", "Press Start", Ascii },
        { "pt", "Arial Bold", Ascii + "ÁÂÃÀÇÉÊÍÓÔÕÚÜáâãàçéêíóôõúüªº«»—" },
        { "ru", "Arial Bold", Ascii + Range(0x410, 0x44F) + "Ёё№«»—" },
        { "es", "Arial Bold", Ascii + "ÁÉÍÑÓÚÜáéíñóúü¡¿«»—" },
        // Thai: every consonant, vowel, tone mark, sign and digit.
        { "th", "Mitr-Bold", Ascii + Range(0x0E01, 0x0E3A) + Range(0x0E3F, 0x0E5B) },
        { "tr", "Arial Bold", Ascii + "ÇĞİÖŞÜçğıöşüÂÎÛâîû" },
        { "vi", "Arial Bold", Ascii + VietnameseLetters() },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_letter_of_each_language_has_a_glyph_in_its_font(string language, string font, string letters)
    {
        var missing = TextShaper.MissingCharacters(Assets.Font(font), letters);
        Assert.True(missing.Length == 0, $"{language}: these letters would show as empty boxes in {font}: {string.Join(" ", missing)}");
    }

    public static TheoryData<string, string, string> Sentences => new()
    {
        { "en", "Press Start", LanguageSamples.Lines["en"] },
        { "pt", "Arial Bold", LanguageSamples.Lines["pt"] },
        { "ru", "Arial Bold", LanguageSamples.Lines["ru"] },
        { "es", "Arial Bold", LanguageSamples.Lines["es"] },
        { "th", "Mitr-Bold", LanguageSamples.Lines["th"] },
        { "tr", "Arial Bold", LanguageSamples.Lines["tr"] },
        { "vi", "Arial Bold", LanguageSamples.Lines["vi"] },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void A_shaped_sentence_has_no_empty_boxes_and_its_ink_fits_its_picture(string language, string font, string sentence)
    {
        var path = Assets.Font(font);
        // Shaping can swap or combine glyphs, so a sentence is checked after shaping as well as
        // letter by letter.
        Assert.True(TextShaper.MissingGlyphs(path, sentence) == 0, $"{language}: the shaped line '{sentence}' shows empty boxes");
        var bitmap = TextShaper.Rasterise(path, 32, sentence)!;
        // Layout relies on Measure and drawing on the bitmap, so their line sizes must be equal,
        // not merely close.
        Assert.Equal(TextShaper.Measure(path, 32, sentence), bitmap.LineSize);
        // Ink on the picture's border means a mark or diacritic was cut off.
        for (int x = 0; x < bitmap.Width; x++)
            Assert.True(bitmap.AlphaAt(x, 0) == 0 && bitmap.AlphaAt(x, bitmap.Height - 1) == 0, $"{language}: the top or bottom of '{sentence}' is clipped");
        for (int y = 0; y < bitmap.Height; y++)
            Assert.True(bitmap.AlphaAt(0, y) == 0 && bitmap.AlphaAt(bitmap.Width - 1, y) == 0, $"{language}: the sides of '{sentence}' are clipped");
    }

    [Fact]
    public void Thai_tone_marks_stack_over_upper_vowels_and_take_no_room()
    {
        var mitr = Assets.Font("Mitr-Bold");
        // ท่ (tone on the consonant) against ที่ (tone over the vowel ี): the tone must ride higher.
        var bare = TextShaper.GlyphInk(mitr, 48, "ท่");
        var stacked = TextShaper.GlyphInk(mitr, 48, "ที่");
        // Y runs downwards, so a smaller yMin is higher. The last ink box is the tone mark in both
        // strings, and it must rise by more than 3 pixels: from a bare top of 10, it must end
        // above 7.
        Assert.True(stacked[^1].yMin < bare[^1].yMin - 3,
            $"the tone mark of ที่ collides with its vowel (top {stacked[^1].yMin:0.0} vs {bare[^1].yMin:0.0} on ท่)");
        // The marks sit over their letter, not after it.
        Assert.Equal(TextShaper.Measure(mitr, 48, "ท").X, TextShaper.Measure(mitr, 48, "ที่").X, 0.01);
        // The lone consonant gives the letter's own extent. Each mark's centre must fall within
        // it, with 2 pixels of slack on the right only.
        var baseInk = TextShaper.GlyphInk(mitr, 48, "ท")[0];
        foreach (var mark in stacked.Skip(1))
            Assert.True(mark.center.X > baseInk.xMin && mark.center.X < baseInk.xMax + 2,
                $"a mark of ที่ sits beside its letter (centre {mark.center.X:0.0}, letter {baseInk.xMin:0.0}..{baseInk.xMax:0.0})");
    }

    /// <summary>
    /// The last case types the breve before the dot below, which is not Unicode's canonical order,
    /// so the shaper must cope with marks in either order.
    /// </summary>
    [Theory]
    [InlineData("Ấ", "A\u0302\u0301")]
    [InlineData("ữ", "u\u031B\u0303")]
    [InlineData("Ặ", "A\u0306\u0323")]
    public void Vietnamese_stacked_diacritics_look_the_same_typed_whole_or_in_parts(string whole, string parts)
    {
        var arimo = Assets.Font("Arial Bold");
        var a = TextShaper.Rasterise(arimo, 40, whole)!;
        var b = TextShaper.Rasterise(arimo, 40, parts)!;
        // Sizes are compared too, because equal bytes alone could describe different shapes, such
        // as 2 by 8 and 4 by 4 pixels.
        Assert.True(a.Width == b.Width && a.Height == b.Height && a.Rgba.AsSpan().SequenceEqual(b.Rgba),
            $"'{whole}' typed as separate marks draws differently from the precomposed letter");
    }

    [Fact]
    public void Vietnamese_tone_over_a_circumflex_is_drawn_not_dropped()
    {
        var arimo = Assets.Font("Arial Bold");
        // The face has its own letters for stacked marks; they must differ from the bare Â.
        var plain = TextShaper.Rasterise(arimo, 40, "Â")!.Rgba;
        Assert.False(TextShaper.Rasterise(arimo, 40, "Ấ")!.Rgba.AsSpan().SequenceEqual(plain), "the acute of Ấ is missing");
        Assert.False(TextShaper.Rasterise(arimo, 40, "Ầ")!.Rgba.AsSpan().SequenceEqual(plain), "the grave of Ầ is missing");
    }

    [Fact]
    public void Headless_measurement_is_the_shaped_size_so_layout_matches_the_window()
    {
        var headless = new HeadlessGraphics();
        var font = new Font("fonts/Arial Bold", Assets.Font("Arial Bold"));
        var size = headless.MeasureText(font, "Nhấn để bắt đầu", 24);
        Assert.Equal(TextShaper.Measure(font.filePath, 24, "Nhấn để bắt đầu"), size);
        // The rough estimate of 0.6 of the size per character would give 15 * 24 * 0.6 = 216. A
        // different width shows that the text was really shaped and did not take the fallback used
        // for an unreadable font.
        Assert.NotEqual("Nhấn để bắt đầu".Length * 24 * 0.6f, size.X);
        // Wider text measures wider; the line height is the face's, not the text's.
        var shorter = headless.MeasureText(font, "Nhấn", 24);
        Assert.True(shorter.X < size.X && shorter.Y == size.Y);
        // A font that cannot be read still gives layout a size.
        Assert.Equal(new Vector2(3 * 10 * 0.6f, 10), headless.MeasureText(new Font("x", "/nonexistent.ttf"), "abc", 10));
    }

    [Fact]
    public void Text_is_shaped_at_whole_pixel_sizes_so_measure_and_draw_agree()
    {
        var font = Assets.Font("Press Start");
        // A size of 16.3 must behave as 16 in measuring, and the next check holds the drawn bitmap
        // to the same size.
        Assert.Equal(TextShaper.Measure(font, 16, "START"), TextShaper.Measure(font, 16.3f, "START"));
        Assert.Equal(TextShaper.Rasterise(font, 16.3f, "START")!.LineSize, TextShaper.Measure(font, 16.3f, "START"));
        // Empty text has no picture, so callers of Rasterise must handle null.
        Assert.Null(TextShaper.Rasterise(font, 16, ""));
    }
}

public class LruCacheTests
{
    [Fact]
    public void Least_recently_used_entries_go_first_and_are_handed_back()
    {
        var evicted = new List<string>();
        var cache = new LruCache<int, string>(3, evicted.Add);
        cache.Add(1, "a"); cache.Add(2, "b"); cache.Add(3, "c");
        Assert.True(cache.TryGet(1, out _)); // 1 is now the most recent
        // The lookup left the order, oldest first, as 2, 3, 1, so the fourth entry pushes out 2
        // and hands back "b".
        cache.Add(4, "d");
        Assert.Equal(["b"], evicted);
        Assert.False(cache.TryGet(2, out _));
        Assert.True(cache.TryGet(1, out var one) && one == "a");
        // The key is already present, so the count stays at 3 and no other entry is evicted to
        // make room.
        cache.Add(1, "a2"); // replacing hands the old value back
        Assert.Equal(["b", "a"], evicted);
        Assert.Equal(3, cache.Count);
    }

    [Fact]
    public void A_weight_bound_evicts_until_the_total_fits_but_keeps_the_newest()
    {
        var evicted = new List<int>();
        // The count limit of 100 is far out of reach, so only the weight bound of 10 acts here,
        // and each value is its own weight.
        var cache = new LruCache<string, int>(100, evicted.Add, maxWeight: 10, weigh: v => v);
        cache.Add("a", 4); cache.Add("b", 4);
        // The total would be 12, so one entry of 4 goes and 8 remains.
        cache.Add("c", 4);
        Assert.Equal([4], evicted);
        Assert.Equal(8, cache.Weight);
        // Evicting both older entries still leaves 50 against a bound of 10. Eviction must stop at
        // the newest entry, or the caller would lose what it just added.
        cache.Add("huge", 50); // alone over the bound, yet about to be drawn
        Assert.Equal(1, cache.Count);
        Assert.True(cache.TryGet("huge", out _));
    }
}
