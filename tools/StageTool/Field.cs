namespace StageTool;

public enum Ground : byte { None, Water, Ice }
public enum Wall : byte { None, Brick, Steel, House }

/// <summary>One 2 x 2-cell block of the field.</summary>
public struct Block
{
    public Ground Ground;
    public Wall Wall;
    public bool Trees;

    /// <summary>A tank may drive here: no wall and no water (trees and ice let it pass).</summary>
    public readonly bool Drivable => Wall == Wall.None && Ground != Ground.Water;
    /// <summary>A tank stops here and a weak bullet cannot open it.</summary>
    public readonly bool Barrier => Wall is Wall.Steel or Wall.House || Ground == Ground.Water;
}

/// <summary>
/// The stage drawn in blocks of 2 x 2 cells: 26 x 26 blocks, a tank being 2 x 2 blocks. Drawing is
/// mirrored about the vertical middle and never touches the reserved blocks (base, base wall,
/// player starts, spawn squares).
/// </summary>
public sealed class Field
{
    public const int Size = 26;

    // Block coordinates of the fixed places; a block (x, y) covers cells 2x..2x+1, rows 2y..2y+1.
    public const int BaseX = 12, BaseY = 24;          // the base: blocks 12-13 x 24-25
    public const int PlayerX = 8, PlayerY = 24;       // the player's start: blocks 8-9 x 24-25
    public const int PartnerX = 16;                   // its mirror, kept free so the layout stays symmetric

    readonly Block[,] _blocks = new Block[Size, Size];
    readonly bool[,] _reserved = new bool[Size, Size];
    readonly int[,] _house = new int[Size, Size];     // 1 + index into _houses, 0 for none
    readonly List<(int X, int Y)?> _houses = new();

    public IReadOnlyList<SpawnPoint> Spawns { get; }

    public Field(IReadOnlyList<SpawnPoint> spawns)
    {
        Spawns = spawns;
        foreach (var (x, y) in BaseWallBlocks()) _reserved[x, y] = true;
        ReserveSquare(BaseX, BaseY);
        ReserveSquare(PlayerX, PlayerY);
        ReserveSquare(PartnerX, PlayerY);
        foreach (var s in spawns) ReserveSquare(s.BlockX, s.BlockY);
        BuildBaseWall();
    }

    void ReserveSquare(int x, int y)
    {
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++) _reserved[x + dx, y + dy] = true;
    }

    /// <summary>The 16 blocks of the base wall: columns 11 and 14 of rows 23-25, and 12-13 of row 23.</summary>
    public static IEnumerable<(int X, int Y)> BaseWallBlocks()
    {
        for (int y = 23; y <= 25; y++) { yield return (11, y); yield return (14, y); }
        yield return (12, 23); yield return (13, 23);
    }

    public Block this[int x, int y] => _blocks[x, y];
    public bool IsReserved(int x, int y) => _reserved[x, y];
    public static bool InBounds(int x, int y) => x >= 0 && y >= 0 && x < Size && y < Size;

    /// <summary>The houses' top-left blocks, in placement order.</summary>
    public IEnumerable<(int X, int Y)> Houses => _houses.Where(h => h.HasValue).Select(h => h!.Value);

    bool Free(int x, int y) => InBounds(x, y) && !_reserved[x, y];

    void Each(int x, int y, Action<int, int> act)
    {
        if (Free(x, y)) act(x, y);
        int mx = Size - 1 - x;
        if (mx != x && Free(mx, y)) act(mx, y);
    }

    void DropHouse(int x, int y)
    {
        int id = _house[x, y];
        if (id == 0) return;
        var (hx, hy) = _houses[id - 1]!.Value;
        _houses[id - 1] = null;
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
            {
                _house[hx + dx, hy + dy] = 0;
                _blocks[hx + dx, hy + dy].Wall = Wall.None;
            }
    }

    void SetWall(int x, int y, Wall wall)
    {
        DropHouse(x, y);
        ref var b = ref _blocks[x, y];
        b.Wall = wall;
        if (wall != Wall.None) { b.Ground = Ground.None; b.Trees = false; }
    }

    public void Brick(int x, int y) => Each(x, y, (a, b) => SetWall(a, b, StageTool.Wall.Brick));
    public void Steel(int x, int y) => Each(x, y, (a, b) => SetWall(a, b, StageTool.Wall.Steel));
    public void Put(int x, int y, Wall wall) => Each(x, y, (a, b) => SetWall(a, b, wall));

    public void Water(int x, int y) => Each(x, y, (a, b) =>
    {
        SetWall(a, b, StageTool.Wall.None);
        _blocks[a, b].Ground = Ground.Water;
        _blocks[a, b].Trees = false;
    });

    public void Ice(int x, int y) => Each(x, y, (a, b) =>
    {
        if (_blocks[a, b].Wall != StageTool.Wall.None || _blocks[a, b].Ground == Ground.Water) return;
        _blocks[a, b].Ground = Ground.Ice;
    });

    /// <summary>Trees grow only on open ground or ice; anything else stays as it is.</summary>
    public void Trees(int x, int y) => Each(x, y, (a, b) =>
    {
        if (_blocks[a, b].Wall != StageTool.Wall.None || _blocks[a, b].Ground == Ground.Water) return;
        _blocks[a, b].Trees = true;
    });

    public void Clear(int x, int y) => Each(x, y, (a, b) =>
    {
        SetWall(a, b, StageTool.Wall.None);
        _blocks[a, b] = default;
    });

    /// <summary>A 2 x 2-block house with its top-left block at (x, y), mirrored as a whole.</summary>
    public void House(int x, int y)
    {
        PlaceHouse(x, y);
        int mx = Size - 2 - x;
        if (mx != x) PlaceHouse(mx, y);
    }

    void PlaceHouse(int x, int y)
    {
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
                if (!Free(x + dx, y + dy)) return;
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++) SetWall(x + dx, y + dy, StageTool.Wall.None);
        _houses.Add((x, y));
        for (int dy = 0; dy < 2; dy++)
            for (int dx = 0; dx < 2; dx++)
            {
                _house[x + dx, y + dy] = _houses.Count;
                _blocks[x + dx, y + dy] = new Block { Wall = StageTool.Wall.House };
            }
    }

    public void Rect(int x, int y, int w, int h, Action<int, int> draw)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) draw(i, j);
    }

    /// <summary>Lays the base wall in brick; called last, after every layout step.</summary>
    public void BuildBaseWall()
    {
        foreach (var (x, y) in BaseWallBlocks()) _blocks[x, y] = new Block { Wall = StageTool.Wall.Brick };
    }

    /// <summary>Turns a barrier block into something a tank can pass or shoot through.</summary>
    public void Soften(int x, int y)
    {
        ref var b = ref _blocks[x, y];
        if (b.Wall == StageTool.Wall.House) DropHouse(x, y);
        else if (b.Wall == StageTool.Wall.Steel) b.Wall = StageTool.Wall.Brick;
        else if (b.Ground == Ground.Water) b.Ground = Ground.None;
    }

    public void SetBlock(int x, int y, Block block)
    {
        DropHouse(x, y);
        _blocks[x, y] = block;
    }
}

/// <summary>A spawn point: the top-left corner, in map pixels, of a free 4 x 4-cell square on the map's edge.</summary>
public readonly record struct SpawnPoint(int PixelX, int PixelY)
{
    public int BlockX => PixelX / 16;
    public int BlockY => PixelY / 16;
}
