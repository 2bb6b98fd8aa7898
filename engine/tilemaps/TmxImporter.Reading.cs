/*
 * Turns a TMX file into a checked MapData for LoadTemplate. Parse loads the XML, reads the map's
 * sizes and tilesets, then walks the root's children in file order, handing tile layers to
 * ReadLayer and object groups to ReadGroup. Tilesets must come first, because ReadLayer looks up
 * tile numbers among them. ReadLayer picks a decoder by the data's encoding; each decoder returns
 * a plain array of tile numbers, so count and ownership are checked in one place. The file path
 * travels through the calls so that Fail can name it, and a refused value ends the read with no
 * partial map returned.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;

namespace Engine.Tilemaps;

// Reading a map file into the model, with every check: anything the building could trip over is
// refused here, naming the file, the line and what is wrong.
public static partial class TmxImporter
{
    /// <summary>
    /// The top four bits of a tile number, cleared before a lookup: 0x80000005 becomes 5. Only the
    /// lookup value is masked; the numbers kept in the layer still carry these bits.
    /// </summary>
    const uint FlipFlags = 0xF0000000;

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
        // The list is complete and in ascending firstGid order before the first ReadLayer, which
        // checks its tile numbers against it through Resolve.
        map.tilesets.Sort(static (a, b) => a.firstGid.CompareTo(b.firstGid));

        // Counts tile layers only, so object groups and image layers do not shift the drawing
        // order: layer, objectgroup, layer gives -100 and -90.
        int layerIndex = 0;
        // One pass over all children, not one per kind, keeps layers and groups in their file
        // order in map.items. Elements without a case, such as properties, are passed over
        // silently.
        foreach (var e in root.Elements())
        {
            switch (e.Name.LocalName)
            {
                case "layer":
                    var layer = ReadLayer(filePath, e, map);
                    // An order read from the layer's property is kept. Such a layer still uses up
                    // an index, so if the second of three layers sets its own, the third gets -80.
                    layer.sortingOrder ??= FirstLayerSortingOrder + LayerSortingOrderStep * layerIndex;
                    layerIndex++;
                    map.items.Add(layer);
                    break;
                case "objectgroup":
                    map.items.Add(ReadGroup(filePath, e));
                    break;
                case "imagelayer":
                    Log.Warning($"TMX file '{filePath}': image layer '{(string?)e.Attribute("name") ?? ""}'{Line(e)} is left out (image layers are not supported)");
                    break;
                case "group":
                    // This loop sees only the root's direct children, so skipping a group would
                    // silently lose the layers inside it.
                    throw Fail(filePath, e, "layer groups are not supported");
            }
        }
        return map;
    }

    /// <summary>
    /// A DOCTYPE (some editors write one) is skipped unread: no entity is expanded and nothing is
    /// fetched, so a reference to one is an undeclared entity and the file is refused.
    /// </summary>
    static XDocument LoadXml(string filePath)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        // Turns XML and file errors into the importer's one exception type, keeping the cause. The
        // two not-found types derive from IOException, so their catches must stay above it.
        try
        {
            using var reader = XmlReader.Create(filePath, settings);
            // Line numbers are recorded only on request; without SetLineInfo, Line would find none
            // and the messages from Fail would lose their position.
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex) { throw new TmxFormatException(filePath, $"not well-formed XML: {ex.Message}", ex); }
        catch (FileNotFoundException ex) { throw new TmxFormatException(filePath, "file not found", ex); }
        catch (DirectoryNotFoundException ex) { throw new TmxFormatException(filePath, "file not found", ex); }
        catch (IOException ex) { throw new TmxFormatException(filePath, $"cannot be read: {ex.Message}", ex); }
        catch (UnauthorizedAccessException ex) { throw new TmxFormatException(filePath, $"cannot be read: {ex.Message}", ex); }
    }

    static TilesetData ReadTilesetRef(string file, XElement e)
    {
        // Taken from the map's own element even for an external tileset, since the number is
        // specific to this map. It is at least 1, which leaves 0 free to mean an empty cell.
        var firstGid = (uint)PositiveInt(file, e, "firstgid");
        var source = (string?)e.Attribute("source");
        // The element and the file it came from change together below, so a fault inside an
        // external tileset is reported against that file and its line, not against the map.
        XElement def = e;
        string defFile = file;
        if (source != null)
        {
            defFile = ResolveTilesetPath(file, e, source);
            if (!File.Exists(defFile)) throw Fail(file, e, $"external tileset '{source}' not found (looked for {defFile})");
            // Only one step is followed: a source attribute on the external file's own root is not
            // read.
            def = LoadXml(defFile).Root!;
            if (def.Name.LocalName != "tileset") throw Fail(defFile, def, $"the root element is <{def.Name.LocalName}>, not <tileset>");
        }
        var name = (string?)def.Attribute("name");
        if (string.IsNullOrEmpty(name)) throw Fail(defFile, def, "the tileset has no name (tile and sprite names are made from it)");
        // Fetched only to see whether it is there. A missing count is stored as -1, while one that
        // is present must pass PositiveInt, so 0 is refused.
        var count = (string?)def.Attribute("tilecount");
        return new TilesetData
        {
            firstGid = firstGid,
            name = name,
            tileCount = count == null ? -1 : PositiveInt(defFile, def, "tilecount"),
            imageIds = ImageCollectionIds(defFile, def),
        };
    }

    /// <summary>
    /// A tileset without a picture of its own whose tiles each carry an image is a collection of
    /// images: its ids are the ones listed, gaps allowed (tiles removed in the editor keep their
    /// numbers). Any other tileset is a grid numbered from 0 to its tile count.
    /// </summary>
    static HashSet<int>? ImageCollectionIds(string file, XElement def)
    {
        // Null means a grid tileset. A picture on the tileset itself decides this, even if some of
        // its tiles carry images too.
        if (def.Element("image") != null) return null;
        // Tiles listed without an image, for example only to hold properties, do not count as
        // members of the collection.
        var tiles = def.Elements("tile").Where(t => t.Element("image") != null).ToList();
        if (tiles.Count == 0) return null;
        var ids = new HashSet<int>();
        foreach (var t in tiles)
        {
            var s = (string?)t.Attribute("id") ?? throw Fail(file, t, "<tile> has no id");
            // PositiveInt would not do here, because 0 is a valid id. NumberStyles.None takes
            // digits only, so "-1" and " 7" are refused; an id listed twice is held once by the
            // set.
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw Fail(file, t, $"<tile> id '{s}' is not a whole number");
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// Paths are taken relative to the map's folder. With assets as the root, "../tiles/a.tsx" in
    /// assets/map/1.tmx becomes assets/tiles/a.tsx: outside the map's folder but inside the root,
    /// so accepted.
    /// </summary>
    static string ResolveTilesetPath(string mapFile, XElement e, string source)
    {
        var mapDir = Path.GetDirectoryName(Path.GetFullPath(mapFile))!;
        // GetFullPath folds away ".." parts before the prefix test, which compares text only.
        // Combine returns an absolute source unchanged, so that goes through the same test.
        var full = Path.GetFullPath(Path.Combine(mapDir, source));
        if (!IsInside(full, mapDir) && !IsInside(full, Path.GetFullPath(Resources.Root)))
            throw Fail(mapFile, e, $"external tileset '{source}' lies outside the assets folder");
        return full;
    }

    static bool IsInside(string path, string dir)
    {
        // The closing separator makes the prefix end at a folder boundary; without it
        // "/assets2/a.tsx" would count as inside "/assets".
        var d = dir.EndsWith(Path.DirectorySeparatorChar) ? dir : dir + Path.DirectorySeparatorChar;
        return path.StartsWith(d, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    static LayerData ReadLayer(string file, XElement e, MapData map)
    {
        // A missing size falls back to the map's, and only the exact value "0" hides a layer; a
        // missing visible attribute means shown.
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
        // A finite map's layers all have its size; one that differs means the file was cut or
        // edited by hand, and its cells would land off the places the map's size promises.
        if (layer.width != map.width || layer.height != map.height)
            throw Fail(file, e, $"layer '{layer.name}' is {layer.width} x {layer.height} cells, but the map is {map.width} x {map.height}");
        // When the property is absent sortingOrder stays null, which tells Parse to assign one
        // from the layer's index. NumberStyles.Integer permits a sign, so "-5" is valid.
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
        // No encoding attribute means the numbers stand in child tile elements. The layer's name
        // is passed only for the error messages.
        layer.gids = encoding switch
        {
            null => ReadXmlTiles(file, data, layer.name),
            "csv" => ReadCsv(file, data, layer.name),
            "base64" => ReadBase64(file, data, layer.name, compression),
            _ => throw Fail(file, data, $"layer '{layer.name}': unknown data encoding '{encoding}'"),
        };
        // Only ReadBase64 looks at the compression, so without this check one given with CSV or
        // XML tiles would go unnoticed.
        if (encoding != "base64" && compression != null)
            throw Fail(file, data, $"layer '{layer.name}': compression '{compression}' needs base64 encoding");
        // Cells have no coordinates of their own: index i stands for row i / width and column i %
        // width, so a wrong count would misplace or lose cells. At width 10, index 25 is row 2,
        // column 5.
        if (layer.gids.Length != expected)
            throw Fail(file, data, $"layer '{layer.name}': data has {layer.gids.Length} tiles, expected {layer.width} x {layer.height} = {expected}");

        for (int i = 0; i < layer.gids.Length; i++)
        {
            // Zero is an empty cell and needs no tileset. A number with nothing but flag bits,
            // such as 0x80000000, also becomes 0 here and passes as empty.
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
            // A tile without a gid keeps the 0 the new array starts with, which is an empty cell;
            // skipping it still holds its place in the row.
            if (g == null) continue;
            if (!uint.TryParse(g, NumberStyles.None, CultureInfo.InvariantCulture, out gids[i]))
                throw Fail(file, tiles[i], $"layer '{layer}': tile number '{g}' is not a number");
        }
        return gids;
    }

    static uint[] ReadCsv(string file, XElement data, string layer)
    {
        // Trimming removes the line breaks between rows, so "1,2,\n3,4,\n" splits into 1, 2, 3, 4
        // and one empty entry, which is dropped below. Blank data also gives one empty entry,
        // hence the n == 0 check.
        var parts = data.Value.Split(',', StringSplitOptions.TrimEntries);
        // A trailing comma at the end of the last row is common; an empty entry elsewhere is not.
        int n = parts.Length;
        // At most one entry is dropped: "1,2,," still has an empty entry at index 2 and fails to
        // parse.
        if (n > 0 && parts[n - 1].Length == 0) n--;
        if (n == 0) throw Fail(file, data, $"layer '{layer}': the data is empty");
        // The numbers must be unsigned, since a flag in the top bit takes them past int.MaxValue:
        // 2147483653 is tile 5 with that bit set.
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
            // The failure for an unknown compression is also thrown inside this try, but passes
            // through because only InvalidDataException is caught.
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
                // Replaces the packed bytes, so plain and compressed data share the decoding
                // below.
                raw = output.ToArray();
            }
            catch (InvalidDataException ex) { throw Fail(file, data, $"layer '{layer}': the {compression} data is damaged ({ex.Message})"); }
        }
        if (raw.Length % 4 != 0) throw Fail(file, data, $"layer '{layer}': the data is {raw.Length} bytes, not a whole number of 4-byte tiles");
        var gids = new uint[raw.Length / 4];
        // The byte order is fixed, so the result does not depend on the processor: 05 00 00 80
        // reads as 0x80000005.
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
            // Built before the refusals below so that their messages can give the id, 0 if the
            // object has none. An empty class attribute wins over type, since ?? only tests for
            // null.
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
            // Its shape, name and class live in another file; read alone it would be a nameless box.
            if ((string?)o.Attribute("template") is { } template)
                throw Fail(file, o, $"object {obj.id} in '{group.name}': template objects are not supported (it uses template '{template}')");
            // These shapes have no point child and were marked Rectangle above; without this loop
            // they would enter the map as boxes.
            foreach (var shape in new[] { "ellipse", "polygon", "polyline", "text" })
                if (o.Element(shape) != null) throw Fail(file, o, $"object {obj.id} in '{group.name}': {shape} objects are not supported (points and rectangles are)");
            group.objects.Add(obj);
        }
        return group;
    }

    /// <summary>
    /// Gives the first property of that name, or null if the properties element, the property or
    /// its value attribute is missing.
    /// </summary>
    static string? Property(XElement e, string name) =>
        (string?)e.Element("properties")?.Elements("property").FirstOrDefault(p => (string?)p.Attribute("name") == name)?.Attribute("value");

    /// <summary>
    /// For required sizes and ids. Digits only, so "+5" and "5.0" are refused; "3000000000"
    /// overflows int and fails the parse, and "0" parses but fails the v &lt;= 0 test.
    /// </summary>
    static int PositiveInt(string file, XElement e, string attribute)
    {
        var s = (string?)e.Attribute(attribute) ?? throw Fail(file, e, $"<{e.Name.LocalName}> has no {attribute}");
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v <= 0)
            throw Fail(file, e, $"<{e.Name.LocalName}> {attribute} '{s}' is not a positive whole number");
        return v;
    }

    /// <summary>
    /// The fallback covers only a missing attribute; a malformed one is refused.
    /// </summary>
    static float OptionalFloat(string file, XElement e, string attribute, float fallback)
    {
        var s = (string?)e.Attribute(attribute);
        if (s == null) return fallback;
        // NumberStyles.Float also accepts "NaN" and "Infinity", so the finite test is needed to
        // keep them out of positions and sizes.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Fail(file, e, $"<{e.Name.LocalName}> {attribute} '{s}' is not a number");
        return v;
    }

    static string Line(XObject at) => ((IXmlLineInfo)at).HasLineInfo() ? $" (line {((IXmlLineInfo)at).LineNumber})" : "";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...) inside ??
    /// and switch expressions.
    /// </summary>
    static TmxFormatException Fail(string file, XObject at, string problem) => new(file, problem + Line(at));
}
