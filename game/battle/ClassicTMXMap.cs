using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tilemaps;

namespace velmora;

/// <summary>One map cell as a probe sees it: its kind, the world corner of its "Terrain-1" cell and its layer cell.</summary>
public readonly struct ClassicGid
{
    public readonly TileType _gid;
    public readonly float _x;
    public readonly float _y;
    public readonly Vector3Int _tilePos;

    public ClassicGid(TileType gid, float x, float y, Vector3Int tilePos)
    {
        _gid = gid; _x = x; _y = y; _tilePos = tilePos;
    }

    public override string ToString() => $"{_gid} at {_tilePos}";
}

/// <summary>
/// A stage whose map or wave cannot be used. The message names the stage and the file; the
/// reader's own error, when there is one, is the cause.
/// </summary>
public sealed class StageLoadException : Exception
{
    public int Stage { get; }
    /// <summary>The file under the assets folder, as the player would look for it ("map/7.tmx").</summary>
    public string File { get; }

    public StageLoadException(int stage, string file, string problem, Exception? inner = null)
        : base($"Stage {stage}: '{file}' {problem}", inner)
    {
        Stage = stage;
        File = file;
    }
}

/// <summary>
/// The stage map: loading, layer lookup, the kind of a cell and the coordinate conversions.
///
/// Cells are addressed two ways: grid cells (x, y) from the map's lower-left corner, y up, and
/// layer cells of the tile layers, where grid cell (x, y) is layer cell (x, y + 1 - H) for a map
/// of H rows (the importer puts TMX row r at layer row -r). A tile's number is read from its name
/// ("Tile_terrain-classic_049" is 49); the kind of a cell follows from the numbers on its layers.
/// </summary>
public sealed class ClassicTMXMap
{
    public const string LayerGround = "Terrain-0";
    public const string LayerWalls = "Terrain-1";
    public const string LayerHouses = "Terrain-1-a";
    public const string LayerOverlays = "Terrain-1-z";
    public const string LayerTrees = "Terrain-2";
    public const string EntryPointsName = "EntryPoints";

    static readonly string[] Prefixes = { "Tile_terrain-classic_", "Tile_terrain-city_", "Tile_water_" };

    public Vector3 mapSize_;
    public GameObject? entrypoint_;
    public float cellWidth_;
    public float cellHeight_;
    public GameObject? tmxMap_;

    // The five layers are looked up on every probe; their objects never change during a stage.
    Tilemap? _ground, _walls, _houses, _overlays, _trees;
    int _rows;

    public void Create() { }

    /// <summary>
    /// The template of a stage's map ("map/" and the number); a missing or unreadable one is a
    /// <see cref="StageLoadException"/>, whose cause is the importer's own error.
    /// </summary>
    public Template LoadLevelTMX(int stage)
    {
        var file = MapFile(stage);
        Template? t;
        try { t = Resources.TryLoad<Template>(MapPath(stage)); }
        catch (ResourceUnreadableException ex) when (ex.InnerException is { } cause)
        {
            throw new StageLoadException(stage, file, "is not a readable map: " + cause.Message, cause);
        }
        catch (Exception ex) { throw new StageLoadException(stage, file, "is not a readable map: " + ex.Message, ex); }
        return t ?? throw new StageLoadException(stage, file, "does not exist (no map for this stage)");
    }

    public static string MapPath(int stage) => "map/" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The map's file as the stages are kept: "map/7.tmx".</summary>
    public static string MapFile(int stage) => MapPath(stage) + ".tmx";

    /// <summary>The one size the battle is laid out for: 52 x 52 cells of 8 map pixels.</summary>
    public const int StageCells = 52;

    public void SetTileMap(GameObject map)
    {
        tmxMap_ = map;
        var info = map.GetComponent<TmxMap>();
        var first = map.transform.childCount > 0 ? map.transform.GetChild(0) : null;
        mapSize_ = info != null ? new Vector3(info.width, info.height, 0) : Vector3.Zero;
        entrypoint_ = first?.Find(EntryPointsName)?.gameObject;
        var grid = first?.gameObject.GetComponent<Grid>();
        cellWidth_ = grid?.cellSize.X ?? Common.TILE_SIZE;
        cellHeight_ = grid?.cellSize.Y ?? Common.TILE_SIZE;
        _rows = (int)mapSize_.Y;
        _ground = GetTileMap(LayerGround);
        _walls = GetTileMap(LayerWalls);
        _houses = GetTileMap(LayerHouses);
        _overlays = GetTileMap(LayerOverlays);
        _trees = GetTileMap(LayerTrees);
    }

    public GameObject? GetTileMapObject(string layerName)
    {
        if (tmxMap_ == null || tmxMap_.transform.childCount == 0) return null;
        return tmxMap_.transform.GetChild(0).Find(layerName)?.gameObject;
    }

    /// <summary>The tile layer of that name under the map's grid, or none.</summary>
    public Tilemap? GetTileMap(string layerName) => GetTileMapObject(layerName)?.GetComponent<Tilemap>();

    /// <summary>The tile layer of that name, the five of the stage kept from the load (a bullet's hit asks on every step).</summary>
    public Tilemap? Layer(string name) => name switch
    {
        LayerGround => _ground,
        LayerWalls => _walls,
        LayerHouses => _houses,
        LayerOverlays => _overlays,
        LayerTrees => _trees,
        _ => GetTileMap(name),
    };

    public Vector2 LocationFromTilePos(Vector2 cell) => cell * Common.TILE_SIZE;

