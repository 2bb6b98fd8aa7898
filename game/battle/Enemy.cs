using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// An enemy tank: a small random walk. Every 0.35 s (an engine timer, from 1 s after creation, also
/// while the battle is paused) it decides on a direction and may fire; every frame the stage
/// steps it that way until a wall, water, a house or another tank blocks it, which makes it
/// decide again at once. Frozen by the timer bonus it keeps deciding but neither moves nor fires;
/// after a revive it holds its fire until the player's tank is back (<see cref="Level.EnemiesHoldFire"/>).
/// </summary>
public sealed class Enemy : Tank
{
    public const string TemplatePath = "Prefabs/Enemy";

    public const int FLASH_RATE = 3;
    public const float DecisionInterval = 0.35f;
    public const float FirstDecisionDelay = 1f;
    public const float FireChance = 0.4f;

    static readonly Common.Direction[] Candidates =
    {
        Common.Direction.DIR_UP, Common.Direction.DIR_RIGHT, Common.Direction.DIR_DOWN, Common.Direction.DIR_LEFT,
        Common.Direction.DIR_UNKNOWN,
    };

    public ClassicTMXMap? _map;
    public bool initialized_;
    public bool _canMoveThrough;
    public bool _flagFlash;
    public EnemyType _type;

    readonly List<Common.Direction> _choices = new(5);
    // Made with the tank: its decisions start a second later, on a frame that makes nothing else.
    readonly Action _decide;

    public Enemy() => _decide = RunTryMoveAndShoot;

    /// <summary>The spawner's form.</summary>
    public void Create(ClassicTMXMap map, Level stage, EnemyType kind, Vector2 position, Common.Direction direction) =>
        Init(map, stage, kind, position, direction);

    /// <summary>A display-only tank that never decides.</summary>
    public void Create(ClassicTMXMap map, EnemyType kind, Vector2 position)
    {
        Log.Info("Create Player");
        Init(map, null, kind, position, Common.Direction.DIR_UP);
    }

    public void Init(ClassicTMXMap? map, Level? stage, EnemyType kind, Vector2 position, Common.Direction direction)
    {
        Init();
        _map = map;
        _canMoveThrough = true;
        _type = kind;
        _direction = direction;
        _level = stage;
        _bonus = ShouldCarryBonus();
        _flagFlash = false;
        _moveSpeed = GetMovementSpeed(kind);
        _blSpeed = GetBulletSpeed(kind);
        _health = GetHealth(kind);
        if (stage != null)
        {
            InitPosition(position);
            Invoke(nameof(TryMoveAndShoot), TryMoveAndShoot, FirstDecisionDelay);
        }
        else
        {
            SetPosition(position.X, position.Y);
            State = TankState.STATE_ALIVE;
            SetupSprite();
        }
        initialized_ = true;
    }

    public override void CustomUpdate()
    {
        if (!initialized_) return;
        base.CustomUpdate();
        Move();
    }

    /// <summary>One frame of movement toward <see cref="Tank.NextMove"/>.</summary>
    public void Move()
    {
        if (State != TankState.STATE_ALIVE || _paused || _paralised || NextMove == Common.Direction.DIR_UNKNOWN || _level == null) return;
        if (NextMove != _direction) Rotate(NextMove, true);
        else
        {
            _frameIndex = 3 - _frameIndex;
            SetupSprite();
        }
        if (DetectPlayerNearby(_direction)) TurnAround();

        var (mapW, mapH) = _level.GetContentSize();
        int steps = MoveSubSteps(_moveSpeed * Time.deltaTime, out float step);
        for (int i = 0; i < steps; i++)
            if (!StepOnce(step, mapW, mapH)) return;
    }

