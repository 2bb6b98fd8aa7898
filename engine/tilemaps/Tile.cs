namespace Engine.Tilemaps;

/// <summary>
/// What a map cell shows: a name (its user may read meaning into it), a sprite and
/// a colour. A tilemap keeps its own copy of every tile it is given, so changing a tile after
/// placing it changes no cell. The copies a tilemap hands back are read-only: to change a cell,
/// give it another tile.
/// </summary>
public sealed class Tile
{
    string _name = "";
    Sprite? _sprite;
    Color _color = Color.White;

    public Tile() { }

    public Tile(string name, Sprite? sprite, Color? color = null)
    {
        _name = name;
        _sprite = sprite;
        _color = color ?? Color.White;
    }

    /// <summary>True for the copies held by a tilemap.</summary>
    public bool isReadOnly { get; private set; }

    public string name
    {
        get => _name;
        set { CheckWritable(); _name = value ?? ""; }
    }

    public Sprite? sprite
    {
        get => _sprite;
        set { CheckWritable(); _sprite = value; }
    }

    public Color color
    {
        get => _color;
        set { CheckWritable(); _color = value; }
    }

    /// <summary>A writable copy.</summary>
    public Tile Clone() => new(_name, _sprite, _color);

    /// <summary>A read-only copy, or this tile when it already is one (shared between cells safely).</summary>
    internal Tile Frozen()
    {
        if (isReadOnly) return this;
        var t = Clone();
        t.isReadOnly = true;
        return t;
    }

    void CheckWritable()
    {
        if (isReadOnly)
            throw new InvalidOperationException($"Tile '{_name}' belongs to a tilemap cell and is read-only; give the cell a new tile with SetTile");
    }

    public override string ToString() => _name;
}
