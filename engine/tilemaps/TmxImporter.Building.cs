/*
 * Turns a MapData into live objects: a root carrying the TmxMap figures, a Grid child under it,
 * and one child of the grid per layer or object group, in file order. Pixel measures are divided
 * by PixelsPerUnit, and y is negated because the map counts downwards while the engine's y grows
 * upwards. Build makes one tile dictionary per call and passes it through the layers, so a gid is
 * resolved and its sprite loaded once per tree. The model is only read, so it can be built from
 * again.
 */
using System.Numerics;

namespace Engine.Tilemaps;

// Building the object tree from a checked model (see the placement and names at the top of
// TmxImporter.cs). Nothing here can fail on the file's content; a missing sprite is logged once.
public static partial class TmxImporter
{
    static readonly HashSet<string> WarnedSprites = new(StringComparer.Ordinal);

    static GameObject Build(MapData map)
    {
        var root = new GameObject(map.name);
        var info = root.AddComponent<TmxMap>();
        info.width = map.width;
        info.height = map.height;
        info.tileWidth = map.tileWidth;
        info.tileHeight = map.tileHeight;
        info.source = map.file;

        var gridObject = new GameObject("Grid");
        gridObject.transform.SetParent(root.transform, false);
        var cell = new Vector3(map.tileWidth / PixelsPerUnit, map.tileHeight / PixelsPerUnit, 0);
        gridObject.AddComponent<Grid>().cellSize = cell;

        var tiles = new Dictionary<uint, Tile>();
        foreach (var item in map.items)
        {
            if (item is LayerData layer) BuildLayer(map, layer, gridObject.transform, cell, tiles);
            else if (item is GroupData group) BuildGroup(group, gridObject.transform);
        }
        return root;
    }

    static void BuildLayer(MapData map, LayerData layer, Transform grid, Vector3 cell, Dictionary<uint, Tile> tiles)
    {
        var go = new GameObject(layer.name);
        go.transform.SetParent(grid, false);
        // A cell's position is its lower-left corner, so row 0 would stand above the layer's
        // origin; moving down one cell height puts its top edge there.
        go.transform.localPosition = new Vector3(layer.offsetX / PixelsPerUnit, -layer.offsetY / PixelsPerUnit - cell.Y, 0);
        var tm = go.AddComponent<Tilemap>();
        // Must come before the SetTile calls, which ignore cells outside the bounds. Row r becomes
        // y = -r: with height 3, y runs from -2 to 0.
        tm.SetBounds(new Vector3Int(0, -(layer.height - 1)), new Vector3Int(layer.width, layer.height));
        tm.color = new Color(1, 1, 1, Math.Clamp(layer.opacity, 0f, 1f));
        for (int i = 0; i < layer.gids.Length; i++)
        {
            uint gid = layer.gids[i] & ~FlipFlags;
            if (gid == 0) continue;
            if (!tiles.TryGetValue(gid, out var tile)) tiles[gid] = tile = MakeTile(map, gid);
            // With width 10, index 23 is column 3 of row 2, so cell (3, -2).
            tm.SetTile(new Vector3Int(i % layer.width, -(i / layer.width)), tile);
        }
        var renderer = go.AddComponent<TilemapRenderer>();
        renderer.sortingOrder = layer.sortingOrder ?? 0;
        renderer.enabled = layer.visible;
    }

    static Tile MakeTile(MapData map, uint gid)
    {
        // Relies on the model being checked: a nonzero gid that no tileset holds would give null
        // here.
        var ts = Resolve(map, gid)!;
        int local = (int)(gid - ts.firstGid);
        var spriteName = SpriteName(ts.name, local);
        Sprite? sprite;
        try { sprite = Resources.TryLoad<Sprite>(spriteName); }
        catch (ResourceException) { sprite = null; }
        if (sprite == null && WarnedSprites.Add(spriteName))
            Log.Warning($"TMX map '{map.name}': no sprite '{spriteName}'; its tiles keep their names and draw nothing");
        // Frozen here, so SetTile stores this same instance in each cell instead of copying it.
        return new Tile(TileName(ts.name, local), sprite).Frozen();
    }

    /// <summary>
    /// Objects are placed by points, not cells, so there is no one-cell shift as for layers.
    /// </summary>
    static void BuildGroup(GroupData group, Transform grid)
    {
        var go = new GameObject(group.name);
        go.transform.SetParent(grid, false);
        go.transform.localPosition = new Vector3(group.offsetX / PixelsPerUnit, -group.offsetY / PixelsPerUnit, 0);
        foreach (var o in group.objects)
        {
            var child = new GameObject(o.name.Length > 0 ? o.name : $"object-{o.id}");
            child.transform.SetParent(go.transform, false);
            child.transform.localPosition = new Vector3(o.x / PixelsPerUnit, -o.y / PixelsPerUnit, 0);
            var c = child.AddComponent<TmxObject>();
            c.id = o.id; c.type = o.type; c.x = o.x; c.y = o.y; c.width = o.width; c.height = o.height; c.shape = o.shape;
        }
    }
}