    // One short step with the frame's checks; false when something stopped it.
    bool StepOnce(float step, float mapW, float mapH)
    {
        const float half = BodySize / 2;
        var p = GetPosition();
        float x = p.X, y = p.Y;
        switch (NextMove)
        {
            case Common.Direction.DIR_UP: y = MathF.Min(y + step, mapH - half); break;
            case Common.Direction.DIR_RIGHT: x = MathF.Min(x + step, mapW - half); break;
            case Common.Direction.DIR_DOWN: y = MathF.Max(y - step, half); break;
            case Common.Direction.DIR_LEFT: x = MathF.Max(x - step, half); break;
        }

        foreach (var cell in ProbeAhead(p, NextMove))
        {
            if (cell._gid is TileType.Brick or TileType.Steel or TileType.Water or TileType.House)
            {
                NextMove = GetMoveDecision();
                return false;
            }
        }

        var box = TankBox(x, y);
        bool onPlayer = HasPlayerCollision(box), onEnemy = HasEnemyCollision(box);
        if ((onPlayer || onEnemy) && !_canMoveThrough) return false;
        if (!onPlayer && !onEnemy) _canMoveThrough = false;
        SetPosition(x, y);
        return true;
    }

    /// <summary>The next direction: another one at random when blocked (or with a 0.4 draw), else the same.</summary>
    public Common.Direction GetMoveDecision()
    {
        if (State != TankState.STATE_ALIVE) return Common.Direction.DIR_UNKNOWN;
        if (_direction == Common.Direction.DIR_UNKNOWN) _direction = Candidates[Rng.Range(0, Candidates.Length)];
        var p = GetPosition();
        var box = TankBox(p.X, p.Y);
        bool blocked = IsIntersectWithObstacles() || HasPlayerCollision(box) || HasEnemyCollision(box);
        _choices.Clear();
        foreach (var d in Candidates)
            if (d != _direction) _choices.Add(d);
        if (blocked || CocosUtils.Randf() < FireChance) return _choices[Rng.Range(0, _choices.Count)];
        return _direction;
    }

    /// <summary>Starts the decision timer: a decision now and every 0.35 s while the enemy exists.</summary>
    public void TryMoveAndShoot()
    {
        RunTryMoveAndShoot();
        InvokeRepeating(nameof(RunTryMoveAndShoot), _decide, DecisionInterval, DecisionInterval);
    }

    public void RunTryMoveAndShoot()
    {
        NextMove = GetMoveDecision();
        // The draw is made even when the fire is held, so a revive does not shift the decisions after it.
        if (CocosUtils.Randf() < FireChance && !_paused && _level is not { EnemiesHoldFire: true }) Fire(false);
    }

    public static float GetMovementSpeed(EnemyType kind) => kind switch
    {
        EnemyType.TYPE_BASIC => KMove.KMove.DELTA_MOVE_SPEED * MoveSpeed.Enemy.Enemy.Basic * 0.01f,
        EnemyType.TYPE_FAST => KMove.KMove.DELTA_MOVE_SPEED * MoveSpeed.Enemy.Enemy.Fast * 0.01f,
        EnemyType.TYPE_POWER => KMove.KMove.DELTA_MOVE_SPEED * MoveSpeed.Enemy.Enemy.Power * 0.01f,
        EnemyType.TYPE_ARMOR => KMove.KMove.DELTA_MOVE_SPEED * MoveSpeed.Enemy.Enemy.Armor * 0.01f,
        _ => 0f,
    };

    public static float GetBulletSpeed(EnemyType kind) => kind switch
    {
        EnemyType.TYPE_BASIC => (KMove.KMove.DELTA_BULLET_SPEED * 1 + 100) * 0.01f,
        EnemyType.TYPE_FAST => (KMove.KMove.DELTA_BULLET_SPEED * 2 + 100) * 0.01f,
        EnemyType.TYPE_POWER => (KMove.KMove.DELTA_BULLET_SPEED * 2 + 100) * 0.01f,
        EnemyType.TYPE_ARMOR => (KMove.KMove.DELTA_BULLET_SPEED * 3 + 100) * 0.01f,
        _ => 1f,
    };

    public static int GetHealth(EnemyType kind) => kind == EnemyType.TYPE_ARMOR ? 4 : 1;

    public static int GetRewardScore(EnemyType kind) =>
        kind is >= EnemyType.TYPE_BASIC and <= EnemyType.TYPE_ARMOR ? 100 * ((int)kind + 1) : 0;

    public static char Letter(EnemyType kind) => kind switch
    {
        EnemyType.TYPE_BASIC => 'b',
        EnemyType.TYPE_FAST => 'f',
        EnemyType.TYPE_POWER => 'p',
        _ => 'a',
    };

    public Bounds GetBoundingBox()
    {
        var p = GetPosition();
        return TankBox(p.X, p.Y);
    }

