using System.Collections;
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
public sealed class Player : Tank
{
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
        var (W, H) = _level.GetContentSize();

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
            if (!StepOnce(_level, direction, step, w, h, W, H)) return;
    }

    // One short step with the frame's checks; false when something stopped it.
    bool StepOnce(Level level, Common.Direction direction, float step, float w, float h, float W, float H)
    {
        var p = GetPosition();
        var target = direction switch
        {
            Common.Direction.DIR_UP => new Vector2(p.X, MathF.Min(p.Y + step, H - h / 2)),
            Common.Direction.DIR_RIGHT => new Vector2(MathF.Min(p.X + step, W - w / 2), p.Y),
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
        return string.Format(CultureInfo.InvariantCulture, Constant.skin.formatName,
            _skin.skinclass, _skin.skinname, index, (int)_direction, _frameIndex, level);
    }

    public override void SetupSprite()
    {
        var r = spriteRenderer;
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
        Invoke("ShieldTurnsRed", () =>
        {
            if (StandsAside(BonusType.BONUS_HELMET, arming)) return;
            SetShieldColor(Color.Red);
            StartCoroutine(ShieldEnds(arming));
        }, (int)interval);
    }

    IEnumerator ShieldEnds(int arming)
    {
        yield return new WaitForSeconds(ShieldRedSeconds);
        if (StandsAside(BonusType.BONUS_HELMET, arming)) yield break;
        _shield = false;
        _spriteShield?.SetActive(false);
        _triggerBonusCallback?.Invoke(BonusType.BONUS_HELMET, TriggerState.DONE);
    }

    void SetShieldColor(Color c)
    {
        var r = _spriteShield?.GetComponent<SpriteRenderer>();
        if (r != null) r.color = c;
    }

    /// <summary>Adds stars (at most 3), stores them, and sets the bullet limit, speed and sprite they give.</summary>
    public void ApplyStar(int addedStar)
    {
        _superPowers = Math.Min(_superPowers + addedStar, 3);
        DataHandler.Set(Data.current_superpower);
        Store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, _superPowers);
        if (_superPowers > 1) _maxActiveBullets = 2;
        _blSpeed = GetBulletSpeed(_superPowers);
        SetupSprite();
    }

    /// <summary>
    /// Whether a bonus given now would change anything, so the booster bar takes coins only for
    /// a purchase that takes effect: not after the stage has ended, a shield only on a tank that
    /// is alive, a star only below three stars, a grenade only with an enemy to destroy, and never
    /// the kinds that do nothing.
    /// </summary>
    public bool CanTriggerBonus(BonusType type)
    {
        if (!initialized_ || _level == null || _level._levelState == Level.State.END) return false;
        return type switch
        {
            BonusType.BONUS_HELMET => State == TankState.STATE_ALIVE,
            BonusType.BONUS_STAR => _superPowers < 3,
            BonusType.BONUS_GRENADE => _level._enemies.Exists(static go => go.GetComponent<Enemy>() is { State: TankState.STATE_ALIVE }),
            BonusType.BONUS_4_WAYS_SHOT or BonusType.BONUS_COIN => false,
            _ => Enum.IsDefined(type),
        };
    }

    /// <summary>Applies a bonus: a pickup from the field (giveScoreBonus true) or a purchase from the booster bar (false).</summary>
    public void TriggerBonus(Bonus? bonus, bool giveScoreBonus)
    {
        if (bonus == null) return;
        var type = bonus._type;
        _triggerBonusCallback?.Invoke(type, TriggerState.START);
        ApplyEffect(type, paid: !giveScoreBonus);
        if (!giveScoreBonus) return;

        BattleSound.Effect(SoundId.Bonus);
        bonus._active = false;
        int points = PointsOf(type);
        BattleLabels.Show(_level?.nodePrefabs_, GetPosition(), (points > 0 ? points : 500).ToString(CultureInfo.InvariantCulture));
        if (points == 0) _score += 500;
    }

    static int PointsOf(BonusType type) => type switch
    {
        BonusType.BONUS_500 => 500,
        BonusType.BONUS_1000 => 1000,
        BonusType.BONUS_2000 => 2000,
        BonusType.BONUS_3000 => 3000,
        _ => 0,
    };

    void ApplyEffect(BonusType type, bool paid)
    {
        var level = _level;
        switch (type)
        {
            case BonusType.BONUS_GRENADE:
                if (level == null) break;
                foreach (var go in level._enemies.ToArray())
                    go.GetComponent<Enemy>()?.Explode(this, true);
                break;
            case BonusType.BONUS_HELMET:
                Shield(HelmetShieldSeconds, paid);
                break;
            case BonusType.BONUS_SHOVEL:
                if (level == null) break;
                int shovel = Arm(BonusType.BONUS_SHOVEL, paid, ShovelSteelSeconds + ShovelBlinkSeconds);
                level.BuildFortress(TileType.Steel);
                StartCoroutine(Utils.DelayTimeCallBack(ShovelSteelSeconds, () =>
                {
                    if (StandsAside(BonusType.BONUS_SHOVEL, shovel)) return;
                    level.BlinkFortress(ShovelBlinkSeconds);
                    StartCoroutine(Utils.DelayTimeCallBack(ShovelBlinkSeconds, () =>
                    {
                        if (StandsAside(BonusType.BONUS_SHOVEL, shovel)) return;
                        level.BuildFortress(TileType.Brick);
                        _triggerBonusCallback?.Invoke(BonusType.BONUS_SHOVEL, TriggerState.DONE);
                    }));
                }));
                break;
            case BonusType.BONUS_STAR:
                ApplyStar(1);
                break;
            case BonusType.BONUS_TANK:
                _lives += 1;
                Store.SaveGame(Preferences.DataFieldId.CurrentLives, _lives);
                break;
            case BonusType.BONUS_TIMER:
                if (level == null) break;
                int freeze = Arm(BonusType.BONUS_TIMER, paid, FreezeSeconds);
                level.ToggleEnemyFreeze(true);
                StartCoroutine(Utils.DelayTimeCallBack(FreezeSeconds, () =>
                {
                    if (!StandsAside(BonusType.BONUS_TIMER, freeze)) level.ToggleEnemyFreeze(false);
                }));
                break;
            case BonusType.BONUS_GUN:
                _maxActiveBullets += 1;
                break;
            case BonusType.BONUS_SHIP:
                _amphibious = true;
                break;
            case BonusType.BONUS_500:
            case BonusType.BONUS_1000:
            case BonusType.BONUS_2000:
            case BonusType.BONUS_3000:
                _score += PointsOf(type);
                break;
            case BonusType.BONUS_SMALL:
                _shrink = true;
                _blSpeed = GetBulletSpeed(_superPowers) * 1.25f;
                break;
        }
    }

    /// <summary>Numbers an arming of a timed effect; a paid one is remembered with the time its effect runs to.</summary>
    int Arm(BonusType effect, bool paid, float duration)
    {
        int arming = ++_armings;
        if (paid) _paid[effect] = (arming, Engine.Time.time + duration);
        return arming;
    }

    /// <summary>An older timer stands aside while a paid effect armed after it still runs.</summary>
    bool StandsAside(BonusType effect, int arming) =>
        _paid.TryGetValue(effect, out var p) && arming < p.arming && Engine.Time.time < p.until;

    /// <summary>Clears what the bonuses gave (not the stored stars): on the tank's explosion and on a lost stage.</summary>
    public void RemoveAllBonuses()
    {
        Store.SaveGame(Preferences.DataFieldId.CurrentAmphibiousAbility, false);
        Store.SaveGame(Preferences.DataFieldId.CurrentMaxActiveBullets, 1);
        _maxActiveBullets = 1;
        _amphibious = false;
        _superPowers = 0;
        _blSpeed = GetBulletSpeed(0);
        _shrink = false;
        transform.localScale = new Vector3(TankScale, TankScale, TankScale);
        _fourWaysShot = false;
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
