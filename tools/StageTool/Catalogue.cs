namespace StageTool;

/// <summary>
/// The tile catalogue that the maps, the importer and the sprite atlas share.
///
/// Two tilesets of 16 columns of 8 x 8 tiles, 256 tiles each. A tile's local id is its tile
/// number, and the game reads that number back from the imported name "Tile_{tileset}_{id:000}":
///
///   "terrain-classic", firstgid 1:
///     brick  33, 34 / 49, 50      (layer "Terrain-1")
///     steel  129, 130 / 145, 146  (layer "Terrain-1")
///     ice    96, 97 / 112, 113    (layer "Terrain-0")
///     water  192, 193 / 208, 209  (layer "Terrain-0")
///     trees  68, 69 / 84, 85      (layer "Terrain-2", over empty ground or ice only)
///     cracks 35, 36, 51, 52 are laid by the game at run time, never by a map.
///   "terrain-city", firstgid 257:
///     house B, the 4 x 4 block 4-7 / 20-23 / 36-39 / 52-55 (layer "Terrain-1-a").
///     House A (0-3 / 16-19 / 32-35 / 48-51) is not used: its corner tile would be number 0,
///     which the game reads as "no house", so that corner would let tanks and bullets through.
///
/// A 2 x 2 block is n, n + 1 on its upper row and n + 16, n + 17 on its lower row, and blocks sit
/// on even columns and even rows of the map, so every cell's tile follows from its own parity:
/// odd column +1, odd row +16. That is also the base wall's table (layer row y = -row, so an
/// odd row is an odd y): even x, odd y 49; odd x, odd y 50; even x, even y 33; odd x, even y 34.
/// </summary>
public static class Catalogue
{
    public const string ClassicTileset = "terrain-classic";
    public const string CityTileset = "terrain-city";
    public const int ClassicFirstGid = 1;
    public const int CityFirstGid = 257;
    public const int TilesPerSet = 256;
    public const int Columns = 16;

    public const int Brick = 33;
    public const int Steel = 129;
    public const int Ice = 96;
    public const int Water = 192;
    public const int Trees = 68;
    /// <summary>Top-left local id of the house in "terrain-city"; its rows step by 16.</summary>
    public const int House = 4;

    /// <summary>The local id of a 2 x 2 block's tile at a map cell (column, row from the top).</summary>
    public static int BlockTile(int topLeft, int column, int row) => topLeft + (column & 1) + 16 * (row & 1);

    /// <summary>The local id of a house's tile, (dx, dy) being the cell within the 4 x 4 house.</summary>
    public static int HouseTile(int dx, int dy) => House + dx + 16 * dy;
}
