using System.Collections;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// What every tank has: life state, side, facing and next move, speeds, stars, shield and bullet
/// limit; and what every tank does: turn and snap to the grid, probe the cells ahead, test
/// overlaps with the other tanks, fire, take hits, explode and spawn.
///
/// Life: INIT → (<see cref="Spawn"/>, from the per-frame step) SPAWNING → (0.9 s) ALIVE →
/// (<see cref="Explode"/>) EXPLODING → (0.5 s) DEAD. The stage steps tanks through
/// <see cref="CustomUpdate"/>; the spawn and explosion run as routines of the tank, so a tank
/// destroyed part-way takes its effects with it.
/// </summary>
public abstract class Tank : Behaviour
{
    public const int TANK_SPAWNING_INTERVAL = 900;
    public const int TANK_EXPLODING_INTERVAL = 500;
    /// <summary>The scale the battle's tanks are drawn at (their art is made at four times the cell size).</summary>
    public const float TankScale = 0.25f;
    public const float BodySize = 4 * Common.TILE_SIZE;

    public GameObject? bullet_;
    public GameObject? explosion_;
    public bool _fourWaysShot;
    public bool _shrink;
    public int _health;
    public bool _paralised;
    public bool _paused;
    public float _moveSpeed;
    public float _blSpeed;
    public bool _shield;
    public int _maxActiveBullets;
    public int _flash;
    public bool _amphibious;
    public int _superPowers;
    public bool _bonus;
    public Common.Direction _direction;
    public Level? _level;
    public int _frameIndex;
    /// <summary>The game tick of the last shot; the first shot is never refused by the gap.</summary>
    public long _lastFired = -FireGapTicks;
    public const long FireGapTicks = 200;
    public Common.Direction NextMove = Common.Direction.DIR_UNKNOWN;
    public Side Side;
    public TankState State;
    public bool FourWaysShot { get; set; }
    public bool Shrink { get; set; }

    GameObject? _spawnEffect;
    Routine? _lifeRoutine;
    SpriteRenderer? _renderer;
    readonly List<ClassicGid> _probe = new(4);

    /// <summary>The tank's own sprite renderer.</summary>
    public SpriteRenderer? SpriteRenderer => _renderer != null && !_renderer.IsDestroyed ? _renderer : _renderer = GetComponent<SpriteRenderer>();

    public virtual bool Init()
    {
        _health = 1;
        _fourWaysShot = false;
        _shrink = false;
        _paralised = false;
        _paused = false;
        _shield = false;
        _amphibious = false;
        _frameIndex = 1;
        _maxActiveBullets = 1;
        _flash = 0;
        _superPowers = 0;
        _direction = Common.Direction.DIR_UNKNOWN;
        Side = Side.SIDE_ENEMY;
        State = TankState.STATE_INIT;
        return true;
    }

    public void SetPosition(float x, float y) => transform.position = new Vector3(x, y, 0);

    public Vector3 GetPosition() => transform.position;

    public (float, float) GetContentSize() => (BodySize, BodySize);

    /// <summary>
    /// The longest move a tank makes between two looks at the cells ahead. The look sees only the
    /// row of cells just beyond the body's edge, taken from the nearest grid corner, so a step of
    /// more than half a cell could carry the body into the row behind it; a long frame (after a
    /// stall) is therefore walked in steps no longer than this, each with the frame's checks.
    /// </summary>
    public const float MaxMoveStep = Common.TILE_SIZE / 2;

