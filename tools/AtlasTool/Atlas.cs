using System.Globalization;
using System.Text;

namespace AtlasTool;

/// <summary>
/// One picture of the atlas: its name, pixels, pivot (0..1 from the bottom-left) and, for pictures
/// drawn sliced at any size, the nine-patch borders in pixels (left, bottom, right, top).
/// </summary>
public sealed record SpriteOut(string Name, Image Image, double Px = 0.5, double Py = 0.5, bool Extrude = false, string Group = "", Border Border = default);

/// <summary>Nine-patch borders in pixels: what a sliced image keeps unstretched at each side.</summary>
public readonly record struct Border(int Left, int Bottom, int Right, int Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
    public static Border All(int b) => new(b, b, b, b);
    /// <summary>End caps only: the picture stretches along its length, never in height.</summary>
    public static Border Caps(int c) => new(c, 0, c, 0);
}

public sealed record AnimationOut(string Name, string[] Frames, int Fps, bool Loop);

/// <summary>The sprites and animations that the generators produce, in the order they were added.</summary>
public sealed class AtlasContent
{
    public readonly List<SpriteOut> Sprites = [];
    public readonly List<AnimationOut> Animations = [];
    readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public void Add(SpriteOut s)
    {
        if (!_names.Add(s.Name)) throw new InvalidOperationException($"sprite {s.Name} is made twice");
        Sprites.Add(s);
    }

    public void Add(string name, Image img, string group, double px = 0.5, double py = 0.5) => Add(new SpriteOut(name, img, px, py, false, group));

    /// <summary>A picture drawn sliced: corners kept, edges stretched along their length, the middle freely.</summary>
    public void Add(string name, Image img, string group, Border border)
    {
        if (border.Left < 0 || border.Bottom < 0 || border.Right < 0 || border.Top < 0
            || border.Left + border.Right > img.W || border.Bottom + border.Top > img.H)
            throw new InvalidOperationException($"sprite {name}: borders {border} do not fit its {img.W} x {img.H} pixels");
        Add(new SpriteOut(name, img, 0.5, 0.5, false, group, border));
    }

    public void Animate(string name, int fps, bool loop, params string[] frames) => Animations.Add(new AnimationOut(name, frames, fps, loop));
}

/// <summary>Builds the atlas in memory: the texture, its name table and the contact sheet.</summary>
public static class AtlasBuilder
{
    public sealed record Result(byte[] Png, string Json, byte[] ContactPng, AtlasContent Content);

    public static string SourceDir(string repoRoot) => Path.Combine(repoRoot, "tools", "AtlasTool", "sprites");

    public static AtlasContent Generate(string repoRoot)
    {
        var src = Sources.Load(SourceDir(repoRoot));
        var content = new AtlasContent();
        Terrain.Make(src, content);
        Tanks.Make(src, content);
        Battle.Make(src, content);
        Ui.Make(src, content);
        return content;
    }

    public static Result Build(string repoRoot)
    {
        var content = Generate(repoRoot);
        var packed = Packer.Pack(content.Sprites);
        var json = Json(packed, content.Animations);
        var contact = ContactSheet.Draw(content, packed);
        return new Result(Png.Encode(packed.Texture), json, Png.Encode(contact), content);
    }

    static string Num(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    static string Esc(string s)
    {
        var b = new StringBuilder();
        foreach (var c in s)
        {
            if (c == '"' || c == '\\') b.Append('\\').Append(c);
            else if (c < 0x20) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>The name table; one sprite a line, in name order, so a diff shows what changed.</summary>
    static string Json(Packer.Packed packed, List<AnimationOut> anims)
    {
        var b = new StringBuilder();
        b.Append("{\n  \"texture\": \"atlas.png\",\n  \"sprites\": {\n");
        var names = packed.Rects.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList();
        for (int i = 0; i < names.Count; i++)
        {
            var r = packed.Rects[names[i]];
            b.Append("    \"").Append(Esc(names[i])).Append("\": {\"x\": ").Append(r.X).Append(", \"y\": ").Append(r.Y)
             .Append(", \"w\": ").Append(r.W).Append(", \"h\": ").Append(r.H)
             .Append(", \"px\": ").Append(Num(r.Px)).Append(", \"py\": ").Append(Num(r.Py));
            if (!r.Border.IsZero)
                b.Append(", \"border\": [").Append(r.Border.Left).Append(", ").Append(r.Border.Bottom).Append(", ")
                 .Append(r.Border.Right).Append(", ").Append(r.Border.Top).Append(']');
            b.Append('}')
             .Append(i + 1 < names.Count ? ",\n" : "\n");
        }
        b.Append("  },\n  \"animations\": {\n");
        var sorted = anims.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        for (int i = 0; i < sorted.Count; i++)
        {
            var a = sorted[i];
            b.Append("    \"").Append(Esc(a.Name)).Append("\": {\"frames\": [")
             .Append(string.Join(", ", a.Frames.Select(f => "\"" + Esc(f) + "\"")))
             .Append("], \"fps\": ").Append(a.Fps).Append(", \"loop\": ").Append(a.Loop ? "true" : "false").Append('}')
             .Append(i + 1 < sorted.Count ? ",\n" : "\n");
        }
        b.Append("  }\n}\n");
        return b.ToString();
    }
}
