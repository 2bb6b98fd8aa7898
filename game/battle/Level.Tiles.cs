using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tilemaps;

namespace velmora;

// The stage's tile operations: what a bullet does to a cell, the warning flash when the base wall
// is hit, the wall rebuilt as brick or steel and its blinking, and the background.
public sealed partial class Level
{
    public const string TileSpritePrefix = "terrain-classic_";
    public const float BlinkStep = 0.25f;
    public const float BlinkPause = 0.1f;
    public const float WarningFadeSeconds = 0.25f;
    static readonly int[] CrackNumbers = { 51, 52, 35, 36 };

    /// <summary>The base wall's 32 layer cells with their brick tile numbers.</summary>
    public readonly List<(int x, int y, int n)> FortressBrick = new();
    /// <summary>The same cells with their steel tile numbers.</summary>
    public readonly List<(int x, int y, int n)> FortressSteel = new();
    public bool _isSplashingAlert;
    public Vector2 default_ = new(-2.07f, 2.07f);
    public GameObject? warning_;
    public Tile? _tileBase;
    public Component? _canvas;
    public GameObject? bg_;

    void FillFortressTables()
    {
        var cells = new List<(int x, int y)>();
        foreach (int x in new[] { 22, 23, 28, 29 })
            for (int y = -51; y <= -46; y++) cells.Add((x, y));
        for (int x = 24; x <= 27; x++)
        {
            cells.Add((x, -47));
            cells.Add((x, -46));
        }
        foreach (var (x, y) in cells)
        {
            bool oddX = (x & 1) == 1, oddY = (y & 1) == 1;
            int brick = oddY ? (oddX ? 50 : 49) : (oddX ? 34 : 33);
            FortressBrick.Add((x, y, brick));
            FortressSteel.Add((x, y, brick + 96));
        }
    }

    Tilemap? Layer(string name) => map_?.Layer(name);

    static void Clear(Tilemap? layer, Vector3Int cell) => layer?.SetTile(cell, null);

