using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tilemaps;

namespace velmora;

/// <summary>
/// A wave file: how many enemies of each kind the stage sends; a missing key reads as 0. A wave
/// is damaged, never a cleared stage, when it sends no enemy at all or a count lies outside 0 to
/// <see cref="MaxCount"/> (no stage ever needs more; a huge count would freeze the game building it).
/// </summary>
public sealed class JsonEnemy
{
    public const int MaxCount = 1000;

    public int basic;
    public int fast;
    public int power;
    public int armor;

    /// <summary>Reads one JSON object with the four counts; anything else is a <see cref="FormatException"/>.</summary>
    public static JsonEnemy Parse(string text)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException ex) { throw new FormatException("is not JSON: " + ex.Message, ex); }
        if (root is not JsonObject o) throw new FormatException("is not a JSON object of the four counts");
        var wave = new JsonEnemy { basic = Count(o, "basic"), fast = Count(o, "fast"), power = Count(o, "power"), armor = Count(o, "armor") };
        if (wave.basic + wave.fast + wave.power + wave.armor == 0)
            throw new FormatException("sends no enemy (\"basic\", \"fast\", \"power\" and \"armor\" are all 0 or missing)");
        return wave;
    }

    static int Count(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node == null) return 0;
        if (node is JsonValue v && v.TryGetValue(out int n) && n >= 0 && n <= MaxCount) return n;
        throw new FormatException($"has \"{key}\": {Log.Shorten(node.ToJsonString(), 40)}, not a count from 0 to {MaxCount}");
    }
}

// Waves and spawning: the wave is built once per stage (scaled from stage 11 on, shuffled from
// stage 2 on), and enemies leave it one at a time through free spawn points on the map's edge,
// at most four on the field, one attempt every 3 s on an engine timer that also runs while the
// battle is paused.
public sealed partial class Level
{
    public readonly List<Vector2> _enemySpawningPoints = new();

    public static string WavePath(int stage) => "enemy/" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The wave's file as the stages are kept: "enemy/7.txt".</summary>
    public static string WaveFile(int stage) => WavePath(stage) + ".txt";

    /// <summary>Builds the wave and the spawn points; sets up the players first.</summary>
    public void SetupLevel()
    {
        CrashlyticAgent.LogDebug(this, nameof(SetupLevel));
        SetupPlayers();

        var file = WaveFile(_levelNo);
        if (_levelNo < MinLevel || _levelNo > MaxLevel)
            throw new StageLoadException(_levelNo, file, $"cannot be played: stages are {MinLevel} to {MaxLevel}");
        var wave = ReadWave(_levelNo, file);

        int basic = wave.basic, fast = wave.fast, power = wave.power, armor = wave.armor;
        if (Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel) > 10)
        {
            float a = MaxTankCount * 0.8f;
            float s = basic + fast + power + armor;
            float k = a / MathF.Max(a, s);
            basic = (int)(basic * k);
            fast = (int)(fast * k);
            power = (int)(power * k);
            armor = Math.Max(0, (int)(a - basic - fast - power));
        }
        _enemyCount[EnemyType.TYPE_BASIC] = basic;
        _enemyCount[EnemyType.TYPE_FAST] = fast;
        _enemyCount[EnemyType.TYPE_POWER] = power;
        _enemyCount[EnemyType.TYPE_ARMOR] = armor;

        _enemiesLeft.Clear();
        _enemiesLeft.AddRange(Enumerable.Repeat(EnemyType.TYPE_BASIC, basic));
        _enemiesLeft.AddRange(Enumerable.Repeat(EnemyType.TYPE_FAST, fast));
        _enemiesLeft.AddRange(Enumerable.Repeat(EnemyType.TYPE_POWER, power));
        _enemiesLeft.AddRange(Enumerable.Repeat(EnemyType.TYPE_ARMOR, armor));
        if (_levelNo >= 2)
            _enemiesLeft = _enemiesLeft.Select(e => (key: Rng.NewGuid(), e)).OrderBy(p => p.key).Select(p => p.e).ToList();
        _totalEnemies = _enemiesLeft.Count;

