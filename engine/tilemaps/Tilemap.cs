using System.Numerics;

namespace Engine.Tilemaps;

/// <summary>
/// One tile layer: a rectangle of cells on the <see cref="Grid"/> of a parent object, each cell
/// holding its own tile (a read-only copy of the one it was given) and its own colour.
///
/// Cells are addressed in this layer's own cell coordinates, which may be negative; the layer's
/// transform places cell (x, y) at local (x, y) times the grid's cell size. The cells that exist
/// are the layer's bounds (<see cref="SetBounds"/>); setting a cell outside them does nothing and
/// reading one finds no tile. Storage is dense, with a list of the occupied cells so that drawing
/// visits only those.
/// </summary>
public sealed class Tilemap : Component
{
    Vector3Int _origin, _size;
    Tile?[] _tiles = Array.Empty<Tile?>();
    Color[] _colors = Array.Empty<Color>();
    int[] _slot = Array.Empty<int>();
    int[] _occupied = Array.Empty<int>();
    int _count;
    Grid? _grid;
    Color _color = Color.White;

    // Cells changed since the renderer last looked, each once; past a quarter of the layer (or
    // with no renderer looking) the whole layer counts as changed instead, so the list stays short.
    readonly List<int> _changed = new();
    bool[] _changedMark = Array.Empty<bool>();
    bool _allChanged = true;

    /// <summary>Lowest cell of the bounds.</summary>
    public Vector3Int origin => _origin;
    /// <summary>Number of cells along x and y (z is 1 once bounds are set).</summary>
    public Vector3Int size => _size;

    /// <summary>A tint over the whole layer (the layer's opacity lives in its alpha).</summary>
    public Color color
    {
        get => _color;
        set { if (value != _color) { _color = value; ChangeAll(); } }
    }

    /// <summary>The number of cells holding a tile.</summary>
    public int tileCount => _count;

    public Grid? layoutGrid
    {
        get
        {
            if (_grid == null || _grid.IsDestroyed) _grid = GetComponentInParent<Grid>();
            return _grid;
        }
    }

    public Vector3 cellSize => layoutGrid?.cellSize ?? new Vector3(1, 1, 0);

    /// <summary>
    /// Sets which cells exist: x from origin.x, y from origin.y, size.x by size.y cells. Tiles
    /// inside both the old and the new bounds are kept.
    /// </summary>
    public void SetBounds(Vector3Int newOrigin, Vector3Int newSize)
    {
        int w = Math.Max(0, newSize.x), h = Math.Max(0, newSize.y);
        var oldTiles = _tiles; var oldColors = _colors; var oldOrigin = _origin; var oldSize = _size;
        var oldOccupied = _occupied; int oldCount = _count;

        _origin = new Vector3Int(newOrigin.x, newOrigin.y, 0);
        _size = new Vector3Int(w, h, 1);
        int n = w * h;
        _tiles = new Tile?[n];
        _colors = new Color[n];
        _slot = new int[n];
        Array.Fill(_slot, -1);
        _occupied = new int[n];
        _count = 0;
        _changedMark = new bool[n];
        ChangeAll();

        for (int i = 0; i < oldCount; i++)
        {
            int oi = oldOccupied[i];
            var cell = new Vector3Int(oldOrigin.x + oi % oldSize.x, oldOrigin.y + oi / oldSize.x, 0);
            int ni = Index(cell);
            if (ni < 0) continue;
            _tiles[ni] = oldTiles[oi];
            _colors[ni] = oldColors[oi];
            Occupy(ni);
        }
    }

    public bool InBounds(Vector3Int cell) => Index(cell) >= 0;

    int Index(Vector3Int cell)
    {
        int dx = cell.x - _origin.x, dy = cell.y - _origin.y;
        if (cell.z != 0 || (uint)dx >= (uint)_size.x || (uint)dy >= (uint)_size.y) return -1;
        return dy * _size.x + dx;
    }

    /// <summary>The cell's tile (read-only), or null for an empty or missing cell.</summary>
    public Tile? GetTile(Vector3Int cell)
    {
        int i = Index(cell);
        return i < 0 ? null : _tiles[i];
    }

    public bool HasTile(Vector3Int cell) => GetTile(cell) != null;

    public Sprite? GetSprite(Vector3Int cell) => GetTile(cell)?.sprite;

