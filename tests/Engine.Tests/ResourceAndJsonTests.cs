/*
 * Covers loading assets by path below Resources.Root, templates registered in code, and the JSON
 * reader and writer used for saved data. The resource tests point the static root at a temporary
 * assets folder with files planted both inside and next to it, so a refused path is told apart
 * from a missing file. The JSON tests need no engine scope: they compare exact text on writing and
 * feed sound and damaged text on reading.
 */
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class ResourceTests
{
    /// <summary>
    /// Must be created after the scope whose folder it fills. Using declarations are disposed in
    /// reverse order, so the old root is back before the scope ends.
    /// </summary>
    sealed class AssetsFolder : IDisposable
    {
        readonly string? _previousRoot;
        public string Root { get; }
        public string Outside { get; }

        public AssetsFolder(EngineScope scope)
        {
            _previousRoot = Resources.Root;
            Root = Path.Combine(scope.Folder, "assets");
            Outside = Path.Combine(scope.Folder, "secret.txt");
            Directory.CreateDirectory(Path.Combine(Root, "configs"));
            File.WriteAllText(Path.Combine(Root, "configs", "waves.json"), "{\"waves\":3}");
            File.WriteAllText(Path.Combine(Root, "readme.txt"), "inside");
            File.WriteAllText(Outside, "outside the assets");
            // This folder's name starts with "assets", so a bare prefix comparison of paths would
            // wrongly count it as inside the root.
            Directory.CreateDirectory(Path.Combine(scope.Folder, "assets-other"));
            File.WriteAllText(Path.Combine(scope.Folder, "assets-other", "x.txt"), "a sibling folder");
            Resources.Root = Root;
        }

        /// <summary>
        /// The saved root may be null; the ! only quiets the compiler and null is put back as it
        /// was.
        /// </summary>
        public void Dispose() => Resources.Root = _previousRoot!;
    }

    [Fact]
    public void Text_loads_by_extension_less_path_and_a_miss_is_null_with_the_path_logged()
    {
        using var scope = new EngineScope();
        using var assets = new AssetsFolder(scope);

        Assert.Equal("{\"waves\":3}", Resources.Load<TextAsset>("configs/waves")!.text);
        // A second load hands out the same object, not an equal copy.
        Assert.Same(Resources.Load<TextAsset>("configs/waves"), Resources.Load<TextAsset>("configs/waves"));
        // Has to come before the miss below, which does write a line.
        Assert.Empty(scope.Lines);

        Assert.Null(Resources.Load<TextAsset>("configs/missing"));
        Assert.Contains(scope.Lines, l => l.Message.Contains("'configs/missing'"));

        var ex = Assert.Throws<ResourceNotFoundException>(() => Resources.Require<TextAsset>("map/999"));
        Assert.Equal("map/999", ex.ResourcePath);
        Assert.Contains("'map/999'", ex.Message);

        Assert.Null(Resources.Load<Template>("Prefabs/none"));
    }

    /// <summary>
    /// Several of these lead to planted files. From assets, "configs/../../secret" goes into
    /// configs, back to assets, then out to the scope folder, where secret.txt exists.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../secret",
        "configs/../../secret",
        "./../secret",
        "configs/../../assets-other/x",
        "..",
        "../",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_path_never_reaches_outside_the_assets_folder(string path)
    {
        using var scope = new EngineScope();
        using var assets = new AssetsFolder(scope);

        Assert.Null(Resources.Load<TextAsset>(path));
        // Require reports a refused path just like a missing one, with the same exception type.
        Assert.Throws<ResourceNotFoundException>(() => Resources.Require<TextAsset>(path));
        Assert.Null(Resources.FindFile(path, ".txt", ""));
    }

    [Fact]
    public void An_absolute_path_never_reaches_outside_the_assets_folder()
    {
        using var scope = new EngineScope();
        using var assets = new AssetsFolder(scope);
        // Path.Combine drops its first part when the second is absolute, so simply joining root
        // and path would open this file.
        var absolute = Path.Combine(scope.Folder, "secret");
        Assert.Null(Resources.Load<TextAsset>(absolute));
        Assert.Null(Resources.FindFile(absolute, ".txt"));
        Assert.Null(Resources.FindFile(assets.Outside));
        Assert.Null(Resources.FindFile("/etc/hostname"));
    }

    [Fact]
    public void Templates_registered_in_code_load_by_path_and_a_new_registration_replaces_the_old()
    {
        using var scope = new EngineScope();
        Templates.Register("Prefabs/bullet", () => new GameObject("bullet"));
        var first = Resources.Require<Template>("Prefabs/bullet");
        Assert.Equal("bullet", EngineObject.Instantiate(first).name);

        // The path has already been loaded once, so the new registration must also win over
        // anything remembered from that load.
        Templates.Register("Prefabs/bullet", () => new GameObject("bullet v2"));
        var second = Resources.Require<Template>("Prefabs/bullet");
        Assert.Equal("bullet v2", EngineObject.Instantiate(second).name);
        Assert.True(Templates.Contains("Prefabs/bullet"));
    }
}