    /// <summary>The nearest grid corner of a world position (halves to even).</summary>
    public Vector3Int TilePosFromLocation(Vector3 position) => new(
        (int)MathF.Round(position.X / Common.TILE_SIZE, MidpointRounding.ToEven),
        (int)MathF.Round(position.Y / Common.TILE_SIZE, MidpointRounding.ToEven), 0);

    /// <summary>Grid cell to layer cell.</summary>
    public Vector3Int ToLayerCell(Vector3Int gridCell) => new(gridCell.x, gridCell.y + 1 - _rows, 0);

    /// <summary>The kind of a grid cell; the cell is turned into its layer cell in place.</summary>
    public TileType WhatTileIs(ref Vector3Int cell)
    {
        cell = ToLayerCell(cell);
        if (CheckTileType(_trees, cell, 0, 0))
            return CheckTileType(_ground, cell, 96, 113) ? TileType.Froze : TileType.Grass;
        if (CheckTileType(_houses, cell, 0, 0)) return TileType.House;
        if (CheckTileType(_walls, cell, 32, 51)) return TileType.Brick;
        if (CheckTileType(_walls, cell, 128, 178)) return TileType.Steel;
        if (CheckTileType(_ground, cell, 192, 213)) return TileType.Water;
        if (CheckTileType(_ground, cell, 96, 113)) return TileType.Froze;
        return TileType.Empty;
    }

    /// <summary>Whether the layer's tile at the cell is numbered lo..hi, or above 0 when lo is 0; false for no layer or no tile.</summary>
    public bool CheckTileType(string layer, Vector3Int cell, int lo, int hi) => CheckTileType(Layer(layer), cell, lo, hi);

    static bool CheckTileType(Tilemap? layer, Vector3Int cell, int lo, int hi)
    {
        var tile = layer?.GetTile(cell);
        if (tile == null) return false;
        int n = TileNumber(tile.name);
        return lo != 0 ? n >= lo && n <= hi : n > 0;
    }

    /// <summary>The world corner of a layer cell on "Terrain-1", one cell square.</summary>
    public Rect RectFromTilePos(Vector3Int layerCell)
    {
        var p = _walls?.CellToWorld(layerCell) ?? FallbackCorner(layerCell);
        return new Rect(p.X, p.Y, Common.TILE_SIZE, Common.TILE_SIZE);
    }

    Vector3 FallbackCorner(Vector3Int layerCell) =>
        new(layerCell.x * cellWidth_, (layerCell.y + _rows - 1) * cellHeight_, 0);

    /// <summary>World position of a layer cell's lower-left corner as "Terrain-1" places it.</summary>
    public Vector3 LayerCellToWorld(Vector3Int layerCell) => _walls?.CellToWorld(layerCell) ?? FallbackCorner(layerCell);

    public float GetOriginalTileSize() => 8f;

    /// <summary>The number in a tile's name, or -1 when the name carries none of the prefixes or no number.</summary>
    public static int TileNumber(string name)
    {
        foreach (var prefix in Prefixes)
        {
            if (!name.Contains(prefix, StringComparison.Ordinal)) continue;
            ReadOnlySpan<char> rest = name.StartsWith(prefix, StringComparison.Ordinal)
                                      && name.IndexOf(prefix, prefix.Length, StringComparison.Ordinal) < 0
                ? name.AsSpan(prefix.Length)
                : name.Replace(prefix, "", StringComparison.Ordinal);
            return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
        }
        return -1;
    }

    /// <summary>
    /// Checks what the battle relies on: 52 x 52 cells of 8 pixels (the base wall, the player's
    /// start and the spawn edges are laid out for it), the layers "Terrain-1" and "Terrain-1-a",
    /// the group "EntryPoints", and a readable number on every tile.
    /// </summary>
    public void Validate(int stage)
    {
        var file = MapFile(stage);
        var info = tmxMap_?.GetComponent<TmxMap>();
        if (info == null || _rows <= 0)
            throw new StageLoadException(stage, file, "is not a tile map");
        if (info.width != StageCells || info.height != StageCells)
            throw new StageLoadException(stage, file, $"is {info.width} x {info.height} cells; a stage map is {StageCells} x {StageCells}");
        if (info.tileWidth != (int)GetOriginalTileSize() || info.tileHeight != (int)GetOriginalTileSize())
            throw new StageLoadException(stage, file, $"has tiles of {info.tileWidth} x {info.tileHeight} pixels; a stage map's are {GetOriginalTileSize()} x {GetOriginalTileSize()}");
        if (_walls == null) throw new StageLoadException(stage, file, $"has no layer \"{LayerWalls}\"");
        if (_houses == null) throw new StageLoadException(stage, file, $"has no layer \"{LayerHouses}\"");
        if (entrypoint_ == null) throw new StageLoadException(stage, file, $"has no object group \"{EntryPointsName}\"");
        foreach (var layer in new[] { _ground, _walls, _houses, _overlays, _trees })
        {
            if (layer == null) continue;
            for (int y = layer.origin.y; y < layer.origin.y + layer.size.y; y++)
                for (int x = layer.origin.x; x < layer.origin.x + layer.size.x; x++)
                {
                    var tile = layer.GetTile(new Vector3Int(x, y));
                    if (tile != null && TileNumber(tile.name) < 0)
                        throw new StageLoadException(stage, file, $"layer \"{layer.name}\" has tile '{tile.name}' at ({x}, {y}), which carries no tile number");
                }
        }
    }
}
