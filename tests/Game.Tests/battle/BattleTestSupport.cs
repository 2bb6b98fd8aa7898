using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using GameTests.Foundation;
using velmora;

namespace GameTests.Battle;

/// <summary>
/// A hand-made 52 x 52 stage, written as a TMX file with the stages' own tilesets, layers and
/// tile numbers. Cells are grid cells: (x, y) from the map's lower-left, y up, as the battle's
/// probes count them.
/// </summary>
public sealed class MapFixture
{
    public const int Size = 52;
    const int ClassicFirst = 1, CityFirst = 257;
    static readonly string[] LayerNames = { "Terrain-0", "Terrain-1", "Terrain-1-a", "Terrain-1-z", "Terrain-2" };
    readonly int[][] _gids = LayerNames.Select(_ => new int[Size * Size]).ToArray();
    readonly List<(int x, int y)> _spawns = new();
    readonly HashSet<string> _omit = new();

    /// <summary>The stages' fixed layout: brick base wall, three spawn points on the top edge.</summary>
    public static MapFixture Standard()
    {
        var m = new MapFixture();
        m.BaseWall();
        m.Spawn(0, 0).Spawn(192, 0).Spawn(384, 0);
        return m;
    }

    /// <summary>No wall, no spawn point: only what a test lays.</summary>
    public static MapFixture Empty() => new();

    int At(int x, int y) => (Size - 1 - y) * Size + x;

    static int Parity(int n, int x, int y) => n + (x & 1) + 16 * ((Size - 1 - y) & 1);

    public MapFixture Tile(string layer, int x, int y, int classicNumber)
    {
        _gids[Array.IndexOf(LayerNames, layer)][At(x, y)] = classicNumber == 0 ? 0 : ClassicFirst + classicNumber;
        return this;
    }

    MapFixture Fill(int layer, int x0, int y0, int x1, int y1, Func<int, int, int> gid)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) _gids[layer][At(x, y)] = gid(x, y);
        return this;
    }

    public MapFixture Brick(int x0, int y0, int x1, int y1) => Fill(1, x0, y0, x1, y1, (x, y) => ClassicFirst + Parity(33, x, y));
    public MapFixture Steel(int x0, int y0, int x1, int y1) => Fill(1, x0, y0, x1, y1, (x, y) => ClassicFirst + Parity(129, x, y));
    public MapFixture Water(int x0, int y0, int x1, int y1) => Fill(0, x0, y0, x1, y1, (x, y) => ClassicFirst + Parity(192, x, y));
    public MapFixture Ice(int x0, int y0, int x1, int y1) => Fill(0, x0, y0, x1, y1, (x, y) => ClassicFirst + Parity(96, x, y));
    public MapFixture Trees(int x0, int y0, int x1, int y1) => Fill(4, x0, y0, x1, y1, (x, y) => ClassicFirst + Parity(68, x, y));
    /// <summary>Houses: city tiles 4 to 7 by column, rows stepping by 16.</summary>
    public MapFixture House(int x0, int y0, int x1, int y1) => Fill(2, x0, y0, x1, y1, (x, y) => CityFirst + 4 + (x & 3) + 16 * ((Size - 1 - y) & 3));

    public MapFixture BaseWall()
    {
        Brick(22, 0, 23, 5);
        Brick(28, 0, 29, 5);
        return Brick(24, 4, 27, 5);
    }

    /// <summary>A spawn point at map pixels (top-left of its 4 x 4-cell square).</summary>
    public MapFixture Spawn(int px, int py)
    {
        _spawns.Add((px, py));
        return this;
    }

    /// <summary>Leaves a layer (or "EntryPoints") out of the file.</summary>
    public MapFixture Without(string name)
    {
        _omit.Add(name);
        return this;
    }

    public string ToTmx()
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append($"<map version=\"1.10\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{Size}\" height=\"{Size}\" tilewidth=\"8\" tileheight=\"8\" infinite=\"0\">\n");
        sb.Append($" <tileset firstgid=\"{ClassicFirst}\" name=\"terrain-classic\" tilewidth=\"8\" tileheight=\"8\" tilecount=\"256\" columns=\"16\"/>\n");
        sb.Append($" <tileset firstgid=\"{CityFirst}\" name=\"terrain-city\" tilewidth=\"8\" tileheight=\"8\" tilecount=\"256\" columns=\"16\"/>\n");
        for (int k = 0; k < LayerNames.Length; k++)
        {
            if (_omit.Contains(LayerNames[k])) continue;
            sb.Append($" <layer id=\"{k + 1}\" name=\"{LayerNames[k]}\" width=\"{Size}\" height=\"{Size}\">\n  <data encoding=\"csv\">\n");
            sb.Append(string.Join(",", _gids[k].Select(g => g.ToString(CultureInfo.InvariantCulture))));
            sb.Append("\n</data>\n </layer>\n");
        }
        if (!_omit.Contains("EntryPoints"))
        {
            sb.Append(" <objectgroup id=\"6\" name=\"EntryPoints\">\n");
            for (int i = 0; i < _spawns.Count; i++)
                sb.Append($"  <object id=\"{i + 1}\" name=\"EntryPoint-{i + 1}\" x=\"{_spawns[i].x}\" y=\"{_spawns[i].y}\"><point/></object>\n");
            sb.Append(" </objectgroup>\n");
        }
        sb.Append("</map>\n");
        return sb.ToString();
    }
}

