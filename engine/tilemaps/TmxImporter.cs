using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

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
/// Data may be CSV, base64 (plain, zlib or gzip) or XML tiles; tilesets may be embedded or
/// external .tsx files (inside the assets folder or the map's folder) and must have a name. Any
/// fault is a <see cref="TmxFormatException"/> naming the file and what is wrong.
/// </summary>
public static class TmxImporter
{
    public const float PixelsPerUnit = Sprite.DefaultPixelsPerUnit;
    public const string SortingOrderProperty = "sortingOrder";
    public const int FirstLayerSortingOrder = -100;
    public const int LayerSortingOrderStep = 10;

    const uint FlipFlags = 0xF0000000;
    static bool _registered;
    static readonly HashSet<string> WarnedSprites = new(StringComparer.Ordinal);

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

    // --- the model read from the file ----------------------------------------------------------

    sealed class TilesetData
    {
        public uint firstGid;
        public string name = "";
        public int tileCount = -1;
    }

    sealed class LayerData
    {
        public string name = "";
        public int width, height;
        public uint[] gids = Array.Empty<uint>();
        public bool visible = true;
        public float opacity = 1f, offsetX, offsetY;
        public int? sortingOrder;
    }

    sealed class ObjectData
    {
        public int id;
        public string name = "", type = "";
        public float x, y, width, height;
        public TmxObjectShape shape;
    }

    sealed class GroupData
    {
        public string name = "";
        public float offsetX, offsetY;
        public readonly List<ObjectData> objects = new();
    }

    sealed class MapData
    {
        public string file = "", name = "";
        public int width, height, tileWidth, tileHeight;
        public readonly List<TilesetData> tilesets = new();
        public readonly List<object> items = new(); // layers and groups, in file order
    }

    // --- reading ---------------------------------------------------------------------------------

    static MapData Parse(string filePath)
    {
        var doc = LoadXml(filePath);
        var root = doc.Root!;
        if (root.Name.LocalName != "map") throw Fail(filePath, root, $"the root element is <{root.Name.LocalName}>, not <map>");
        var orientation = (string?)root.Attribute("orientation");
        if (orientation != "orthogonal") throw Fail(filePath, root, $"orientation '{orientation ?? "(none)"}' is not supported (only orthogonal)");
        if ((string?)root.Attribute("infinite") == "1") throw Fail(filePath, root, "infinite maps are not supported");

        var map = new MapData
        {
            file = filePath,
            name = Path.GetFileNameWithoutExtension(filePath),
            width = PositiveInt(filePath, root, "width"),
            height = PositiveInt(filePath, root, "height"),
            tileWidth = PositiveInt(filePath, root, "tilewidth"),
            tileHeight = PositiveInt(filePath, root, "tileheight"),
        };

        foreach (var ts in root.Elements("tileset")) map.tilesets.Add(ReadTilesetRef(filePath, ts));
        map.tilesets.Sort(static (a, b) => a.firstGid.CompareTo(b.firstGid));

        int layerIndex = 0;
        foreach (var e in root.Elements())
        {
            switch (e.Name.LocalName)
            {
                case "layer":
                    var layer = ReadLayer(filePath, e, map);
                    layer.sortingOrder ??= FirstLayerSortingOrder + LayerSortingOrderStep * layerIndex;
                    layerIndex++;
                    map.items.Add(layer);
                    break;
                case "objectgroup":
                    map.items.Add(ReadGroup(filePath, e));
                    break;
                case "group":
                    throw Fail(filePath, e, "layer groups are not supported");
            }
        }
        return map;
    }