public sealed class JsonTests
{
    /// <summary>
    /// The field initialisers double as the expected text in the first test; changing a default or
    /// the order of fields changes that text.
    /// </summary>
    public sealed record Progress
    {
        public int stage = 4;
        public string name = "Morvix";
        public long coins = 1200;
        public bool[] stars = { true, false, true };
        public Kind kind = Kind.Gold;
    }

    public enum Kind { None, Silver, Gold }

    public class SaveBase
    {
        public int version = 2;
        public string id = "a";
    }

    public sealed class SaveRecord : SaveBase
    {
        /// <summary>
        /// Placed before alpha so that declaration order differs from alphabetical order.
        /// </summary>
        public int zeta = 1;
        public int alpha = 2;
    }

    /// <summary>
    /// A property between two fields shows that both kinds of member share one order.
    /// </summary>
    public sealed class Mixed
    {
        public int first = 1;
        public int Second { get; set; } = 2;
        public int third = 3;
    }

    [Fact]
    public void Public_fields_are_written_in_declaration_order_base_class_first()
    {
        // The enum is written as its number: Gold is 2.
        Assert.Equal("{\"stage\":4,\"name\":\"Morvix\",\"coins\":1200,\"stars\":[true,false,true],\"kind\":2}", Json.Serialize(new Progress()));
        Assert.Equal("{\"version\":2,\"id\":\"a\",\"zeta\":1,\"alpha\":2}", Json.Serialize(new SaveRecord()));
        Assert.Equal("{\"first\":1,\"Second\":2,\"third\":3}", Json.Serialize(new Mixed()));
        Assert.Equal(new Progress { stars = new[] { true, false, true } }.stage, Json.Deserialize<Progress>(Json.Serialize(new Progress()))!.stage);
        // Members come in another order and zeta is absent, so zeta keeps its initial value 1
        // while the others become 9 and 3.
        var back = Json.Deserialize<SaveRecord>("{\"alpha\":9,\"version\":3}")!;
        Assert.Equal((9, 3, 1), (back.alpha, back.version, back.zeta));
    }

    /// <summary>
    /// The first value only names the case in the failure message. The cases range from text that
    /// is not JSON to sound JSON that does not fit Progress, such as a number beyond int.
    /// </summary>
    public static TheoryData<string, string?> Damaged => new()
    {
        { "null text", null },
        { "empty", "" },
        { "spaces", "   " },
        { "not JSON", "stage=4" },
        { "cut off", "{\"stage\":4,\"name\":\"Mor" },
        { "wrong shape", "[1,2,3]" },
        { "text where a number belongs", "{\"stage\":\"four\"}" },
        { "number too large", "{\"stage\":99999999999999999999}" },
        { "object where a list belongs", "{\"stars\":{\"a\":1}}" },
        { "JSON null", "null" },
        { "trailing garbage", "{\"stage\":1} x" },
        { "nested too deep", new string('[', 1000) + new string(']', 1000) },
        { "enum out of text", "{\"kind\":\"Platinum\"}" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_text_is_refused_without_an_exception(string name, string? text)
    {
        var ok = Json.TryDeserialize<Progress>(text, out var value);
        Assert.False(ok, $"{name}: damaged save text was accepted");
        // A refusal must not hand out a half-filled object, even where some members were read
        // before the damage.
        Assert.Null(value);
    }

    [Fact]
    public void Sound_text_is_accepted_with_comments_trailing_commas_and_numbers_as_text()
    {
        // "7" in quotes is read as a number, whereas "four" among the damaged cases is refused;
        // kind 1 gives Silver.
        Assert.True(Json.TryDeserialize<Progress>("{ // saved\n \"stage\": \"7\", \"kind\": 1, }", out var p));
        Assert.Equal(7, p!.stage);
        Assert.Equal(Kind.Silver, p.kind);
    }
}