/// <summary>Steps the stage from the engine's frame, as the battle controller does, after the script's input.</summary>
public sealed class LevelDriver : Component
{
    public Level? level;
    public Action? input;

    protected override void Update()
    {
        input?.Invoke();
        level?.CustomUpdate();
    }
}

/// <summary>
/// One battle for a test: a fresh engine, a temporary settings store, the battle templates, a
/// stage built by the real level (from the real assets or from fixture files), and a driver that
/// steps it once a frame. Frames are 1/60 s.
/// </summary>
public sealed class BattleWorld : GameHarness
{
    readonly StoreFixture _store;
    readonly string _savedRoot;
    readonly bool _savedConsole;
    readonly string? _assets;
    readonly Action<SoundId, bool> _listener;
    readonly Func<DateTime> _savedNow;

    public Level Level { get; private set; } = null!;
    public LevelDriver Driver { get; private set; } = null!;
    public Transform Node { get; private set; } = null!;
    public GameObject Host { get; private set; } = null!;
    public SaveDataManager Save => _store.Save;
    public readonly List<SoundId> Sounds = new();
    public readonly List<Player> DeadReports = new();
    public Player Player => Level._players[0];
    public ClassicTMXMap Map => Level.map_!;

    BattleWorld(int seed, string? assets)
    {
        _savedConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        _savedNow = GameHooks.Now;
        _store = new StoreFixture();
        GameHooks.Now = GameClock;
        Rng.Seed(seed);
        _savedRoot = Resources.Root;
        _assets = assets;
        if (assets != null) Resources.Root = assets;
        Resources.ClearCache();
        BattleSprites.Clear();
        _listener = (id, _) => Sounds.Add(id);
        BattleSound.Played += _listener;
        Save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
    }

    /// <summary>
    /// The tick clock of the battle's short gaps, run on game time so that a seeded battle plays
    /// out the same however fast the machine steps it.
    /// </summary>
    public static DateTime GameClock() => new DateTime(2024, 3, 5, 12, 0, 0).AddTicks((long)(Engine.Time.unscaledTime * TimeSpan.TicksPerSecond));

    static string RealAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A committed stage (map and wave from the assets).</summary>
    public static BattleWorld Stage(int stage, int seed = 1, Action<SaveDataManager>? setup = null, bool build = true)
    {
        var w = new BattleWorld(seed, null);
        w.Save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        setup?.Invoke(w.Save);
        if (build) w.BuildOrDispose(stage);
        return w;
    }