        _enemySpawningPoints.Clear();
        var group = map_?.entrypoint_;
        if (group == null) return;
        foreach (var child in group.transform.Children)
        {
            var o = child.gameObject.GetComponent<TmxObject>();
            var px = o != null ? new Vector2(o.x, o.y) : new Vector2(child.localPosition.X * 100f, -child.localPosition.Y * 100f);
            _enemySpawningPoints.Add(new Vector2((int)px.X, (int)px.Y));
        }
        // Without a point on the map's edge no enemy could ever enter, and the stage could never end.
        if (!_enemySpawningPoints.Any(p => p.X + 16 >= 0 && SpawnDirections(p).Count > 0))
            throw new StageLoadException(_levelNo, ClassicTMXMap.MapFile(_levelNo),
                $"has no spawn point on the map's edge in \"{ClassicTMXMap.EntryPointsName}\", so no enemy could ever enter");
    }

    static JsonEnemy ReadWave(int stage, string file)
    {
        TextAsset? asset;
        try { asset = Resources.TryLoad<TextAsset>(WavePath(stage)); }
        catch (ResourceUnreadableException ex) when (ex.InnerException is { } cause)
        {
            throw new StageLoadException(stage, file, "cannot be read: " + cause.Message, cause);
        }
        catch (Exception ex) { throw new StageLoadException(stage, file, "cannot be read: " + ex.Message, ex); }
        if (asset == null) throw new StageLoadException(stage, file, "does not exist (no wave for this stage)");
        try { return JsonEnemy.Parse(asset.text); }
        catch (FormatException ex) { throw new StageLoadException(stage, file, ex.Message, ex); }
    }

    /// <summary>Starts the spawner: an attempt now and every 3 s while the stage exists.</summary>
    public void AutoSpawnEnemy()
    {
        SpawnEnemy();
        InvokeRepeating(nameof(SpawnEnemy), SpawnEnemy, SPAWN_ENEMY_INTERVAL, SPAWN_ENEMY_INTERVAL);
    }

    /// <summary>Sends the next wave entry through a free spawn point; nothing when the field is full, the wave empty or every point covered.</summary>
    public void SpawnEnemy()
    {
        if (_enemies.Count >= _maxActiveEnemies || _enemiesLeft.Count == 0 || map_ == null) return;
        var p = GetFreeSpawningPosition();

        // Kept: with every spawn point covered, an attempt every 3 s finds no way in.
        var directions = _spawnDirections;
        SpawnDirections(p, directions);

        ShuffleSpawningPoints();
        var at = SpawnPosition(p);
        if (p.X + 16 < 0 || directions.Count == 0) return;

        var go = Instantiate(Resources.Require<Template>(Enemy.TemplatePath), nodePrefabs_);
        go.GetComponent<Enemy>()!.Create(map_, this, _enemiesLeft[0], at, directions[0]);
        _enemies.Add(go);
        _enemiesLeft.RemoveAt(0);
    }

    /// <summary>
    /// The ways into the map from a spawn point (map pixels) on its edge: right from the left
    /// edge, left from the right, up from the top, down from the bottom; none for a point on no edge.
    /// </summary>
    public List<Common.Direction> SpawnDirections(Vector2 p)
    {
        var directions = new List<Common.Direction>(2);
        SpawnDirections(p, directions);
        return directions;
    }

    readonly List<Common.Direction> _spawnDirections = new(2);

    void SpawnDirections(Vector2 p, List<Common.Direction> directions)
    {
        directions.Clear();
        if (map_ == null) return;
        float tile = map_.GetOriginalTileSize(), c = 4 * tile;
        float gx = MathF.Round(c * (p.X / c), MidpointRounding.ToEven);
        float gy = MathF.Round(c * (p.Y / c), MidpointRounding.ToEven);
        if (gx == 0) directions.Add(Common.Direction.DIR_RIGHT);
        if (gx == map_.mapSize_.X * tile - c) directions.Add(Common.Direction.DIR_LEFT);
        if (gy == 0) directions.Add(Common.Direction.DIR_UP);
        if (gy == map_.mapSize_.Y * tile - c) directions.Add(Common.Direction.DIR_DOWN);
    }

    /// <summary>A spawn point (map pixels) whose square no enemy overlaps, tried in a random order; (-1, -1) for none.</summary>
    public Vector2 GetFreeSpawningPosition()
    {
        ShuffleSpawningPoints();
        foreach (var point in _enemySpawningPoints)
        {
            var at = SpawnPosition(point);
            var box = Tank.TankBox(at.X, at.Y);
            bool taken = false;
            foreach (var go in _enemies)
            {
                var e = go.GetComponent<Enemy>();
                if (e != null && CocosUtils.IsStrictIntersect(e.GetBoundingBox(), box)) { taken = true; break; }
            }
            if (!taken) return point;
        }
        return new Vector2(-1, -1);
    }

    // The points' order is drawn afresh each time: a uniform shuffle, so every point can come first.
    void ShuffleSpawningPoints() => Rng.Shuffle(_enemySpawningPoints);

    /// <summary>The layer cell of a point's spawn square: ((px + 16) / 8, -(py + 8) / 8), truncating.</summary>
    public static Vector3Int SpawnCell(Vector2 point) => new((int)(point.X + 16) / 8, (int)(-(point.Y + 8)) / 8);

    /// <summary>The centre of the 4 x 4-cell square whose top-left corner is the point: its spawn cell's corner on "Terrain-1".</summary>
    public Vector2 SpawnPosition(Vector2 point)
    {
        var w = map_?.LayerCellToWorld(SpawnCell(point)) ?? Vector3.Zero;
        return new Vector2(w.X, w.Y);
    }
}