    static XDocument LoadXml(string filePath)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(filePath, settings);
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex) { throw new TmxFormatException(filePath, $"not well-formed XML: {ex.Message}", ex); }
        catch (FileNotFoundException ex) { throw new TmxFormatException(filePath, "file not found", ex); }
        catch (DirectoryNotFoundException ex) { throw new TmxFormatException(filePath, "file not found", ex); }
        catch (IOException ex) { throw new TmxFormatException(filePath, $"cannot be read: {ex.Message}", ex); }
    }

    static TilesetData ReadTilesetRef(string file, XElement e)
    {
        var firstGid = (uint)PositiveInt(file, e, "firstgid");
        var source = (string?)e.Attribute("source");
        XElement def = e;
        string defFile = file;
        if (source != null)
        {
            defFile = ResolveTilesetPath(file, e, source);
            if (!File.Exists(defFile)) throw Fail(file, e, $"external tileset '{source}' not found (looked for {defFile})");
            def = LoadXml(defFile).Root!;
            if (def.Name.LocalName != "tileset") throw Fail(defFile, def, $"the root element is <{def.Name.LocalName}>, not <tileset>");
        }
        var name = (string?)def.Attribute("name");
        if (string.IsNullOrEmpty(name)) throw Fail(defFile, def, "the tileset has no name (tile and sprite names are made from it)");
        var count = (string?)def.Attribute("tilecount");
        return new TilesetData
        {
            firstGid = firstGid,
            name = name,
            tileCount = count == null ? -1 : PositiveInt(defFile, def, "tilecount"),
        };
    }

    static string ResolveTilesetPath(string mapFile, XElement e, string source)
    {
        var mapDir = Path.GetDirectoryName(Path.GetFullPath(mapFile))!;
        var full = Path.GetFullPath(Path.Combine(mapDir, source));
        if (!IsInside(full, mapDir) && !IsInside(full, Path.GetFullPath(Resources.Root)))
            throw Fail(mapFile, e, $"external tileset '{source}' lies outside the assets folder");
        return full;
    }

    static bool IsInside(string path, string dir)
    {
        var d = dir.EndsWith(Path.DirectorySeparatorChar) ? dir : dir + Path.DirectorySeparatorChar;
        return path.StartsWith(d, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    static LayerData ReadLayer(string file, XElement e, MapData map)
    {
        var layer = new LayerData
        {
            name = (string?)e.Attribute("name") ?? "",
            width = e.Attribute("width") == null ? map.width : PositiveInt(file, e, "width"),
            height = e.Attribute("height") == null ? map.height : PositiveInt(file, e, "height"),
            visible = (string?)e.Attribute("visible") != "0",
            opacity = OptionalFloat(file, e, "opacity", 1f),
            offsetX = OptionalFloat(file, e, "offsetx", 0f),
            offsetY = OptionalFloat(file, e, "offsety", 0f),
        };
        var order = Property(e, SortingOrderProperty);
        if (order != null)
        {
            if (!int.TryParse(order, NumberStyles.Integer, CultureInfo.InvariantCulture, out var o))
                throw Fail(file, e, $"layer '{layer.name}': property {SortingOrderProperty} '{order}' is not an integer");
            layer.sortingOrder = o;
        }

        var data = e.Element("data") ?? throw Fail(file, e, $"layer '{layer.name}' has no data");
        if (data.Element("chunk") != null) throw Fail(file, data, $"layer '{layer.name}': chunked (infinite) data is not supported");
        int expected = layer.width * layer.height;
        var encoding = (string?)data.Attribute("encoding");
        var compression = (string?)data.Attribute("compression");
        layer.gids = encoding switch
        {
            null => ReadXmlTiles(file, data, layer.name),
            "csv" => ReadCsv(file, data, layer.name),
            "base64" => ReadBase64(file, data, layer.name, compression),
            _ => throw Fail(file, data, $"layer '{layer.name}': unknown data encoding '{encoding}'"),
        };
        if (encoding != "base64" && compression != null)
            throw Fail(file, data, $"layer '{layer.name}': compression '{compression}' needs base64 encoding");
        if (layer.gids.Length != expected)
            throw Fail(file, data, $"layer '{layer.name}': data has {layer.gids.Length} tiles, expected {layer.width} x {layer.height} = {expected}");

        for (int i = 0; i < layer.gids.Length; i++)
        {
            uint gid = layer.gids[i] & ~FlipFlags;
            if (gid != 0 && Resolve(map, gid) == null)
                throw Fail(file, data, $"layer '{layer.name}': tile number {gid} at row {i / layer.width}, column {i % layer.width} belongs to no tileset");
        }
        return layer;
    }

    static uint[] ReadXmlTiles(string file, XElement data, string layer)
    {
        var tiles = data.Elements("tile").ToList();
        var gids = new uint[tiles.Count];
        for (int i = 0; i < tiles.Count; i++)
        {
            var g = (string?)tiles[i].Attribute("gid");
            if (g == null) continue;
            if (!uint.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out gids[i]))
                throw Fail(file, tiles[i], $"layer '{layer}': tile number '{g}' is not a number");
        }
        return gids;
    }

    static uint[] ReadCsv(string file, XElement data, string layer)
    {
        var parts = data.Value.Split(',', StringSplitOptions.TrimEntries);
        // A trailing comma at the end of the last row is common; an empty entry elsewhere is not.
        int n = parts.Length;
        if (n > 0 && parts[n - 1].Length == 0) n--;
        if (n == 0) throw Fail(file, data, $"layer '{layer}': the data is empty");
        var gids = new uint[n];
        for (int i = 0; i < n; i++)
            if (!uint.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out gids[i]))
                throw Fail(file, data, $"layer '{layer}': CSV entry {i} '{parts[i]}' is not a tile number");
        return gids;
    }

    static uint[] ReadBase64(string file, XElement data, string layer, string? compression)
    {
        byte[] raw;
        try { raw = Convert.FromBase64String(string.Concat(data.Value.Where(c => !char.IsWhiteSpace(c)))); }
        catch (FormatException) { throw Fail(file, data, $"layer '{layer}': the data is not valid base64"); }

        if (compression != null)
        {
            try
            {
                using var input = new MemoryStream(raw);
                using Stream z = compression switch
                {
                    "zlib" => new ZLibStream(input, CompressionMode.Decompress),
                    "gzip" => new GZipStream(input, CompressionMode.Decompress),
                    _ => throw Fail(file, data, $"layer '{layer}': compression '{compression}' is not supported (zlib or gzip)"),
                };
                using var output = new MemoryStream();
                z.CopyTo(output);
                raw = output.ToArray();
            }
            catch (InvalidDataException ex) { throw Fail(file, data, $"layer '{layer}': the {compression} data is damaged ({ex.Message})"); }
        }
        if (raw.Length % 4 != 0) throw Fail(file, data, $"layer '{layer}': the data is {raw.Length} bytes, not a whole number of 4-byte tiles");
        var gids = new uint[raw.Length / 4];
        for (int i = 0; i < gids.Length; i++) gids[i] = BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(i * 4));
        return gids;
    }

    static GroupData ReadGroup(string file, XElement e)
    {
        var group = new GroupData
        {
            name = (string?)e.Attribute("name") ?? "",
            offsetX = OptionalFloat(file, e, "offsetx", 0f),
            offsetY = OptionalFloat(file, e, "offsety", 0f),
        };
        foreach (var o in e.Elements("object"))
        {
            var obj = new ObjectData
            {
                id = o.Attribute("id") == null ? 0 : PositiveInt(file, o, "id"),
                name = (string?)o.Attribute("name") ?? "",
                type = (string?)o.Attribute("class") ?? (string?)o.Attribute("type") ?? "",
                x = OptionalFloat(file, o, "x", 0f),
                y = OptionalFloat(file, o, "y", 0f),
                width = OptionalFloat(file, o, "width", 0f),
                height = OptionalFloat(file, o, "height", 0f),
                shape = o.Element("point") != null ? TmxObjectShape.Point : TmxObjectShape.Rectangle,
            };
            if (o.Attribute("gid") != null) throw Fail(file, o, $"object {obj.id} in '{group.name}': tile objects are not supported");
            foreach (var shape in new[] { "ellipse", "polygon", "polyline", "text" })
                if (o.Element(shape) != null) throw Fail(file, o, $"object {obj.id} in '{group.name}': {shape} objects are not supported (points and rectangles are)");
            group.objects.Add(obj);
        }
        return group;
    }

    static TilesetData? Resolve(MapData map, uint gid)
    {
        for (int i = map.tilesets.Count - 1; i >= 0; i--)
        {
            var ts = map.tilesets[i];
            if (gid < ts.firstGid) continue;
            return ts.tileCount < 0 || gid - ts.firstGid < (uint)ts.tileCount ? ts : null;
        }
        return null;
    }

    static string? Property(XElement e, string name) =>
        (string?)e.Element("properties")?.Elements("property").FirstOrDefault(p => (string?)p.Attribute("name") == name)?.Attribute("value");

    static int PositiveInt(string file, XElement e, string attribute)
    {
        var s = (string?)e.Attribute(attribute) ?? throw Fail(file, e, $"<{e.Name.LocalName}> has no {attribute}");
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v <= 0)
            throw Fail(file, e, $"<{e.Name.LocalName}> {attribute} '{s}' is not a positive whole number");
        return v;
    }

    static float OptionalFloat(string file, XElement e, string attribute, float fallback)
    {
        var s = (string?)e.Attribute(attribute);
        if (s == null) return fallback;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Fail(file, e, $"<{e.Name.LocalName}> {attribute} '{s}' is not a number");
        return v;
    }

    static TmxFormatException Fail(string file, XObject at, string problem)
    {
        var line = ((IXmlLineInfo)at).HasLineInfo() ? $" (line {((IXmlLineInfo)at).LineNumber})" : "";
        return new TmxFormatException(file, problem + line);
    }

    // --- building ----------------------------------------------------------------------------------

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
        go.transform.localPosition = new Vector3(layer.offsetX / PixelsPerUnit, -layer.offsetY / PixelsPerUnit - cell.Y, 0);
        var tm = go.AddComponent<Tilemap>();
        tm.SetBounds(new Vector3Int(0, -(layer.height - 1)), new Vector3Int(layer.width, layer.height));
        tm.color = new Color(1, 1, 1, Math.Clamp(layer.opacity, 0f, 1f));
        for (int i = 0; i < layer.gids.Length; i++)
        {
            uint gid = layer.gids[i] & ~FlipFlags;
            if (gid == 0) continue;
            if (!tiles.TryGetValue(gid, out var tile)) tiles[gid] = tile = MakeTile(map, gid);
            tm.SetTile(new Vector3Int(i % layer.width, -(i / layer.width)), tile);
        }
        var renderer = go.AddComponent<TilemapRenderer>();
        renderer.sortingOrder = layer.sortingOrder ?? 0;
        renderer.enabled = layer.visible;
    }

    static Tile MakeTile(MapData map, uint gid)
    {
        var ts = Resolve(map, gid)!;
        int local = (int)(gid - ts.firstGid);
        var spriteName = SpriteName(ts.name, local);
        Sprite? sprite;
        try { sprite = Resources.TryLoad<Sprite>(spriteName); }
        catch (ResourceNotFoundException) { sprite = null; }
        if (sprite == null && WarnedSprites.Add(spriteName))
            Log.Warning($"TMX map '{map.name}': no sprite '{spriteName}'; its tiles keep their names and draw nothing");
        return new Tile(TileName(ts.name, local), sprite).Frozen();
    }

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