    /// <summary>
    /// Gives the cell a copy of the tile, with the tile's colour as the cell's colour; null clears
    /// the cell. Outside the bounds nothing happens.
    /// </summary>
    public void SetTile(Vector3Int cell, Tile? tile)
    {
        int i = Index(cell);
        if (i < 0) return;
        if (tile == null)
        {
            if (_tiles[i] == null) return;
            _tiles[i] = null;
            Vacate(i);
            Change(i);
            return;
        }
        var own = tile.Frozen();
        if (_tiles[i] == null) Occupy(i);
        _tiles[i] = own;
        _colors[i] = own.color;
        Change(i);
    }

    /// <summary>The colour the cell is drawn with; white for an empty or missing cell.</summary>
    public Color GetColor(Vector3Int cell)
    {
        int i = Index(cell);
        return i < 0 || _tiles[i] == null ? Color.White : _colors[i];
    }

    /// <summary>Recolours the cell's tile; an empty or missing cell is left alone.</summary>
    public void SetColor(Vector3Int cell, Color c)
    {
        int i = Index(cell);
        if (i >= 0 && _tiles[i] != null && _colors[i] != c)
        {
            _colors[i] = c;
            Change(i);
        }
    }

    public void ClearAllTiles()
    {
        for (int k = 0; k < _count; k++)
        {
            int i = _occupied[k];
            _tiles[i] = null;
            _slot[i] = -1;
        }
        _count = 0;
        ChangeAll();
    }

    void Occupy(int i)
    {
        _slot[i] = _count;
        _occupied[_count++] = i;
    }

    void Vacate(int i)
    {
        int s = _slot[i];
        int last = _occupied[--_count];
        _occupied[s] = last;
        _slot[last] = s;
        _slot[i] = -1;
        // The cell moved up the drawing order: where tiles overlap, what shows there may change.
        if (last != i) Change(last);
    }

    void Change(int i)
    {
        if (_allChanged || _changedMark[i]) return;
        if (_changed.Count >= Math.Max(16, _tiles.Length / 4)) { ChangeAll(); return; }
        _changedMark[i] = true;
        _changed.Add(i);
    }

    void ChangeAll()
    {
        foreach (int i in _changed) _changedMark[i] = false;
        _changed.Clear();
        _allChanged = true;
    }

    /// <summary>
    /// Hands the cells changed since the last call (a tile set or cleared, a cell recoloured, a cell
    /// moved in the drawing order) to <paramref name="into"/>, or says the whole layer changed
    /// (bounds, the layer's colour, everything cleared, or too many cells to list); then forgets them.
    /// </summary>
    internal bool TakeChanges(List<Vector3Int> into)
    {
        bool all = _allChanged;
        foreach (int i in _changed)
        {
            _changedMark[i] = false;
            if (!all) into.Add(new Vector3Int(_origin.x + i % _size.x, _origin.y + i / _size.x, 0));
        }
        _changed.Clear();
        _allChanged = false;
        return all;
    }

    /// <summary>The cell's index in the drawing order of <see cref="OccupiedCell"/>, or -1 when it holds no tile.</summary>
    internal int DrawingSlot(Vector3Int cell)
    {
        int i = Index(cell);
        return i < 0 ? -1 : _slot[i];
    }

    /// <summary>Cell of the k-th occupied cell (0 ≤ k &lt; <see cref="tileCount"/>), in no particular order.</summary>
    internal Vector3Int OccupiedCell(int k, out Tile tile, out Color cellColor)
    {
        int i = _occupied[k];
        tile = _tiles[i]!;
        cellColor = _colors[i];
        return new Vector3Int(_origin.x + i % _size.x, _origin.y + i / _size.x, 0);
    }

    Vector3 CellToLocal(Vector3Int cell)
    {
        var s = cellSize;
        return new Vector3(cell.x * s.X, cell.y * s.Y, 0);
    }

    /// <summary>World position of the cell's lower-left corner.</summary>
    public Vector3 CellToWorld(Vector3Int cell) => transform.TransformPoint(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(Vector3Int cell)
    {
        var s = cellSize;
        return transform.TransformPoint(CellToLocal(cell) + new Vector3(s.X / 2, s.Y / 2, 0));
    }

    /// <summary>The layer cell containing a world position (floor on each axis).</summary>
    public Vector3Int WorldToCell(Vector3 world) => Grid.LocalToCell(transform.InverseTransformPoint(world), cellSize);
}
