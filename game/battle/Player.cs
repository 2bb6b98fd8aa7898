using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>The two phases a bonus reports to the booster bar.</summary>
public enum TriggerState { START = 0, DONE = 1 }

/// <summary>
/// The user's tank. Input writes <see cref="Tank.NextMove"/> each frame and the stage steps the
/// tank once a frame, which consumes it; so the tank moves only while a control keeps setting it.
/// Adds to the tank base: its own speed, the skin-and-star sprite, the shield, stars, bonus
/// pickup and effects, and the run's score and lives.
///
/// Timed effects (shield, shovel, enemy freeze) end on timers of this tank. Picked-up bonuses
/// keep the game's rule that the first timer's end ends the effect. A bonus bought from the
/// booster bar (<see cref="TriggerBonus"/> with giveScoreBonus false) is paid for, so no older
/// timer cuts it short: older timers of that effect stand aside while the paid one runs, and
/// its own end is the one that counts.
/// </summary>
public sealed partial class Player : Tank
{
    /// <summary>The player component sits on the first child of this template; that child's own first child "Body" gives its box.</summary>
    public const string TemplatePath = "Prefabs/Player";

    public const float ShieldRedSeconds = 1f;
    public const float ShovelSteelSeconds = 10f;
    public const float ShovelBlinkSeconds = 2f;
    public const float FreezeSeconds = 10f;
    public const float SpawnShieldSeconds = 3f;
    public const float HelmetShieldSeconds = 10f;
    /// <summary>The move sound plays at most this often (monotonic ticks of 100 ns: 0.15 s).</summary>
    public const long MoveSoundGapTicks = 1_500_000;

    public SkinTank _skin = new(0);
    public float speed_;
    public ClassicTMXMap? map_;
    public bool initialized_;
    public GameObject? _spriteShield;
    public long _indexTank;
    public long _lastTickCount;
    public int _score { get; set; }
    public int _lives { get; set; }
    public Vector2 _desiredPosition;
    /// <summary>The fire control (the input side's command), kept for whoever asks.</summary>
    public Component? _inputHandler;
    public Action<BonusType, TriggerState>? _triggerBonusCallback { get; set; }
    /// <summary>The first spawn of this battle is shielded as the helmet bonus shields it (a helmet bought before the battle).</summary>
    public bool _helmetAtFirstSpawn;

    // Paid boosters: which arming of each timed effect was bought last, and until when it runs.
    int _armings;
    readonly Dictionary<BonusType, (int arming, float until)> _paid = new();
    SpriteRenderer? _body;

    public Player()
    {
        speed_ = KMove.KMove.DELTA_MOVE_SPEED * MoveSpeed.Player.Player.Normal * 0.01f;
    }

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    public void Create(ClassicTMXMap map, Level level, long indexTank, float x, float y, Common.Direction direction)
    {
        Log.Info("Create Player");
        Init(map, level, indexTank, 0, 0, direction);
    }

    public void Init(ClassicTMXMap map, Level level, long indexTank, float x, float y, Common.Direction direction)
    {
        Init();
        _health = 1;
        _frameIndex = 1;
        _maxActiveBullets = 1;
        _skin = new SkinTank(SkinIndex());
        NameLooks();
        _desiredPosition = Vector2.Zero;
        map_ = map;
        _level = level;
        _indexTank = indexTank;
        _lastTickCount = 0;
        _score = 0;
        _lives = 0;
        Side = Side.SIDE_PLAYER;
        _direction = Common.Direction.DIR_UP;
        _blSpeed = GetBulletSpeed(0);
        if (_spriteShield != null) Destroy(_spriteShield);
        _spriteShield = Instantiate(Resources.Require<Template>(BattleTemplates.Shield), transform);
        _spriteShield.transform.localPosition = Vector3.Zero;
        _spriteShield.SetActive(false);
        initialized_ = true;
    }

    static int SkinIndex()
    {
        int i = Store.LoadGame<int>(Preferences.DataFieldId.CurrentSkinIndex);
        if (i >= 0 && i < Constant.skin.names.Length) return i;
        Log.Warning($"Stored CurrentSkinIndex {i} names no skin; the first skin is used");
        return 0;
    }

    public override void CustomUpdate()
    {
        if (!initialized_) return;
        if (State == TankState.STATE_INIT) Spawn();
        Move(NextMove);
    }

