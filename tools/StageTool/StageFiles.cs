/*
 * Turns stages into the exact bytes of the asset files. StageLayers.From expands a field of blocks
 * into five grids of tile numbers, Map writes those grids and the spawn points as TMX text, and
 * All collects maps, wave files and tilesets by relative path for Program to compare or write.
 * Because that comparison is byte for byte, the text has fixed line ends and any change of spacing
 * counts as a difference.
 */
using System.Globalization;
using System.Text;

namespace StageTool;

/// <summary>The five tile layers of a stage as gids, row by row from the top, 52 x 52.</summary>
public sealed class StageLayers
{
    public const int Size = StageGenerator.MapSize;
    /// <summary>
    /// The order is shared: Map writes Layers[k] under Names[k], and the properties below pick
    /// their grids by the same index.
    /// </summary>
    public static readonly string[] Names = ["Terrain-0", "Terrain-1", "Terrain-1-a", "Terrain-1-z", "Terrain-2"];

    /// <summary>
    /// New grids are all 0, which TMX reads as no tile, so From sets just the cells that hold
    /// something.
    /// </summary>
    public int[][] Layers { get; } = Names.Select(_ => new int[Size * Size]).ToArray();

    public int[] Ground => Layers[0];
    public int[] Walls => Layers[1];
    public int[] Houses => Layers[2];
    public int[] Overlays => Layers[3];
    public int[] Trees => Layers[4];

    public static StageLayers From(Field f)
    {
        var l = new StageLayers();
        for (int by = 0; by < Field.Size; by++)
            for (int bx = 0; bx < Field.Size; bx++)
            {
                var b = f[bx, by];
                for (int j = 0; j < 2; j++)
                    for (int i = 0; i < 2; i++)
                    {
                        // Each block covers 2 x 2 tiles: block (5, 3) takes columns 10 and 11 of
                        // rows 6 and 7, and its top right tile is at 6 * 52 + 11 = 323.
                        int col = 2 * bx + i, row = 2 * by + j, at = row * Size + col;
                        // The full name is needed because the Ground property hides the enum
                        // inside this class.
                        if (b.Ground == StageTool.Ground.Water) l.Ground[at] = Classic(Catalogue.Water, col, row);
                        if (b.Ground == StageTool.Ground.Ice) l.Ground[at] = Classic(Catalogue.Ice, col, row);
                        if (b.Wall == Wall.Brick) l.Walls[at] = Classic(Catalogue.Brick, col, row);
                        if (b.Wall == Wall.Steel) l.Walls[at] = Classic(Catalogue.Steel, col, row);
                        if (b.Trees) l.Trees[at] = Classic(Catalogue.Trees, col, row);
                    }
            }
        foreach (var (hx, hy) in f.Houses)
            for (int dy = 0; dy < 4; dy++)
                for (int dx = 0; dx < 4; dx++)
                    l.Houses[(2 * hy + dy) * Size + 2 * hx + dx] = Catalogue.CityFirstGid + Catalogue.HouseTile(dx, dy);
        return l;
    }

    static int Classic(int topLeft, int col, int row) => Catalogue.ClassicFirstGid + Catalogue.BlockTile(topLeft, col, row);
}

/// <summary>Writes the committed files: maps, tilesets and wave files, byte for byte the same each run.</summary>
public static class StageFiles
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Every file under the assets folder, by path relative to it.</summary>
    public static SortedDictionary<string, byte[]> All()
    {
        // Ordinal order does not depend on the machine's culture; it puts enemy before map, and
        // map/10.tmx before map/2.tmx.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["map/tilesets/terrain-classic.tsx"] = Utf8.GetBytes(Tileset(Catalogue.ClassicTileset)),
            ["map/tilesets/terrain-city.tsx"] = Utf8.GetBytes(Tileset(Catalogue.CityTileset)),
        };
        foreach (var stage in StageGenerator.GenerateAll())
        {
            files[$"map/{stage.Number}.tmx"] = Utf8.GetBytes(Map(stage));
            files[$"enemy/{stage.Number}.txt"] = Utf8.GetBytes(WaveText(stage.Wave));
        }
        return files;
    }

    public static string Tileset(string name) =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
        $"<tileset version=\"1.10\" name=\"{name}\" tilewidth=\"8\" tileheight=\"8\" tilecount=\"{Catalogue.TilesPerSet}\" columns=\"{Catalogue.Columns}\">\n" +
        $" <!-- No image: each tile is drawn with the atlas sprite \"{name}_\" and its id in three digits. -->\n" +
        "</tileset>\n";

    /// <summary>The wave file: one JSON object with the four counts.</summary>
    public static string WaveText(Wave w) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"basic\":{w.Basic},\"fast\":{w.Fast},\"power\":{w.Power},\"armor\":{w.Armor}}}\n");

    public static string Map(Stage stage)
    {
        var layers = StageLayers.From(stage.Field);
        int n = StageLayers.Size;
        var sb = new StringBuilder(64 * 1024);
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        // Layers take ids 1 to 5 and the object group 6, so the next is 7; adding a layer moves
        // both. Object ids count from 1, so three spawn points make the next one 4.
        sb.Append($"<map version=\"1.10\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{n}\" height=\"{n}\" tilewidth=\"8\" tileheight=\"8\" infinite=\"0\" nextlayerid=\"7\" nextobjectid=\"{stage.Field.Spawns.Count + 1}\">\n");
        // These first gids must be the ones From added, or a reader would look tiles up in the
        // wrong set.
        sb.Append($" <tileset firstgid=\"{Catalogue.ClassicFirstGid}\" source=\"tilesets/{Catalogue.ClassicTileset}.tsx\"/>\n");
        sb.Append($" <tileset firstgid=\"{Catalogue.CityFirstGid}\" source=\"tilesets/{Catalogue.CityTileset}.tsx\"/>\n");
        for (int k = 0; k < StageLayers.Names.Length; k++)
        {
            sb.Append($" <layer id=\"{k + 1}\" name=\"{StageLayers.Names[k]}\" width=\"{n}\" height=\"{n}\">\n");
            sb.Append("  <data encoding=\"csv\">\n");
            var data = layers.Layers[k];
            for (int row = 0; row < n; row++)
            {
                for (int col = 0; col < n; col++)
                {
                    sb.Append(data[row * n + col].ToString(CultureInfo.InvariantCulture));
                    // A comma follows each value but the very last: the end of row 0 has one, the
                    // end of row 51 has none.
                    if (row < n - 1 || col < n - 1) sb.Append(',');
                }
                sb.Append('\n');
            }
            sb.Append("</data>\n");
            sb.Append(" </layer>\n");
        }
        sb.Append(" <objectgroup id=\"6\" name=\"EntryPoints\">\n");
        for (int i = 0; i < stage.Field.Spawns.Count; i++)
        {
            // Positions are already in map pixels, as the file wants them. List order gives the
            // names, so EntryPoint-1 is the top left spawn at (0, 0).
            var s = stage.Field.Spawns[i];
            sb.Append($"  <object id=\"{i + 1}\" name=\"EntryPoint-{i + 1}\" x=\"{s.PixelX}\" y=\"{s.PixelY}\">\n");
            sb.Append("   <point/>\n");
            sb.Append("  </object>\n");
        }
        sb.Append(" </objectgroup>\n");
        sb.Append("</map>\n");
        return sb.ToString();
    }
}
