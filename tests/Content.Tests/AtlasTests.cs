/*
 * Checks the committed sprite table and texture from two sides: the names the game asks for, and
 * the shape of the atlas itself. Wanted expands a hand-kept name list and Lookup scans the game's
 * source, and both results are looked up in the sets that Names takes from atlas.json. The
 * geometry and slicing tests also use AtlasRepo.Built, the packer's in-memory result, which is
 * built once and shared. One test compares the committed files with that result, which is what
 * lets the geometry test measure the committed table against the built picture's size.
 */
using Xunit;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Content.Tests;

public class AtlasTests
{
    static string SpritesDir => Path.Combine(AtlasRepo.Root, "assets", "sprites");

    /// <summary>
    /// Parses the table anew on each call; the caller disposes it. Names copies the strings into a
    /// set of its own, so that set stays usable afterwards.
    /// </summary>
    static JsonDocument Table() => JsonDocument.Parse(File.ReadAllText(Path.Combine(SpritesDir, "atlas.json")));

    /// <summary>
    /// The comparison is ordinal, so a name that differs only in case counts as missing. A section
    /// that is absent from the table throws here.
    /// </summary>
    static HashSet<string> Names(JsonDocument t, string section) =>
        t.RootElement.GetProperty(section).EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>Expands the game's sprite-name list: fixed names, patterns over all their values.</summary>
    static (List<string> Sprites, List<string> Animations) Wanted()
    {
        var sprites = new List<string>();
        var anims = new List<string>();
        foreach (var raw in File.ReadAllLines(Path.Combine(AtlasRepo.Root, "tests", "Content.Tests", "AtlasSpriteNames.txt")))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // The first space parts the kind from the rest, so sprite names may themselves hold
            // spaces but every entry needs that first one.
            int sp = line.IndexOf(' ');
            string kind = line[..sp], rest = line[(sp + 1)..].Trim();
            if (kind == "sprite") sprites.Add(rest);
            else if (kind == "animation") anims.Add(rest);
            else if (kind == "pattern")
            {
                // A pattern is a template followed by its value lists. For example "tank-{c}-{n};
                // c=red|blue; n=1|2" becomes tank-{c}-{n} and two definitions.
                var parts = rest.Split(';').Select(p => p.Trim()).ToArray();
                IEnumerable<string> names = [parts[0]];
                foreach (var def in parts.Skip(1))
                {
                    var kv = def.Split('=', 2);
                    string key = "{" + kv[0].Trim() + "}";
                    var values = kv[1].Split('|').Select(v => v.Trim()).ToArray();
                    // Each definition multiplies the list by its number of values. In the example
                    // the first gives tank-red-{n} and tank-blue-{n}, the second turns those two
                    // into four full names. A definition whose key is not in the template would
                    // only repeat names.
                    names = names.SelectMany(n => values.Select(v => n.Replace(key, v))).ToList();
                }
                foreach (var n in names)
                {
                    // A brace that is left means a hole without a definition; unchecked, the name
                    // would be reported as a missing sprite instead of a broken pattern.
                    Assert.DoesNotContain('{', n);
                    sprites.Add(n);
                }
            }
            else Assert.Fail($"unknown line in the sprite-name list: {raw}");
        }
        return (sprites, anims);
    }

    [Fact]
    public void Every_sprite_and_animation_the_game_names_is_in_the_atlas()
    {
        using var t = Table();
        var have = Names(t, "sprites");
        var haveAnims = Names(t, "animations");
        var (sprites, anims) = Wanted();
        // Guards against an empty check: a list that shrank would pass the lookup below without
        // proving much. The count is of expanded names, duplicates included.
        Assert.True(sprites.Count > 600, "the name list lost its patterns");
        var missing = sprites.Where(n => !have.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "the game would draw nothing for these sprites: " + string.Join(", ", missing.Take(40)));
        var missingAnims = anims.Where(n => !haveAnims.Contains(n)).ToList();
        Assert.True(missingAnims.Count == 0, "these effects would not play: " + string.Join(", ", missingAnims));
    }

    // Sprite lookups in the game's code: CloneSprite("..."), Resources.Load<Sprite>("...") and
    // Require<Sprite>; interpolated names ($"tank-{x}") must match at least one sprite.
    static readonly Regex Lookup = new(
        @"(?:CloneSprite|(?:Load|TryLoad|Require)\s*<\s*(?:Engine\.)?Sprite\s*>)\s*\(\s*(\$?)@?""((?:[^""\\]|\\.)*)""",
        RegexOptions.Compiled);

    /// <summary>
    /// Source snippets with the name and the interpolation flag that the expression must pull out
    /// of them. Add a row here when Lookup learns a new form, because the scan of the game code
    /// passes silently over calls it cannot match.
    /// </summary>
    public static IEnumerable<object[]> LookupCases() =>
    [
        ["plain call", "ResourcesManager.Instance().CloneSprite(\"castle-standing\")", "castle-standing", false],
        ["spaces and a verbatim string", "CloneSprite( @\"game-over\" )", "game-over", false],
        ["resource load of a sprite", "Resources.Load<Sprite>(\"bonus-star\")", "bonus-star", false],
        ["interpolated name", "CloneSprite($\"bullet-tank-{_power}\")", "bullet-tank-{_power}", true],
    ];

    [Theory]
    [MemberData(nameof(LookupCases))]
    public void The_code_scan_finds_sprite_lookups(string why, string code, string name, bool interpolated)
    {
        // Group 1 holds the dollar sign or nothing, and group 2 the text between the quotes with
        // its escapes still in it.
        var m = Lookup.Match(code);
        Assert.True(m.Success, why);
        Assert.Equal(name, m.Groups[2].Value);
        Assert.Equal(interpolated, m.Groups[1].Value == "$");
    }

    [Fact]
    public void Every_sprite_name_written_in_the_game_code_is_in_the_atlas()
    {
        using var t = Table();
        var have = Names(t, "sprites");
        var game = Path.Combine(AtlasRepo.Root, "game");
        var problems = new List<string>();
        // With no game folder there is nothing to scan, and the test passes.
        if (!Directory.Exists(game)) return;
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Build output can hold generated sources. The separators on both sides keep a folder
            // such as "objects" in the scan.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in Lookup.Matches(File.ReadAllText(file)))
            {
                // Escapes are resolved first, since the atlas holds the plain name.
                string name = Regex.Unescape(m.Groups[2].Value);
                bool ok;
                if (m.Groups[1].Value == "$")
                {
                    // Each {hole} stands for some text; doubled braces are literal ones.
                    var pattern = "^" + string.Concat(Regex.Split(name, @"(\{[^{}]*\})")
                        .Select(p => p.StartsWith('{') && p.EndsWith('}') ? ".+" : Regex.Escape(p.Replace("{{", "{").Replace("}}", "}")))) + "$";
                    // The capturing group makes Split keep the holes. "bullet-tank-{_power}"
                    // becomes ^bullet-tank-.+$, so at least one character must fill the hole. A
                    // single matching sprite is enough; the values one by one are the business of
                    // the patterns in the name list.
                    var re = new Regex(pattern);
                    ok = have.Any(re.IsMatch);
                }
                else ok = have.Contains(name);
                if (!ok) problems.Add($"{Path.GetRelativePath(AtlasRepo.Root, file)}: \"{name}\"");
            }
        }
        Assert.True(problems.Count == 0, "the game asks for sprites the atlas lacks: " + string.Join("; ", problems));
    }

    [Fact]
    public void The_committed_atlas_is_what_the_packer_makes_from_the_sources()
    {
        var built = AtlasRepo.Built;
        Assert.True(File.ReadAllText(Path.Combine(SpritesDir, "atlas.json")) == built.Json,
            "atlas.json is stale: run `dotnet run --project tools/AtlasTool -- .` and commit");
        Assert.True(File.ReadAllBytes(Path.Combine(SpritesDir, "atlas.png")).AsSpan().SequenceEqual(built.Png),
            "atlas.png is stale: run `dotnet run --project tools/AtlasTool -- .` and commit");
    }

    [Fact]
    public void Sprites_lie_inside_the_texture_apart_from_each_other_and_animations_name_sprites()
    {
        using var t = Table();
        var tex = AtlasRepo.Built.Png;
        // A PNG begins with an 8-byte signature, then the IHDR chunk's length and type, so the
        // width stands at bytes 16 to 19 and the height at 20 to 23, both big-endian. Bytes 0, 0,
        // 8, 0 give 2048.
        int texW = (tex[16] << 24) | (tex[17] << 16) | (tex[18] << 8) | tex[19];
        int texH = (tex[20] << 24) | (tex[21] << 16) | (tex[22] << 8) | tex[23];
        var rects = new Dictionary<(int, int, int, int), string>();
        foreach (var p in t.RootElement.GetProperty("sprites").EnumerateObject())
        {
            int x = p.Value.GetProperty("x").GetInt32(), y = p.Value.GetProperty("y").GetInt32();
            int w = p.Value.GetProperty("w").GetInt32(), h = p.Value.GetProperty("h").GetInt32();
            // One free pixel is required along all four edges. With a texture 64 wide and x = 1, a
            // width of 62 ends at 63 and passes, while 63 ends at 64 and fails.
            Assert.True(x >= 1 && y >= 1 && x + w < texW && y + h < texH && w > 0 && h > 0, $"{p.Name} lies outside the texture");
            double px = p.Value.GetProperty("px").GetDouble(), py = p.Value.GetProperty("py").GetDouble();
            Assert.True(px is >= 0 and <= 1 && py is >= 0 and <= 1, $"{p.Name} has its pivot outside the picture");
            // Keying by rectangle keeps a shared picture from being compared with itself below;
            // the first name stands for it in messages.
            rects.TryAdd((x, y, w, h), p.Name); // pictures that are alike share a rectangle
        }
        // Distinct rectangles keep at least 2 px between them, so point filtering never bleeds.
        var list = rects.Keys.OrderBy(r => r.Item2).ToList();
        // The list is sorted by top edge, so the inner loop can stop at the first rectangle that
        // starts 2 px or more below this one. For y = 10 and h = 8, only those starting above y =
        // 20 are compared.
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count && list[j].Item2 < list[i].Item2 + list[i].Item4 + 2; j++)
            {
                var (ax, ay, aw, ah) = list[i];
                var (bx, by, bw, bh) = list[j];
                // A gap on one axis is enough. With ax = 1 and aw = 8, the other rectangle may
                // begin at x = 11 at the earliest if it lies to the right.
                bool apart = bx >= ax + aw + 2 || ax >= bx + bw + 2 || by >= ay + ah + 2 || ay >= by + bh + 2;
                Assert.True(apart, $"{rects[list[i]]} and {rects[list[j]]} touch: one would bleed into the other");
            }
        var names = Names(t, "sprites");
        foreach (var a in t.RootElement.GetProperty("animations").EnumerateObject())
        {
            var frames = a.Value.GetProperty("frames").EnumerateArray().Select(f => f.GetString()!).ToList();
            Assert.True(frames.Count >= 2 && frames.All(names.Contains), $"animation {a.Name} names a missing frame");
            Assert.True(a.Value.GetProperty("fps").GetInt32() > 0, $"animation {a.Name} would never advance");
        }
    }

    [Fact]
    public void Sliced_sprites_stretch_only_where_the_picture_is_the_same_all_along()
    {
        // Between its borders a sliced sprite is stretched; if the columns (or rows) there differ,
        // a corner's curve or a highlight would smear when a panel or button is drawn larger.
        var sliced = AtlasRepo.Built.Content.Sprites.Where(s => !s.Border.IsZero).ToList();
        // These must be among the sliced sprites, otherwise the loops below would pass by having
        // nothing to look at.
        foreach (var family in new[] { "panel_info", "panel_large", "btn_green", "btn_green_small", "bar_bg" })
            Assert.True(sliced.Any(s => s.Name == family), $"{family} has no borders: the game would stretch its corners");
        var problems = new List<string>();
        foreach (var s in sliced)
        {
            var (img, b) = (s.Image, s.Border);
            // Column Left is the reference for the stretched part. With a width of 20 and borders
            // of 6, columns 7 to 13 must equal column 6. The inner break reports a column once,
            // and the limit of 20 is shared by all sprites. Sprites with only top and bottom
            // borders are checked here too, across their full width.
            for (int x = b.Left + 1; x < img.W - b.Right && problems.Count < 20; x++)
                for (int y = 0; y < img.H; y++)
                    if (img[x, y] != img[b.Left, y]) { problems.Add($"{s.Name}: column {x} differs from column {b.Left} at row {y}"); break; }
            if (b.Top == 0 && b.Bottom == 0) continue; // stretched in height as a whole
            // The same check turned round: row Top is the reference, and one zero border out of
            // the two still brings a sprite here.
            for (int y = b.Top + 1; y < img.H - b.Bottom && problems.Count < 20; y++)
                for (int x = 0; x < img.W; x++)
                    if (img[x, y] != img[x, b.Top]) { problems.Add($"{s.Name}: row {y} differs from row {b.Top} at column {x}"); break; }
        }
        Assert.True(problems.Count == 0, "sliced sprites would smear when stretched: " + string.Join("; ", problems));
    }

    [Theory]
    [InlineData("brick", "terrain-classic_033")]
    [InlineData("steel", "terrain-classic_129")]
    [InlineData("house roof", "terrain-city_000")]
    public void Map_tiles_are_one_cell_with_the_pivot_at_the_corner(string what, string name)
    {
        using var t = Table();
        // A tile that was renamed or dropped throws here, so the test fails before any size is
        // compared.
        var r = t.RootElement.GetProperty("sprites").GetProperty(name);
        Assert.True(r.GetProperty("w").GetInt32() == 8 && r.GetProperty("h").GetInt32() == 8, $"a {what} tile would not fill its cell");
        Assert.True(r.GetProperty("px").GetDouble() == 0 && r.GetProperty("py").GetDouble() == 0, $"a {what} tile would be drawn off its cell");
    }
}