    /// <summary>(90 + 100) × 0.01 without stars, (90 × 3 + 100) × 0.01 with any.</summary>
    public static float GetBulletSpeed(int superPower) =>
        superPower <= 0
            ? (KMove.KMove.DELTA_BULLET_SPEED + 100) * 0.01f
            : (KMove.KMove.DELTA_BULLET_SPEED * 3 + 100) * 0.01f;

    /// <summary>One frame of movement; the input must ask again for the next frame.</summary>
    public void Move(Common.Direction direction)
    {
        if (direction == Common.Direction.DIR_UNKNOWN || State != TankState.STATE_ALIVE || _level == null) return;
        float w = BodySize, h = BodySize;
        if (_shrink) { w /= 2; h /= 2; }
        var (mapW, mapH) = _level.GetContentSize();

        if (direction == _direction)
        {
            _frameIndex = 3 - _frameIndex;
            SetupSprite();
        }
        else Rotate(direction, true);

        long now = Engine.Time.MonotonicTicks;
        if (now - _lastTickCount >= MoveSoundGapTicks)
        {
            BattleSound.Effect(SoundId.Move);
            _lastTickCount = now;
        }

        NextMove = Common.Direction.DIR_UNKNOWN;
        int steps = MoveSubSteps(speed_ * Engine.Time.deltaTime, out float step);
        for (int i = 0; i < steps; i++)
            if (!StepOnce(_level, direction, step, w, h, mapW, mapH)) return;
    }

    // One short step with the frame's checks; false when something stopped it.
    bool StepOnce(Level level, Common.Direction direction, float step, float w, float h, float mapW, float mapH)
    {
        var p = GetPosition();
        var target = direction switch
        {
            Common.Direction.DIR_UP => new Vector2(p.X, MathF.Min(p.Y + step, mapH - h / 2)),
            Common.Direction.DIR_RIGHT => new Vector2(MathF.Min(p.X + step, mapW - w / 2), p.Y),
            Common.Direction.DIR_DOWN => new Vector2(p.X, MathF.Max(p.Y - step, h / 2)),
            _ => new Vector2(MathF.Max(p.X - step, w / 2), p.Y),
        };
        _desiredPosition = target;

        foreach (var cell in ProbeAhead(p, direction))
        {
            if (cell._gid is TileType.Brick or TileType.Steel or TileType.House) return false;
            if (cell._gid == TileType.Water && !_amphibious) return false;
        }

        var box = new Bounds(new Vector3(target, 0), new Vector3(w, h, 0));
        var bonuses = level._bonuses;
        for (int i = 0; i < bonuses.Count; i++)
        {
            var b = bonuses[i];
            // Still on offer: a bonus taken in an earlier step of this frame is not taken twice.
            if (EngineObject.IsAlive(b) && b._active && b.gameObject.activeSelf && CocosUtils.IsStrictIntersect(b.GetBoundingBox(), box))
                TriggerBonus(b, true);
        }

        var castle = level._castle?.GetComponent<Castle>();
        if (castle != null && CocosUtils.IsStrictIntersect(castle.GetBoudingBox(), box)) return false;

        foreach (var go in level._enemies)
        {
            var e = go.GetComponent<Enemy>();
            if (e != null && e.State == TankState.STATE_ALIVE && !e._canMoveThrough && CocosUtils.IsStrictIntersect(e.GetBoundingBox(), box))
                return false;
        }
        SetPosition(target.X, target.Y);
        return true;
    }

    /// <summary>"tank-{class}-{name}-{index}-{direction}-{frame}-{level}" with the level digit by skin.</summary>
    public string SpriteName()
    {
        int index = _skin.skinindex;
        int level = index switch
        {
            0 or 1 => Math.Max(_superPowers, 1),
            2 or 3 => 1,
            _ => _superPowers,
        };
        return Names[new Look(_skin.skinclass, _skin.skinname, index, _direction, _frameIndex, level)];
    }

    readonly record struct Look(string SkinClass, string SkinName, int Index, Common.Direction Facing, int Frame, int Level);

    static readonly SpriteNames<Look> Names = new(static look => string.Format(CultureInfo.InvariantCulture, Constant.skin.formatName,
        look.SkinClass, look.SkinName, look.Index, (int)look.Facing, look.Frame, look.Level));

    /// <summary>Names the skin's looks as the tank is made, not on the frame it first turns or gains a star.</summary>
    void NameLooks()
    {
        foreach (var facing in new[] { Common.Direction.DIR_UP, Common.Direction.DIR_RIGHT, Common.Direction.DIR_DOWN, Common.Direction.DIR_LEFT })
            for (int frame = 1; frame <= 2; frame++)
                for (int level = 0; level <= 3; level++)
                    Names.Make(new Look(_skin.skinclass, _skin.skinname, _skin.skinindex, facing, frame, level));
    }