    /// <summary>A fixture stage: the map and wave written to a temporary assets folder (with the real atlas).</summary>
    public static BattleWorld Fixture(MapFixture map, string wave, int stage = 1, int seed = 1, Action<SaveDataManager>? setup = null, bool build = true)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-battle", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "map"));
        Directory.CreateDirectory(Path.Combine(root, "enemy"));
        File.WriteAllText(Path.Combine(root, "map", stage + ".tmx"), map.ToTmx());
        File.WriteAllText(Path.Combine(root, "enemy", stage + ".txt"), wave);
        Directory.CreateSymbolicLink(Path.Combine(root, "sprites"), Path.Combine(RealAssets, "sprites"));
        var w = new BattleWorld(seed, root);
        w.Save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        setup?.Invoke(w.Save);
        if (build) w.BuildOrDispose(stage);
        return w;
    }

    /// <summary>Builds, or puts the engine back (assets folder, store) before the failure reaches the test, so no later test inherits it.</summary>
    void BuildOrDispose(int stage)
    {
        try { Build(stage); }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string AssetsFolder => _assets ?? RealAssets;

    /// <summary>Builds the stage as the controller does: the level on its own object, its things under a node at the origin.</summary>
    public void Build(int level)
    {
        Node = new GameObject("nodePrefabs").transform;
        Host = new GameObject("Game");
        Level = Host.AddComponent<Level>();
        Driver = Host.AddComponent<LevelDriver>();
        Level.SetCallBackOnPlayerDead(p => DeadReports.Add(p));
        Level.Initialize(null, null, null, null, level, Node, null);
        Driver.level = Level;
    }

    public void Start() => Level.StartGame();

    /// <summary>Runs a few frames until the player is ALIVE (spawn effect done).</summary>
    public void StartAndSpawn()
    {
        Start();
        Assert.True(RunUntil(() => Player.State == TankState.STATE_ALIVE, 120), "the player never came out of its spawn effect");
    }

    /// <summary>An enemy put on the field by hand (it decides on its own timer like any other).</summary>
    public Enemy AddEnemy(EnemyType kind, float x, float y, bool alive = true)
    {
        var go = EngineObject.Instantiate(Resources.Require<Template>(Enemy.TemplatePath), Node);
        var e = go.GetComponent<Enemy>()!;
        e.Create(Map, Level, kind, new Vector2(x, y), Common.Direction.DIR_DOWN);
        Level._enemies.Add(go);
        if (alive)
        {
            e.State = TankState.STATE_ALIVE;
            e.SetupSprite();
        }
        return e;
    }

    /// <summary>Cell kind of a grid cell.</summary>
    public TileType Kind(int x, int y)
    {
        var c = new Vector3Int(x, y);
        return Map.WhatTileIs(ref c);
    }

    /// <summary>The probe record of a grid cell, as a bullet's strip would hand it to HitTile.</summary>
    public ClassicGid Gid(int x, int y)
    {
        var c = new Vector3Int(x, y);
        var kind = Map.WhatTileIs(ref c);
        var r = Map.RectFromTilePos(c);
        return new ClassicGid(kind, r.x, r.y, c);
    }

    public static Vector3Int Layer(int x, int y) => new(x, y - 51);

    public int Stored(Preferences.DataFieldId id) => Save.LoadGame<int>(id);

    public override void Dispose()
    {
        BattleSound.Played -= _listener;
        base.Dispose();
        Resources.Root = _savedRoot;
        Resources.ClearCache();
        BattleSprites.Clear();
        _store.Dispose();
        if (_assets != null)
        {
            try
            {
                Directory.Delete(Path.Combine(_assets, "sprites")); // the link only, never the atlas it points at
                Directory.Delete(_assets, true);
            }
            catch (IOException) { }
        }
        Log.WriteToConsole = _savedConsole;
        GameHooks.Now = _savedNow;
    }
}
