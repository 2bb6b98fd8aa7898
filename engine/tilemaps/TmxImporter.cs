using System.Globalization;

namespace Engine.Tilemaps;

/// <summary>
/// Reads orthogonal TMX maps into templates. After <see cref="Register"/>,
/// <c>Resources.Load&lt;Template&gt;("map/1")</c> finds assets/map/1.tmx; the file is read and
/// checked when it is loaded, and every instantiation builds a fresh tree:
///
/// <code>
/// "1"           TmxMap (width, height in cells; tile size in pixels)
///   "Grid"      Grid, cell size = tile size / 100 (0.08 for 8-pixel tiles)
///     "Terrain-0", ...   Tilemap + TilemapRenderer, one per tile layer
///     "EntryPoints"      one child per object, TmxObject on each
/// </code>
///
/// Placement: the tile in TMX row r (0 at the top) and column c lands in layer cell (c, -r). Each
/// layer sits one cell below the grid's origin, so layer cell (x, y) has its lower-left corner at
/// grid-local (x, y - 1) cells and the grid's origin is the map's top-left corner. A map of H rows
/// placed with its root at (0, cellHeight * H) therefore covers [0, W] x [0, H] cells in the
/// world, and layer cell (x, y) covers world cell (x, y + H - 1). An object at map pixels
/// (px, py) sits at grid-local (px, -py) / 100, the same top-left origin as the tiles.
///
/// Names: a tile with local id N in the tileset named T is named "Tile_T_NNN" (N with at least
/// three digits) and its sprite is the sprite resource "T_NNN"; a missing sprite leaves the tile
/// with its name and no sprite. Flip flags in tile numbers are ignored.
///
/// Draw order: a tile layer with an int property "sortingOrder" uses it; otherwise layer i (in
/// file order, from 0) gets -100 + 10 i, below ordinary sprites. A hidden layer keeps its tiles
/// and does not draw; a layer's opacity becomes its tint's alpha.
///
/// What is read: data in CSV, base64 (plain, zlib or gzip) or XML tiles; tilesets embedded or in
/// external .tsx files (inside the assets folder or the map's folder), which must have a name. A
/// tileset made of single images may number its tiles with gaps: its tile ids are the ones it
/// lists. Every tile layer must have the map's size. Point and rectangle objects are read; tile,
/// template and shaped objects, layer groups and infinite maps are refused. Image layers are left
/// out, with a log line. A DOCTYPE is accepted but never processed: no entity, internal or
/// external, is expanded or fetched.
///
/// Any fault is a <see cref="TmxFormatException"/> naming the file and what is wrong; loaded
/// through <see cref="Resources"/> it becomes the cause of a <see cref="ResourceUnreadableException"/>.
///
/// The importer's parts: the model read from the file (TmxImporter.Model.cs), the reading and its
/// checks (TmxImporter.Reading.cs), and the building of the object tree (TmxImporter.Building.cs).
/// </summary>
public static partial class TmxImporter
{
    public const float PixelsPerUnit = Sprite.DefaultPixelsPerUnit;
    public const string SortingOrderProperty = "sortingOrder";
    public const int FirstLayerSortingOrder = -100;
    public const int LayerSortingOrderStep = 10;

    static bool _registered;

    /// <summary>Adds the TMX template loader to <see cref="Resources"/> (once).</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        Resources.RegisterLoader<Template>(path =>
        {
            var file = Resources.FindFile(path, ".tmx");
            return file == null ? null : LoadTemplate(path, file);
        });
    }

    public static string TileName(string tileset, int localId) => "Tile_" + SpriteName(tileset, localId);

    public static string SpriteName(string tileset, int localId) =>
        tileset + "_" + localId.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>Reads and checks a map file now; the template builds it on each instantiation.</summary>
    public static Template LoadTemplate(string path, string filePath)
    {
        var map = Parse(filePath);
        return new Template(path, () => Build(map));
    }
}