    /// <summary>How many equal steps a move of this length takes, and their length.</summary>
    public static int MoveSubSteps(float distance, out float step)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(distance / MaxMoveStep - 1e-4f));
        step = distance / n;
        return n;
    }

    /// <summary>The nearest multiple of base (halves to even), in single precision.</summary>
    public static float Nearest(float num, float @base) => @base * MathF.Round(num / @base, MidpointRounding.ToEven);

    /// <summary>The 0.32 box every tank overlap test uses, centred on a position.</summary>
    public static Bounds TankBox(float x, float y) => new(new Vector3(x, y, 0), new Vector3(BodySize, BodySize, 0));

    /// <summary>Turns; with snapping the tank moves onto the 2-cell grid (1-cell when shrunk) unless another tank is in the way.</summary>
    public void Rotate(Common.Direction direction, bool fixPosition)
    {
        _direction = direction;
        var p = GetPosition();
        float x = p.X, y = p.Y;
        if (fixPosition)
        {
            float @base = _shrink ? 0.08f : 0.16f;
            float limit = _shrink ? 0.04f : 0.08f;
            float nx = Nearest(x, @base), ny = Nearest(y, @base);
            if (MathF.Abs(x - nx) < limit) x = nx;
            if (MathF.Abs(y - ny) < limit) y = ny;
        }
        var box = TankBox(x, y);
        if (!HasEnemyCollision(box) && !HasPlayerCollision(box)) SetPosition(x, y);
        SetupSprite();
    }

    public void TurnAround() => Rotate(Common.Reverse(_direction), false);

    /// <summary>Whether an ALIVE enemy of the field other than this tank overlaps the box.</summary>
    public bool HasEnemyCollision(Bounds box)
    {
        if (_level == null) return false;
        var enemies = _level._enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i].GetComponent<Enemy>();
            if (e == null || e == this || e.State != TankState.STATE_ALIVE) continue;
            if (CocosUtils.IsStrictIntersect(e.GetBoundingBox(), box)) return true;
        }
        return false;
    }

    /// <summary>Whether a player other than this tank overlaps the box, whatever the player's state.</summary>
    public bool HasPlayerCollision(Bounds box)
    {
        if (_level == null) return false;
        foreach (var p in _level._players)
            if (p != this && CocosUtils.IsStrictIntersect(p.GetBoundingBox(), box)) return true;
        return false;
    }

    public bool HasBossCollision(Bounds box) => false;

    /// <summary>The four cells just beyond the body's front edge, in order along the edge.</summary>
    public List<ClassicGid> GetFrontTilesAtPosition(ClassicTMXMap map, Vector3 position, Common.Direction dir)
    {
        var list = new List<ClassicGid>(4);
        FrontCells(map, position, dir, list, bulletStrip: false);
        return list;
    }

    internal List<ClassicGid> ProbeAhead(Vector3 position, Common.Direction dir)
    {
        _probe.Clear();
        var map = _level?.map_;
        if (map != null) FrontCells(map, position, dir, _probe, bulletStrip: false);
        return _probe;
    }

    /// <summary>
    /// A four-cell strip ahead of a position: a tank's is just beyond its body, a bullet's at its
    /// own row or column. Cells off the map are skipped; the others are still probed, so a
    /// probe along the map's edge sees the walls that are on the map.
    /// </summary>
    internal static void FrontCells(ClassicTMXMap map, Vector3 position, Common.Direction dir, List<ClassicGid> into, bool bulletStrip)
    {
        if (dir == Common.Direction.DIR_UNKNOWN) return;
        var c = map.TilePosFromLocation(position);
        int ahead = bulletStrip ? 0 : 2, behind = bulletStrip ? -1 : -3;
        for (int k = 0; k < 4; k++)
        {
            var cell = dir switch
            {
                Common.Direction.DIR_UP => new Vector3Int(c.x - 2 + k, c.y + ahead),
                Common.Direction.DIR_RIGHT => new Vector3Int(c.x + ahead, c.y - 2 + k),
                Common.Direction.DIR_DOWN => new Vector3Int(c.x - 2 + k, c.y + behind),
                _ => new Vector3Int(c.x + behind, c.y - 2 + k),
            };
            if (cell.x < 0 || cell.y < 0 || cell.x >= (int)Common.VISIBLE_MAP_SIZE || cell.y >= (int)Common.VISIBLE_MAP_SIZE) continue;
            var kind = map.WhatTileIs(ref cell);
            var r = map.RectFromTilePos(cell);
            into.Add(new ClassicGid(kind, r.x, r.y, cell));
        }
    }

    /// <summary>
    /// Fires one bullet if allowed: only ALIVE, and only while fewer than the limit of its own
    /// bullets are in flight. The tick gap (200 ticks, 20 µs) is kept as it stands: it is too
    /// short to matter, and the bullet limit is what spaces the shots. It is counted in game time,
    /// so it only refuses a second shot within one frame: on a real clock a busy machine would let
    /// that shot through and a replayed battle would part from its recording (and a wall clock set
    /// back would stop every tank firing until it caught up with the last shot).
    /// </summary>
    public bool Fire(bool forced)
    {
        if (State != TankState.STATE_ALIVE || _level == null) return false;
        long now = Engine.Time.ticks;
        if (now - _lastFired < FireGapTicks) return false;
        int count = 0;
        if (count >= _maxActiveBullets) return false;
        foreach (var go in _level._bullets)
        {
            var b = go.GetComponent<Bullet>();
            if (b == null || b._owner != this || b._state != BulletState.STATE_ACTIVE) continue;
            if (++count >= _maxActiveBullets) return false;
        }
        if (this is Player) BattleSound.Effect(SoundId.Fire);
        var template = Resources.Require<Template>(Bullet.TemplatePath);
        var bulletObject = Instantiate(template, _level.nodePrefabs_);
        var bullet = bulletObject.GetComponent<Bullet>()!;
        var p = GetPosition();
        bullet.Create(_level, this, new Vector2(p.X, p.Y), _direction, BulletType.TYPE_TANK, 1, _blSpeed, 0f, 0f);
        _level.AddBullets(bulletObject);
        _lastFired = Engine.Time.ticks;
        return true;
    }

    /// <summary>A bullet's hit on this tank; true when the bullet is spent.</summary>
    public bool BulletImpact(bool friendly, int damage, Tank tank, Tank? destroyer)
    {
        if (friendly) return false;
        if (_shield) return true;
        _health -= damage;
        if (_health <= 0) Explode(destroyer, false);
        else if (tank is Enemy { _type: EnemyType.TYPE_ARMOR }) BattleSound.Effect(SoundId.Steel);
        return true;
    }

    /// <summary>Blows up an ALIVE tank; a player's shot (not a grenade) scores the reward and counts the kill.</summary>
    public virtual void Explode(Tank? destroyer, bool useBonus)
    {
        if (State != TankState.STATE_ALIVE) return;
        State = TankState.STATE_EXPLODING;
        BattleSound.Effect(SoundId.Explosion);
        if (this is Player self) self.RemoveAllBonuses();
        if (destroyer is Player killer && !useBonus && this is Enemy enemy)
        {
            int reward = Enemy.GetRewardScore(enemy._type);
            killer._score += reward;
            BattleLabels.Show(_level?.nodePrefabs_, GetPosition(), reward.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _level?.SetNumberOfDefeatedEnemies(enemy._type, (_level?.GetNumberOfDefeatedEnemies(enemy._type) ?? 0) + 1);
        }
        if (explosion_ != null) Destroy(explosion_);
        explosion_ = Instantiate(Resources.Require<Template>(BattleTemplates.Explosion9), transform);
        explosion_.transform.localPosition = Vector3.Zero;
        explosion_.transform.localScale = new Vector3(1, 1, 0);
        _level?.KeepOnMap(explosion_);
        RestartLife(Exploding());
    }

    IEnumerator Exploding()
    {
        var r = SpriteRenderer;
        if (r != null) r.color = r.color.WithAlpha(0f);
        yield return new WaitForSeconds(TANK_EXPLODING_INTERVAL / 1000f);
        State = TankState.STATE_DEAD;
        if (explosion_ != null) Destroy(explosion_);
        explosion_ = null;
    }

    /// <summary>From INIT: the spawn effect for 0.9 s, then ALIVE (a player shielded 3 s, a carrier flashing).</summary>
    public virtual void Spawn()
    {
        if (State != TankState.STATE_INIT) return;
        State = TankState.STATE_SPAWNING;
        if (_spawnEffect != null) Destroy(_spawnEffect);
        _spawnEffect = Instantiate(Resources.Require<Template>(BattleTemplates.TankSpawn), _level?.nodePrefabs_);
        var p = GetPosition();
        _spawnEffect.transform.position = new Vector3(p.X, p.Y, 0);
        var r = SpriteRenderer;
        if (r != null) r.sprite = null;
        RestartLife(Spawning());
    }

    IEnumerator Spawning()
    {
        yield return new WaitForSeconds(TANK_SPAWNING_INTERVAL / 1000f);
        if (_spawnEffect != null) Destroy(_spawnEffect);
        _spawnEffect = null;
        SetupSprite();
        State = TankState.STATE_ALIVE;
        if (this is Player player) player.ShieldAfterSpawn();
        else if (this is Enemy enemy && _bonus) enemy.Flash();
    }

    // One life step at a time: a new spawn or explosion, or the stage setting the state itself,
    // ends the one before, so a stale routine never moves a respawned tank to DEAD or ALIVE.
    void RestartLife(IEnumerator step)
    {
        _lifeRoutine?.Stop();
        _lifeRoutine = StartCoroutine(step);
    }

    /// <summary>Ends a running spawn or explosion step and its effects (the stage is about to set the state).</summary>
    public void CancelLifeStep()
    {
        _lifeRoutine?.Stop();
        _lifeRoutine = null;
        if (_spawnEffect != null) Destroy(_spawnEffect);
        _spawnEffect = null;
        if (explosion_ != null) Destroy(explosion_);
        explosion_ = null;
    }

    public virtual void CustomUpdate()
    {
        if (State == TankState.STATE_INIT) Spawn();
    }

    public abstract void SetupSprite();

    /// <summary>Drops the carried bonus anywhere on the map; nothing without a stage or a bonus.</summary>
    public Bonus? SpawnBonus()
    {
        if (_level == null || !_bonus) return null;
        var kinds = Constant.big_bonus_item.spawned_in_game;
        var type = kinds[Rng.Range(0, kinds.Length)];
        float x = Rng.Range(1f, Common.VISIBLE_MAP_SIZE - 1);
        float y = Rng.Range(1f, Common.VISIBLE_MAP_SIZE - 1);
        var go = Instantiate(Resources.Require<Template>(Bonus.TemplatePath), _level.nodePrefabs_);
        go.name = "Bonus";
        var bonus = go.GetComponent<Bonus>()!;
        bonus.Create(type);
        bonus._active = true;
        go.transform.position = new Vector3(x * Common.TILE_SIZE, y * Common.TILE_SIZE, 0);
        return bonus;
    }

    protected override void OnDestroy()
    {
        if (explosion_ != null) Destroy(explosion_);
        if (_spawnEffect != null) Destroy(_spawnEffect);
    }
}