    public void InitPosition(Vector2 position)
    {
        _direction = Common.Direction.DIR_DOWN;
        NextMove = Common.Direction.DIR_DOWN;
        SetPosition(position.X, position.Y);
    }

    /// <summary>Whether a player is within half a unit ahead (a box grown by 0.5 along the direction).</summary>
    public bool DetectPlayerNearby(Common.Direction direction)
    {
        var p = GetPosition();
        var size = direction switch
        {
            Common.Direction.DIR_UP or Common.Direction.DIR_DOWN => new Vector3(BodySize, BodySize + 0.5f, 0),
            Common.Direction.DIR_RIGHT or Common.Direction.DIR_LEFT => new Vector3(BodySize + 0.5f, BodySize, 0),
            _ => Vector3.Zero,
        };
        return HasPlayerCollision(new Bounds(new Vector3(p.X, p.Y, 0), size));
    }

    /// <summary>Brick, steel or water just ahead in the facing direction (a house does not count).</summary>
    public bool IsIntersectWithObstacles()
    {
        foreach (var cell in ProbeAhead(GetPosition(), _direction))
            if (cell._gid is TileType.Brick or TileType.Steel or TileType.Water) return true;
        return false;
    }

    /// <summary>
    /// A carrier is chosen while the field does not yet hold it and the wave still holds its
    /// entry: only when others are on the field, none carries, and the entries left are a multiple of 6.
    /// </summary>
    public bool ShouldCarryBonus()
    {
        if (_level == null || _level._enemies.Count == 0) return false;
        foreach (var go in _level._enemies)
            if (go.GetComponent<Enemy>() is { _bonus: true }) return false;
        return _level._enemiesLeft.Count % 6 == 0;
    }

    public void Flash()
    {
        RepeatFlash();
        InvokeRepeating(nameof(RepeatFlash), RepeatFlash, 1f / FLASH_RATE, 1f / FLASH_RATE);
    }

    public void RepeatFlash() => _flagFlash = !_flagFlash;

    public void SetCannotMoveThrough() => _canMoveThrough = false;

    public bool GetCanMoveThrough() => _canMoveThrough;

    /// <summary>The sprite name for kind, facing, track frame, health and flashing; none while facing nowhere.</summary>
    public string? SpriteName()
    {
        if (_direction == Common.Direction.DIR_UNKNOWN) return null;
        // A display-only tank shows neither flashing nor damage.
        bool flashing = _level != null && _bonus && _flagFlash;
        int health = _level == null || flashing ? 1 : _health;
        return Names[new Look(_type, _direction, _frameIndex, health, flashing)];
    }

    readonly record struct Look(EnemyType Kind, Common.Direction Facing, int Frame, int Health, bool Flashing);

    static string NameOf(Look look)
    {
        char l = Letter(look.Kind);
        int d = (int)look.Facing, i = look.Frame;
        if (look.Flashing) return string.Create(CultureInfo.InvariantCulture, $"flash-{l}e{d}{i}");
        if (look.Health == 1) return string.Create(CultureInfo.InvariantCulture, $"tank-{l}e{d}{i}");
        return string.Create(CultureInfo.InvariantCulture, $"tank-{l}e{d}{i}_{look.Health}");
    }

    // Every look an enemy can show is named before the first battle.
    static readonly SpriteNames<Look> Names = NameEveryLook();

    static SpriteNames<Look> NameEveryLook()
    {
        var names = new SpriteNames<Look>(NameOf);
        foreach (var kind in Enum.GetValues<EnemyType>())
            foreach (var facing in new[] { Common.Direction.DIR_UP, Common.Direction.DIR_RIGHT, Common.Direction.DIR_DOWN, Common.Direction.DIR_LEFT })
                for (int frame = 1; frame <= 2; frame++)
                {
                    names.Make(new Look(kind, facing, frame, 1, Flashing: true));
                    for (int health = 1; health <= GetHealth(kind); health++) names.Make(new Look(kind, facing, frame, health, Flashing: false));
                }
        return names;
    }

    public override void SetupSprite()
    {
        var name = SpriteName();
        if (name == null) return;
        var r = SpriteRenderer;
        if (r != null) r.sprite = BattleSprites.Get(name);
    }
}
