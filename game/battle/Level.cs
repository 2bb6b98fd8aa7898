using System.Numerics;
using Engine;
using Engine.Tilemaps;

namespace velmora;

/// <summary>
/// One running stage: the map, the player's tank, the enemies on the field and the wave still to
/// come, the bullets, the bonuses and the base, with the stage's state, play time and outcome.
///
/// <see cref="CustomUpdate"/> is the one place the stage advances: the battle controller calls
/// it once a frame, and it steps the player, handles the player's death, steps and removes
/// enemies, decides pass and loss, steps and removes bullets and removes spent bonuses, in that
/// order. It runs only in PLAY. The spawner, the enemies' decisions, flashing, freezing, shields
/// and the wall's blinking are engine timers and routines: they go on in PAUSE and END.
///
/// Everything of the stage lives under <see cref="nodePrefabs_"/>, which must sit at the world's
/// origin unscaled (the controller frames the battle with the camera): positions are world
/// positions and the map covers [0, 4.16] on both axes.
///
/// The stage played is the stored CampaignCurrentLevel. A stored stage outside 1 to 250, or a
/// missing or malformed map or wave, is a <see cref="StageLoadException"/> naming the stage and
/// the file (also logged); the stage then never starts, so it can never count as passed.
/// </summary>
public sealed partial class Level : CCNode
{
    public enum State { INIT = 0, PLAY = 1, PAUSE = 2, END = 3 }

    public const int MinLevel = 1;
    public const int MaxLevel = 250;
    public const int MaxTankCount = 25;
    public const float SPAWN_ENEMY_INTERVAL = 3f;
    public const int LiveRewardPrice = 10000;
    public const float FirstSpawnDelay = 0.75f;
    /// <summary>The player's start: this layer cell's corner on "Terrain-1" is the tank's centre.</summary>
    public static readonly Vector3Int PlayerStartCell = new(18, -49);

    public int _levelNo { get; set; }
    public int _maxActiveEnemies { get; set; }
    public float _duration;
    public bool _done;
    public State _levelState;
    public ClassicTMXMap? map_;
    public readonly List<GameObject> _bullets = new();
    public readonly List<GameObject> _enemies = new();
    public List<EnemyType> _enemiesLeft = new();
    public readonly List<Bonus> _bonuses = new();
    public readonly List<Player> _players = new();
    public int _totalEnemies { get; set; }
    public Action<Player>? callBackOnPlayerDead_;
    public readonly Dictionary<EnemyType, int> _defeatedEnemies = new();
    /// <summary>The wave's count per kind after scaling (the HUD and the result screen read it).</summary>
    public readonly Dictionary<EnemyType, int> _enemyCount = new();
    public GameObject? _castle { get; set; }
    public bool _initialized;
    public Transform? nodePrefabs_;
    public Action<EnemyType>? _enemyDeadCallback { get; set; }

    GameObject? _mapObject;
    readonly List<GameObject> _owned = new();

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    public Level()
    {
        FillFortressTables();
    }

    // --- building ------------------------------------------------------------------------------