    /// <summary>
    /// A bullet of the given power meets a cell; true when the bullet stops. Brick breaks (two
    /// deep at power 3), steel breaks only at power 3, a house crumbles a cell at a time and
    /// cracks the cell behind under weak bullets. Any hit on a standing cell of the base wall
    /// flashes the warning.
    /// </summary>
    public bool HitTile(ClassicGid tile, int power, bool sound, Common.Direction direction)
    {
        var cell = tile._tilePos;
        if (tile._gid != TileType.Empty)
            foreach (var (x, y, _) in FortressBrick)
                if (cell.x == x && cell.y == y && cell.z == 0)
                {
                    SplashWarning();
                    break;
                }

        Vector3Int? next = direction switch
        {
            Common.Direction.DIR_UP => new Vector3Int(cell.x, cell.y + 1),
            Common.Direction.DIR_RIGHT => new Vector3Int(cell.x + 1, cell.y),
            Common.Direction.DIR_DOWN => new Vector3Int(cell.x, cell.y - 1),
            Common.Direction.DIR_LEFT => new Vector3Int(cell.x - 1, cell.y),
            _ => null,
        };
        var walls = Layer(ClassicTMXMap.LayerWalls);
        var overlays = Layer(ClassicTMXMap.LayerOverlays);
        var houses = Layer(ClassicTMXMap.LayerHouses);

        switch (tile._gid)
        {
            case TileType.Brick:
                BattleSound.Effect(SoundId.Brick);
                if (power >= 3 && next is { } nb)
                {
                    Clear(walls, nb);
                    Clear(overlays, nb);
                }
                Clear(walls, cell);
                Clear(overlays, cell);
                return true;
            case TileType.Steel:
                BattleSound.Effect(SoundId.Steel);
                if (power >= 3)
                {
                    Clear(walls, cell);
                    if (next is { } ns)
                    {
                        Clear(walls, ns);
                        Clear(overlays, ns);
                    }
                }
                return true;
            case TileType.House:
                BattleSound.Effect(SoundId.Brick);
                if (next is { } nh)
                {
                    if (power >= 3)
                    {
                        Clear(houses, nh);
                        Clear(overlays, nh);
                    }
                    else if (power is 0 or 1) Crack(nh);
                }
                Clear(houses, cell);
                Clear(overlays, cell);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Lays a crack over a house cell (one of four crack tiles, drawn at random).</summary>
    void Crack(Vector3Int cell)
    {
        int n = CrackNumbers[Rng.Range(0, CrackNumbers.Length)];
        var houses = Layer(ClassicTMXMap.LayerHouses);
        var house = houses?.GetTile(cell);
        if (house == null || ClassicTMXMap.TileNumber(house.name) == 0) return;
        var overlays = Layer(ClassicTMXMap.LayerOverlays);
        if (overlays == null) return;
        Clear(overlays, cell);
        overlays.SetTile(cell, MakeTile("0" + n.ToString(CultureInfo.InvariantCulture), Color.White));
    }

    /// <summary>The warning flash over the screen: red, faded in and out twice over 1 s; ignored while one runs.</summary>
    public void SplashWarning()
    {
        if (_isSplashingAlert) return;
        _isSplashingAlert = true;
        BattleSound.Effect(SoundId.Warning);
        StartCoroutine(WarningFlash());
    }

    IEnumerator WarningFlash()
    {
        var overlay = WarningOverlay.Show(warning_);
        foreach (float target in new[] { 1f, 0f, 1f, 0f })
        {
            float from = overlay?.alpha ?? 0f;
            for (float t = 0; t < WarningFadeSeconds;)
            {
                yield return null;
                t += Engine.Time.deltaTime;
                float k = Math.Clamp(t / WarningFadeSeconds, 0f, 1f);
                float eased = 1f - MathF.Cos(k * MathF.PI / 2f); // sine in
                if (overlay != null) overlay.alpha = from + (target - from) * eased;
            }
        }
        _isSplashingAlert = false;
        WarningOverlay.Hide(warning_);
    }

    /// <summary>Rebuilds the base wall: brick for Brick, steel for any other kind.</summary>
    public void BuildFortress(TileType type)
    {
        var walls = Layer(ClassicTMXMap.LayerWalls);
        if (walls == null) return;
        bool brick = type == TileType.Brick;
        foreach (var (x, y, n) in brick ? FortressBrick : FortressSteel)
        {
            var cell = new Vector3Int(x, y);
            Clear(walls, cell);
            PlaceWall(walls, cell, n, zeroFirst: brick, hidden: false);
        }
    }

    // The wall's tiles as the layer keeps them (read-only, so any cell may share one): each blink
    // round rebuilds the whole wall once for every blinking cell, and a kept tile is placed without a copy.
    readonly Dictionary<(int number, bool zeroFirst, bool hidden), Tile> _wallTiles = new();

    /// <summary>
    /// Places the wall tile of sprite "terrain-classic_" + the number (with a "0" in front for
    /// brick): white (<see cref="CreateTileSteel"/>), or hidden (<see cref="CreateTileWithAlphaZero"/>).
    /// </summary>
    void PlaceWall(Tilemap walls, Vector3Int cell, int number, bool zeroFirst, bool hidden)
    {
        var key = (number, zeroFirst, hidden);
        if (_wallTiles.TryGetValue(key, out var kept))
        {
            walls.SetTile(cell, kept);
            return;
        }
        var text = (zeroFirst ? "0" : "") + number.ToString(CultureInfo.InvariantCulture);
        walls.SetTile(cell, hidden ? CreateTileWithAlphaZero(text) : CreateTileSteel(text));
        if (walls.GetTile(cell) is { isReadOnly: true } placed) _wallTiles[key] = placed;
    }

    /// <summary>Every steel cell of the wall that stands blinks for dt seconds (4 rounds a second).</summary>
    public void BlinkFortress(float dt)
    {
        var walls = Layer(ClassicTMXMap.LayerWalls);
        if (walls == null) return;
        foreach (var (x, y, _) in FortressSteel)
        {
            var cell = new Vector3Int(x, y);
            var tile = walls.GetTile(cell);
            if (tile != null) StartCoroutine(Blink(tile, dt, cell));
        }
    }

    /// <summary>A white wall tile with the sprite "terrain-classic_" + the number text, named "Tile_" and its sprite.</summary>
    public Tile CreateTileSteel(string spriteNumber) => MakeTile(spriteNumber, Color.White);

    /// <summary>The same, fully transparent: a blinking wall cell in its hidden phase (it still reads as brick).</summary>
    public Tile CreateTileWithAlphaZero(string spriteNumber) => MakeTile(spriteNumber, new Color(0, 0, 0, 0));

    Tile MakeTile(string spriteNumber, Color color)
    {
        var spriteName = TileSpritePrefix + spriteNumber;
        var tile = _tileBase?.Clone() ?? new Tile();
        tile.sprite = BattleSprites.Get(spriteName);
        tile.color = color;
        tile.name = "Tile_" + spriteName;
        return tile;
    }

    /// <summary>One wall cell's blinking: hidden 0.1 s, the whole wall rebuilt as steel, 0.1 s, per 0.25 of dt.</summary>
    public IEnumerator Blink(Tile tile, float dt, Vector3Int cell)
    {
        var pause = new WaitForSeconds(BlinkPause); // each wait starts when it is yielded
        float delta = 0;
        while (delta < dt)
        {
            delta += BlinkStep;
            var walls = Layer(ClassicTMXMap.LayerWalls);
            Clear(walls, cell);
            if (walls != null) PlaceWall(walls, cell, 50, zeroFirst: true, hidden: true);
            yield return pause;
            BuildFortress(TileType.Steel);
            yield return pause;
        }
    }

    /// <summary>The desert picture for stages 101 to 150, the plain one otherwise.</summary>
    public void DrawBackground()
    {
        int stage = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
        var name = stage is >= 101 and <= 150 ? "background-desert" : "background";
        var target = bg_?.GetComponent<ISpriteTarget>();
        if (target != null) target.sprite = BattleSprites.Get(name);
    }
}
