using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>A sprite-frame animation: frames shown one after another at a rate, once or looping.</summary>
public sealed class AnimationClip
{
    public string name { get; }
    public IReadOnlyList<Sprite> frames { get; }
    /// <summary>Frames per second.</summary>
    public float frameRate { get; }
    public bool loop { get; }

    /// <summary>Seconds for one pass through the frames.</summary>
    public float length => frames.Count == 0 || frameRate <= 0 ? 0 : frames.Count / frameRate;

    public AnimationClip(string name, IReadOnlyList<Sprite> frames, float frameRate, bool loop)
    {
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), $"Animation '{name}' needs a positive frame rate");
        this.name = name; this.frames = frames; this.frameRate = frameRate; this.loop = loop;
    }

    public override string ToString() => name;
}

/// <summary>
/// Sprites packed into one texture, with the animations made of them, read from a name table:
/// <code>
/// {"texture":"atlas.png",
///  "sprites":{"&lt;name&gt;":{"x":0,"y":0,"w":32,"h":32,"px":0.5,"py":0.5}, ...},
///  "animations":{"&lt;name&gt;":{"frames":["&lt;sprite name&gt;", ...],"fps":12,"loop":true}, ...}}
/// </code>
/// x and y are pixels from the texture's top-left; px and py the pivot in 0..1 from the bottom-left;
/// 100 pixels make a world unit. Names may contain "/". A sprite may carry
/// <c>"border":[left,bottom,right,top]</c>, the nine-patch borders in its own pixels that a sliced
/// image keeps at their size (<see cref="Sprite.border"/>); without it the borders are zero. The
/// table is content: a frame naming a sprite that is not there, a sprite outside the texture, or
/// borders that are negative or wider than their sprite, fail the load naming both.
/// </summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites;
    readonly Dictionary<string, AnimationClip> _animations;
    readonly Sprite[] _ordered;

    public string name { get; }
    public Texture texture { get; }
    public int spriteCount => _ordered.Length;
    public IReadOnlyDictionary<string, AnimationClip> animations => _animations;

    SpriteAtlas(string name, Texture texture, Sprite[] ordered, Dictionary<string, AnimationClip> animations)
    {
        this.name = name; this.texture = texture;
        _ordered = ordered;
        _sprites = ordered.ToDictionary(static s => s.name, StringComparer.Ordinal);
        _animations = animations;
    }

    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    /// <summary>Every sprite, in the table's order.</summary>
    public Sprite[] GetSprites() => (Sprite[])_ordered.Clone();

    public AnimationClip? GetAnimation(string animationName) => _animations.GetValueOrDefault(animationName);

    /// <summary>Name tables read and parsed on a worker ahead of their <see cref="Load"/> (taken once).</summary>
    static readonly ConcurrentDictionary<string, Task<JsonObject?>> Prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading and parsing a name table on a worker for a later <see cref="Load"/> of the
    /// same file (the start-up's, while the window opens); a table that fails there is read again,
    /// and reported, by the load.
    /// </summary>
    public static void Prefetch(string jsonFile)
    {
        var key = Path.GetFullPath(jsonFile);
        if (Prefetched.ContainsKey(key)) return;
        Prefetched.TryAdd(key, Task.Run(() =>
        {
            try { return JsonNode.Parse(File.ReadAllText(key)) as JsonObject; }
            catch (Exception) { return null; }
        }));
    }

    /// <summary>Reads a name table file; its texture is loaded through the backend, relative to the table.</summary>
    public static SpriteAtlas Load(string name, string jsonFile, IGraphics graphics)
    {
        var prefetched = Prefetched.TryRemove(Path.GetFullPath(jsonFile), out var parsing) ? parsing.Result : null;
        var root = prefetched ?? JsonNode.Parse(File.ReadAllText(jsonFile)) as JsonObject
                   ?? throw new FormatException($"Sprite atlas '{name}': not a JSON object");
        var textureName = (string?)root["texture"] ?? throw new FormatException($"Sprite atlas '{name}': no \"texture\"");
        var texturePath = Path.Combine(Path.GetDirectoryName(jsonFile) ?? ".", textureName);
        if (!File.Exists(texturePath)) throw new FileNotFoundException($"Sprite atlas '{name}': texture '{textureName}' is missing", texturePath);
        return Parse(name, root, graphics.LoadTexture(texturePath));
    }

    /// <summary>Builds the atlas from a parsed name table over an already loaded texture.</summary>
    public static SpriteAtlas Parse(string name, JsonObject root, Texture texture)
    {
        var sprites = new List<Sprite>();
        if (root["sprites"] is JsonObject table)
        {
            foreach (var (spriteName, node) in table)
            {
                if (node is not JsonObject s) throw new FormatException($"Sprite atlas '{name}': sprite '{spriteName}' is not an object");
                float F(string key, float? fallback = null) =>
                    s[key] is JsonValue v ? v.GetValue<float>()
                    : fallback ?? throw new FormatException($"Sprite atlas '{name}': sprite '{spriteName}' has no \"{key}\"");
                var rect = new Rect(F("x"), F("y"), F("w"), F("h"));
                if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0
                    || texture.width > 0 && (rect.xMax > texture.width || rect.yMax > texture.height))
                    throw new FormatException($"Sprite atlas '{name}': sprite '{spriteName}' {rect} lies outside the {texture.width}x{texture.height} texture");
                sprites.Add(new Sprite(spriteName, texture, rect, new Vector2(F("px", 0.5f), F("py", 0.5f)), Sprite.DefaultPixelsPerUnit,
                    Border(name, spriteName, s["border"], rect)));
            }
        }
        var byName = sprites.ToDictionary(static s => s.name, StringComparer.Ordinal);
        var animations = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root["animations"] is JsonObject anims)
        {
            foreach (var (animName, node) in anims)
            {
                if (node is not JsonObject a || a["frames"] is not JsonArray frames)
                    throw new FormatException($"Sprite atlas '{name}': animation '{animName}' has no \"frames\" list");
                var list = new List<Sprite>(frames.Count);
                foreach (var f in frames)
                {
                    var frameName = (string?)f ?? "";
                    list.Add(byName.GetValueOrDefault(frameName)
                             ?? throw new FormatException($"Sprite atlas '{name}': animation '{animName}' names sprite '{frameName}', which the atlas does not have"));
                }
                var fps = a["fps"] is JsonValue fv ? fv.GetValue<float>() : 12f;
                var loop = a["loop"] is not JsonValue lv || lv.GetValue<bool>();
                animations[animName] = new AnimationClip(animName, list, fps, loop);
            }
        }
        return new SpriteAtlas(name, texture, sprites.ToArray(), animations);
    }

    static Vector4 Border(string atlas, string sprite, JsonNode? node, Rect rect)
    {
        if (node == null) return Vector4.Zero;
        if (node is not JsonArray a || a.Count != 4 || a.Any(static v => v is not JsonValue))
            throw new FormatException($"Sprite atlas '{atlas}': sprite '{sprite}' has a \"border\" that is not four numbers [left, bottom, right, top]");
        var b = new Vector4(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a[3]!.GetValue<float>());
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > rect.width || b.Y + b.W > rect.height)
            throw new FormatException($"Sprite atlas '{atlas}': sprite '{sprite}' has borders {b} that do not fit its {rect.width}x{rect.height} pixels");
        return b;
    }

    public override string ToString() => name;
}