    /// <summary>
    /// Builds the stage of the stored CampaignCurrentLevel under nodePrefabs: map, player,
    /// content size, wave, the first spawn 0.75 s later, background and fire control.
    /// </summary>
    public void Initialize(Component? canvas, Tile? tileBase, Transform? fireTransform, GameObject? warning, int level, Transform nodePrefabs, GameObject? bg)
    {
        Log.Info("Level Start");
        _initialized = false;
        _tileBase = tileBase;
        _canvas = canvas;
        bg_ = bg;
        nodePrefabs_ = nodePrefabs;
        try
        {
            int stage = Store.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel);
            LoadMap(stage, nodePrefabs);

            var playerRoot = Instantiate(Resources.Require<Template>(Player.TemplatePath), nodePrefabs);
            _owned.Add(playerRoot);
            var player = playerRoot.transform.childCount > 0 ? playerRoot.transform.GetChild(0).gameObject.GetComponent<Player>() : null;
            if (player == null) throw new InvalidOperationException($"'{Player.TemplatePath}' has no player on its first child");
            player.Create(map_!, this, 0, 0, 0, Common.Direction.DIR_UNKNOWN);
            _players.Add(player);

            SetContentSize(map_!.cellWidth_ * map_.mapSize_.X, map_.cellHeight_ * map_.mapSize_.Y);
            Initialization(level);
            // Hidden until the start places it, so it is not seen waiting at the map's corner.
            player.gameObject.SetActive(false);
            Invoke(nameof(AutoSpawnEnemy), AutoSpawnEnemy, FirstSpawnDelay);
            warning_ = warning;
            DrawBackground();
            // The base stands from the first picture of the stage; the start puts it up anew.
            PutUpBase();
            CreateFireControl(fireTransform, player);
            _initialized = true;
        }
        catch (StageLoadException ex)
        {
            Log.Error(ex.Message);
            throw;
        }
    }

    void LoadMap(int stage, Transform nodePrefabs)
    {
        var file = ClassicTMXMap.MapFile(stage);
        if (stage < MinLevel || stage > MaxLevel)
            throw new StageLoadException(stage, file, $"cannot be played: the stored stage must be {MinLevel} to {MaxLevel}");
        map_ = new ClassicTMXMap();
        map_.Create();
        var template = map_.LoadLevelTMX(stage);
        try { _mapObject = Instantiate(template, nodePrefabs); }
        catch (Exception ex) { throw new StageLoadException(stage, file, "cannot be built: " + ex.Message, ex); }
        map_.SetTileMap(_mapObject);
        map_.Validate(stage);
        _mapObject.transform.position = new Vector3(0, map_.cellHeight_ * map_.mapSize_.Y, 0);
        ApplyDrawOrder();
    }

    /// <summary>Layers draw at fixed orders around the battle's sprites; the trees go over the tanks.</summary>
    void ApplyDrawOrder()
    {
        foreach (var (layer, order) in new[]
                 {
                     (ClassicTMXMap.LayerGround, 0), (ClassicTMXMap.LayerWalls, 1), (ClassicTMXMap.LayerHouses, 2),
                     (ClassicTMXMap.LayerOverlays, 3), (ClassicTMXMap.LayerTrees, 30),
                 })
        {
            var renderer = map_?.GetTileMapObject(layer)?.GetComponent<TilemapRenderer>();
            if (renderer != null) renderer.sortingOrder = order;
        }
    }

    void CreateFireControl(Transform? fireTransform, Player player)
    {
        if (fireTransform == null) return;
        var template = Resources.TryLoad<Template>(FireCommand.TemplatePath);
        if (template == null)
        {
            Log.Warning($"Level: no template '{FireCommand.TemplatePath}'; the fire control is not created");
            return;
        }
        var control = Instantiate(template, fireTransform);
        foreach (var command in control.GetComponentsInChildren<IPlayerCommand>(true)) command.Create(player);
    }

    /// <summary>Resets the stage's values and builds the wave.</summary>
    public void Initialization(int level)
    {
        _levelNo = level;
        _defeatedEnemies[EnemyType.TYPE_BASIC] = 0;
        _defeatedEnemies[EnemyType.TYPE_FAST] = 0;
        _defeatedEnemies[EnemyType.TYPE_ARMOR] = 0;
        _defeatedEnemies[EnemyType.TYPE_POWER] = 0;
        _levelState = State.INIT;
        _done = false;
        _maxActiveEnemies = 4;
        _duration = 0;
        SetupLevel();
    }

    /// <summary>Carries the stored run values into the first player.</summary>
    public void SetupPlayers()
    {
        if (_players.Count == 0) return;
        var p = _players[0];
        p._lives = Store.LoadGame<int>(Preferences.DataFieldId.CurrentLives);
        p._score = Store.LoadGame<int>(Preferences.DataFieldId.CurrentScore);
        p.ApplyStar(Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower));
        p._amphibious = Store.LoadGame<bool>(Preferences.DataFieldId.CurrentAmphibiousAbility);
        TakeBoughtHelmet(p);
    }

    /// <summary>
    /// A helmet bought on the booster screen is this battle's: the tank's first spawn is shielded
    /// as the helmet bonus shields it. It is spent once the whole stage is built
    /// (<see cref="PaidGoods.BattleBuilt"/>), so it serves one battle, and a stage that cannot be
    /// built leaves it waiting.
    /// </summary>
    static void TakeBoughtHelmet(Player player)
    {
        if (!PaidGoods.HelmetWaiting) return;
        player._helmetAtFirstSpawn = true;
        Log.Info("Level: the helmet bought on the booster screen shields the first spawn");
    }

    public void SetUpdatePlayer() { }

    // --- state -----------------------------------------------------------------------------------

    /// <summary>From INIT: PLAY, the players placed and the start tune; in every state the base is put up.</summary>
    public void StartGame()
    {
        if (!_initialized)
        {
            Log.Warning("Level: StartGame on a stage that was not built; nothing starts");
            return;
        }
        if (_levelState == State.INIT)
        {
            _levelState = State.PLAY;
            foreach (var p in _players.ToArray()) RespawnPlayer(p, false);
            BattleSound.Music(SoundId.GameStart);
        }
        PutUpBase();
    }

    void PutUpBase()
    {
        if (_castle != null) Destroy(_castle);
        _castle = Instantiate(Resources.Require<Template>(Castle.TemplatePath), nodePrefabs_);
        var renderer = _castle.GetComponent<SpriteRenderer>();
        float height = renderer?.drawSize.Y ?? 0f;
        _castle.transform.position = new Vector3(m_Width / 2, height * 0.5f * _castle.transform.lossyScale.X, 0);
    }

    /// <summary>
    /// Moves an effect so that all of it lies on the map: a tank or the base on an edge row
    /// bursts against the edge, not over the field's frame and beyond it.
    /// </summary>
    public void KeepOnMap(GameObject effect)
    {
        if (effect.GetComponent<SpriteRenderer>() is not { } r) return;
        var half = r.drawSize * MathF.Abs(effect.transform.lossyScale.X) / 2;
        var p = effect.transform.position;
        effect.transform.position = new Vector3(
            Math.Clamp(p.X, half.X, Math.Max(half.X, m_Width - half.X)),
            Math.Clamp(p.Y, half.Y, Math.Max(half.Y, m_Height - half.Y)),
            p.Z);
    }

    public void PauseGame()
    {
        if (_levelState != State.PLAY) return;
        _levelState = State.PAUSE;
        BattleSound.PauseMusic();
    }

    /// <summary>Back to PLAY from PAUSE, or from END (a revive); the outcome flag keeps its value.</summary>
    public void ResumeGame()
    {
        if (_levelState != State.PAUSE && _levelState != State.END) return;
        _levelState = State.PLAY;
        BattleSound.ResumeMusic();
    }

    public void EndGame(bool pass)
    {
        if (_levelState != State.PLAY) return;
        _done = pass;
        _levelState = State.END;
        BattleSound.PauseMusic();
        if (!pass && _players.Count > 0) _players[0].RemoveAllBonuses();
    }

    // --- the frame -------------------------------------------------------------------------------

    readonly List<Player> _playersThisFrame = new();

    public void CustomUpdate()
    {
        if (!_initialized || _levelState != State.PLAY) return;
        _duration += Engine.Time.deltaTime;

        int outCount = 0;
        // A copy, as a respawn or a removal may change the list; kept so a frame makes no garbage.
        _playersThisFrame.Clear();
        _playersThisFrame.AddRange(_players);
        foreach (var player in _playersThisFrame)
        {
            if (player.State != TankState.STATE_DEAD)
            {
                player.CustomUpdate();
                continue;
            }
            int stars = Store.LoadGame<int>(Preferences.DataFieldId.CurrentSuperPower);
            // Only a listener can resume a stage paused here, so without one the player respawns.
            if (player._lives >= 1 && stars >= 3 && callBackOnPlayerDead_ is { } onDead)
            {
                PauseGame();
                onDead(player);
                return;
            }
            if (player._lives >= 1) RespawnPlayer(player, false);
            else
            {
                player.gameObject.SetActive(false);
                outCount++;
            }
        }
        if (outCount == _players.Count)
        {
            EndGame(false);
            return;
        }

        for (int i = 0; i < _enemies.Count;)
        {
            var enemy = _enemies[i].GetComponent<Enemy>();
            if (enemy != null && enemy.State == TankState.STATE_DEAD)
            {
                _enemyDeadCallback?.Invoke(enemy._type);
                var go = _enemies[i];
                _enemies.RemoveAt(i);
                Destroy(go);
                continue;
            }
            enemy?.CustomUpdate();
            i++;
        }

        if (_enemies.Count == 0 && _enemiesLeft.Count == 0)
        {
            EndGame(true);
            return;
        }

        if (_castle?.GetComponent<Castle>() is { _state: CastleState.STATE_DESTROYED })
        {
            EndGame(false);
            return;
        }

        for (int i = 0; i < _bullets.Count;)
        {
            var go = _bullets[i];
            var bullet = go.GetComponent<Bullet>();
            if (bullet == null || bullet._state == BulletState.STATE_REMOVED)
            {
                _bullets.RemoveAt(i);
                Destroy(go);
                continue;
            }
            bullet.CustomUpdate();
            i++;
        }

        for (int i = 0; i < _bonuses.Count;)
        {
            var bonus = _bonuses[i];
            if (!EngineObject.IsAlive(bonus) || !bonus._active)
            {
                _bonuses.RemoveAt(i);
                if (bonus != null) Destroy(bonus.gameObject);
                continue;
            }
            i++;
        }
    }

    // --- lists and counters ----------------------------------------------------------------------

    public List<Player> GetPlayers() => _players;
    public List<GameObject> GetEnemies() => _enemies;
    public List<EnemyType> GetEnemiesType() => _enemiesLeft;
    public List<GameObject> GetBullets() => _bullets;
    public List<Bonus> GetBonuses() => _bonuses;
    public void AddBullets(GameObject bullet) => _bullets.Add(bullet);
    public int GetNumberOfEnemiesLeft() => _enemiesLeft.Count;
    public int GetNumberOfDefeatedEnemies(EnemyType type) => _defeatedEnemies.GetValueOrDefault(type);
    public void SetNumberOfDefeatedEnemies(EnemyType type, int n) => _defeatedEnemies[type] = n;

    protected override void OnDestroy()
    {
        CancelInvoke(nameof(SpawnEnemy));
        // The stage owns what it made; nothing of it outlives it.
        foreach (var go in _bullets) Destroy(go);
        foreach (var go in _enemies) Destroy(go);
        foreach (var b in _bonuses) if (EngineObject.IsAlive(b)) Destroy(b.gameObject);
        foreach (var go in _owned) Destroy(go);
        if (_castle != null) Destroy(_castle);
        if (_mapObject != null) Destroy(_mapObject);
    }
}

/// <summary>
/// A control that steers or fires for a player (the input side's move and fire commands): the
/// stage hands it the player when it creates the fire control.
/// </summary>
public interface IPlayerCommand
{
    void Create(Player player);
}
