namespace Engine.Tilemaps;

/// <summary>
/// On the root of an imported TMX map: the map's size in cells and its tile size in map pixels.
/// The root's first child is the <see cref="Grid"/>; the grid's children are the tile layers and
/// the object groups, by their names in the file and in its order.
/// </summary>
public sealed class TmxMap : Component
{
    public int width { get; internal set; }
    public int height { get; internal set; }
    public int tileWidth { get; internal set; }
    public int tileHeight { get; internal set; }
    /// <summary>The file the map was read from.</summary>
    public string source { get; internal set; } = "";

    public Grid? grid => transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<Grid>() : null;

    /// <summary>The tile layer of that name, or null.</summary>
    public Tilemap? GetLayer(string layerName) => grid?.transform.Find(layerName)?.gameObject.GetComponent<Tilemap>();
}

public enum TmxObjectShape { Rectangle, Point }

/// <summary>
/// On each child of an imported object group: the object as the file gives it, in map pixels
/// (origin at the map's top-left, y downward). The child's local position is (x, -y) / 100.
/// </summary>
public sealed class TmxObject : Component
{
    public int id { get; internal set; }
    /// <summary>The object's class ("type" in older files); empty when it has none.</summary>
    public string type { get; internal set; } = "";
    public float x { get; internal set; }
    public float y { get; internal set; }
    public float width { get; internal set; }
    public float height { get; internal set; }
    public TmxObjectShape shape { get; internal set; }
}

/// <summary>A TMX map or tileset that cannot be read; the message names the file and the fault.</summary>
public sealed class TmxFormatException : Exception
{
    public string FilePath { get; }

    public TmxFormatException(string filePath, string problem, Exception? inner = null)
        : base($"TMX file '{filePath}': {problem}", inner) => FilePath = filePath;
}