    public override void SetupSprite()
    {
        var r = SpriteRenderer;
        if (r == null) return;
        r.color = r.color.WithAlpha(1f);
        if (_direction != Common.Direction.DIR_UNKNOWN) r.sprite = BattleSprites.Get(SpriteName());
    }

    /// <summary>The player's box: its first child's sprite size times the tank's scale, on its position.</summary>
    public Bounds GetBoundingBox()
    {
        if (_body == null || _body.IsDestroyed)
            _body = transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>() : null;
        var size = _body?.drawSize ?? Vector2.Zero;
        float s = transform.localScale.X;
        var p = GetPosition();
        return new Bounds(new Vector3(p.X, p.Y, 0), new Vector3(size.X * s, size.Y * s, 0));
    }

    /// <summary>The shield a tank gets as it appears: the bought helmet's the first time, if there is one, else the spawn's own.</summary>
    internal void ShieldAfterSpawn()
    {
        if (!_helmetAtFirstSpawn)
        {
            Shield(SpawnShieldSeconds);
            return;
        }
        _helmetAtFirstSpawn = false;
        _triggerBonusCallback?.Invoke(BonusType.BONUS_HELMET, TriggerState.START);
        Shield(HelmetShieldSeconds, paid: true);
    }

    /// <summary>Shielded for the whole seconds of interval, then one more second in red; only while ALIVE.</summary>
    public void Shield(float interval) => Shield(interval, paid: false);

    void Shield(float interval, bool paid)
    {
        if (State != TankState.STATE_ALIVE) return;
        int arming = Arm(BonusType.BONUS_HELMET, paid, (int)interval + ShieldRedSeconds);
        _shield = true;
        if (_spriteShield != null)
        {
            _spriteShield.SetActive(true);
            SetShieldColor(Color.White);
        }
        // Both steps are made here: the shield turns red and ends in frames that make nothing.
        Action ends = () =>
        {
            if (StandsAside(BonusType.BONUS_HELMET, arming)) return;
            _shield = false;
            _spriteShield?.SetActive(false);
            _triggerBonusCallback?.Invoke(BonusType.BONUS_HELMET, TriggerState.DONE);
        };
        Invoke("ShieldTurnsRed", () =>
        {
            if (StandsAside(BonusType.BONUS_HELMET, arming)) return;
            SetShieldColor(Color.Red);
            Invoke("ShieldEnds", ends, ShieldRedSeconds);
        }, (int)interval);
    }

    void SetShieldColor(Color c)
    {
        var r = _spriteShield?.GetComponent<SpriteRenderer>();
        if (r != null) r.color = c;
    }

    public void SetInputHandler(Component? inputHandler) => _inputHandler = inputHandler;

    public void CopyProperties(Player player) { }

    public void StopSlipOn(float dt) => NextMove = Common.Direction.DIR_UNKNOWN;

    /// <summary>The ice cells among the two cells beside the cell at (x, y), by direction; off-map cells are skipped.</summary>
    public List<ClassicGid> GetFrozeTilesAtPosition(float x, float y, Common.Direction direction)
    {
        var list = new List<ClassicGid>();
        if (map_ == null) return list;
        (int dx, int dy)[] offsets = direction switch
        {
            Common.Direction.DIR_UP => new[] { (-2, 0), (-1, 0) },
            Common.Direction.DIR_DOWN => new[] { (-1, -2), (0, -2) },
            Common.Direction.DIR_RIGHT or Common.Direction.DIR_LEFT => new[] { (0, -2), (0, -1) },
            _ => Array.Empty<(int, int)>(),
        };
        var c = map_.TilePosFromLocation(new Vector3(x, y, 0));
        foreach (var (dx, dy) in offsets)
        {
            var cell = new Vector3Int(c.x + dx, c.y + dy);
            if (cell.x < 0 || cell.y < 0 || cell.x >= (int)Common.VISIBLE_MAP_SIZE || cell.y >= (int)Common.VISIBLE_MAP_SIZE) continue;
            var kind = map_.WhatTileIs(ref cell);
            if (kind != TileType.Froze) continue;
            var r = map_.RectFromTilePos(cell);
            list.Add(new ClassicGid(kind, r.x, r.y, cell));
        }
        return list;
    }
}
