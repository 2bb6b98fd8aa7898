using System.Globalization;

namespace AtlasTool;

/// <summary>
/// The readable sprite sources: one palette (a character per colour) and text grids.
/// A grid block starts with "sprite NAME [mirror] [scale N]" and ends at a blank line; its rows
/// use the palette's characters. "mirror" means the rows hold the left half and the right half
/// is its mirror image. "colour C RRGGBB[AA]" lines give a file its own extra characters.
/// Names that start with "@" are bases that the generators read; the others go into the atlas.
/// </summary>
public sealed class Sources
{
    public readonly Dictionary<char, uint> Palette = new();
    public readonly Dictionary<string, Image> Grids = new(StringComparer.Ordinal);
    /// <summary>Raw characters of each grid, for generators that treat some characters as roles.</summary>
    public readonly Dictionary<string, string[]> Raw = new(StringComparer.Ordinal);
    public readonly List<string> Order = [];
    /// <summary>Free "key value..." lines of table files (skins.txt and the like), by file name.</summary>
    public readonly Dictionary<string, List<string[]>> Tables = new(StringComparer.Ordinal);

    public static Sources Load(string dir)
    {
        var s = new Sources();
        s.ReadPalette(File.ReadAllLines(Path.Combine(dir, "palette.txt")));
        foreach (var f in Directory.GetFiles(dir, "*.txt").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
        {
            var name = Path.GetFileName(f);
            if (name == "palette.txt") continue;
            var lines = File.ReadAllLines(f);
            if (name.EndsWith(".table.txt", StringComparison.Ordinal))
                s.Tables[name[..^".table.txt".Length]] = lines.Select(l => l.Trim())
                    .Where(l => l.Length > 0 && !l.StartsWith('#'))
                    .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
            else s.ReadGrids(name, lines);
        }
        return s;
    }

    public static uint ParseHex(string h)
    {
        uint v = uint.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return h.Length == 6 ? 0xFF000000u | v : ((v & 0xFF) << 24) | (v >> 8);
    }

    void ReadPalette(string[] lines)
    {
        foreach (var l in lines)
        {
            if (l.Length == 0 || l[0] == '#') continue;
            var p = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Palette[p[0][0]] = ParseHex(p[1]);
        }
    }

    void ReadGrids(string file, string[] lines)
    {
        var local = new Dictionary<char, uint>(Palette);
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i].TrimEnd();
            if (l.StartsWith("colour ", StringComparison.Ordinal))
            {
                var p = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                local[p[1][0]] = ParseHex(p[2]);
                continue;
            }
            if (!l.StartsWith("sprite ", StringComparison.Ordinal)) continue;
            var head = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string name = head[1];
            bool mirror = head.Contains("mirror");
            int scale = 1;
            int si = Array.IndexOf(head, "scale");
            if (si > 0) scale = int.Parse(head[si + 1], CultureInfo.InvariantCulture);
            var rows = new List<string>();
            while (i + 1 < lines.Length && lines[i + 1].Trim().Length > 0) rows.Add(lines[++i].TrimEnd());
            if (mirror) rows = rows.Select(r => r + new string(r.Reverse().ToArray())).ToList();
            int w = rows.Max(r => r.Length);
            if (rows.Any(r => r.Length != w)) throw new FormatException($"{file}: rows of {name} differ in length");
            var img = new Image(w, rows.Count);
            for (int y = 0; y < rows.Count; y++)
                for (int x = 0; x < w; x++)
                {
                    char c = rows[y][x];
                    if (c == '.') continue;
                    if (local.TryGetValue(c, out var col)) img[x, y] = col;
                    else if (!char.IsDigit(c) && c != 't') throw new FormatException($"{file}: {name} uses '{c}', which no palette names");
                }
            if (Grids.ContainsKey(name)) throw new FormatException($"{file}: {name} is defined twice");
            Grids[name] = scale == 1 ? img : img.Scale(scale);
            Raw[name] = rows.ToArray();
            Order.Add(name);
        }
    }

    public Image Grid(string name) => Grids.TryGetValue(name, out var g) ? g.Clone()
        : throw new KeyNotFoundException($"no sprite source named {name}");

    /// <summary>A grid whose role characters (digits, 't') are coloured by the given table.</summary>
    public Image Roles(string name, Func<char, int, int, uint?> role)
    {
        var rows = Raw[name];
        var img = Grid(name);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                char c = rows[y][x];
                if (char.IsDigit(c) || c == 't') { var v = role(c, x, y); if (v.HasValue) img[x, y] = v.Value; }
            }
        return img;
    }
}
