using System.Collections;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// A bullet in flight, stepped by the stage once a frame while it is not removed. Each step
/// moves it, breaks or stops at the cells ahead, cancels against an opposing bullet, hits a
/// player or an enemy, and can destroy the base.
///
/// A step never moves a bullet more than one cell between probes: a long frame is cut into as
/// many sub-steps as that takes (at 60 frames a second even the fastest bullet needs one), so
/// no frame time lets a bullet pass a wall or a tank unseen.
///
/// ACTIVE → (<see cref="Explode"/>) EXPLODING → (0.5 s) REMOVED; or ACTIVE → REMOVED at once when
/// it hits a tank or the base. It counts against its firer's limit only while ACTIVE.
/// </summary>
public sealed class Bullet : Behaviour
{
    public const string TemplatePath = "Prefabs/bullet";

    public const float ExplosionSeconds = 0.5f;
    /// <summary>How far ahead of the firer's centre a bullet starts.</summary>
    public const float MuzzleOffset = 0.06f;
    /// <summary>The scale the battle's bullet explosion is drawn at.</summary>
    public const float ExplosionScale = 0.25f;
    /// <summary>Half the small explosion's side on screen (16-pixel art drawn at four times, scaled 0.25): one cell.</summary>
    public const float ExplosionHalfSize = Common.TILE_SIZE;

    public bool _initialed;
    public Level? _level;
    public Vector2 _position;
    public Common.Direction _direction;
    public BulletType _bulletType;
    public int _damage;
    public float _speed;
    public float _rotation;
    public int _power;
    public float _powerBulletBoss;
    public bool isPause_ = true;
    public BulletState _state;
    public Side _side;
    public Tank? _owner;
    public GameObject? _explosion;
    public bool _exploded;

    readonly List<ClassicGid> _cells = new(4);
    SpriteRenderer? _renderer;

    SpriteRenderer? Renderer => _renderer != null && !_renderer.IsDestroyed ? _renderer : _renderer = GetComponent<SpriteRenderer>();

    public void Create(Level level, Tank firer, Vector2 position, Common.Direction direction, BulletType type, int damage, float speed, float rotation, float powerBulletBoss)
    {
        Initialization(level, firer, position, direction, type, damage, speed, rotation, powerBulletBoss);
        if (type == BulletType.TYPE_TANK) InitBulletTank(firer);
    }

    public void Initialization(Level level, Tank firer, Vector2 position, Common.Direction direction, BulletType type, int damage, float speed, float rotation, float powerBulletBoss)
    {
        _level = level;
        _position = position;
        _direction = direction;
        _bulletType = type;
        _damage = damage;
        _speed = speed;
        _rotation = rotation;
        _powerBulletBoss = powerBulletBoss;
        _state = BulletState.STATE_ACTIVE;
        transform.rotation = 0f;
        var at = ConvertToNodePosition(position, firer, direction);
        transform.position = new Vector3(at.X, at.Y, 0);
        SetupSprite(rotation);
        _initialed = true;
    }

    public void InitBulletTank(Tank firer)
    {
        _power = firer._superPowers;
        var r = Renderer;
        if (r != null) r.sprite = BattleSprites.Get("bullet-tank-" + _power.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _side = firer.Side;
        _owner = firer;
        _bulletType = BulletType.TYPE_TANK;
        _exploded = false;
    }

    public void InitBulletBoss(Tank firer, float power) { }

    public Vector2 ConvertToNodePosition(Vector2 position, Tank tank, Common.Direction direction) =>
        position + Common.Step(direction) * MuzzleOffset;

    /// <summary>Turns the object to its flight direction (up 0°, right −90°, down −180°, left 90°).</summary>
    public void SetupSprite(float rotation)
    {
        transform.rotation = _direction switch
        {
            Common.Direction.DIR_RIGHT => -90f,
            Common.Direction.DIR_DOWN => -180f,
            Common.Direction.DIR_LEFT => 90f,
            _ => 0f,
        };
    }

    public Vector2 GetPosition()
    {
        var p = transform.position;
        return new Vector2(p.X, p.Y);
    }

    public void SetPosition(Vector2 p) => transform.position = new Vector3(p.X, p.Y, 0);

    public List<ClassicGid> GetFrontTilesAtPosition(Vector2 position, Common.Direction dir)
    {
        var list = new List<ClassicGid>(4);
        if (_level?.map_ != null) Tank.FrontCells(_level.map_, new Vector3(position, 0), dir, list, bulletStrip: true);
        return list;
    }

    /// <summary>Centred on the bullet, its sprite's size times its horizontal scale.</summary>
    public Bounds GetBoundingBox()
    {
        var size = Renderer?.drawSize ?? Vector2.Zero;
        float s = transform.localScale.X;
        var p = transform.position;
        return new Bounds(new Vector3(p.X, p.Y, 0), new Vector3(size.X * s, size.Y * s, 0));
    }

    bool Visible => Renderer is { } r && r.color.a > 0f;

    public void CustomUpdate()
    {
        if (!_initialed || _state != BulletState.STATE_ACTIVE || _level == null) return;
        float dt = Engine.Time.deltaTime;
        int steps = Math.Max(1, (int)MathF.Ceiling(dt * _speed / Common.TILE_SIZE));
        float part = dt / steps;
        for (int i = 0; i < steps && _state == BulletState.STATE_ACTIVE; i++) Step(_level, part);
    }

    void Step(Level level, float dt)
    {
        var (mapW, mapH) = level.GetContentSize();
        float theta = transform.rotation * (3.1415927f / 180f);
        var p = GetPosition();
        p.Y += dt * _speed * MathF.Cos(theta);
        p.X += dt * _speed * MathF.Sin(-theta);
        SetPosition(p);
        if (p.Y > mapH || p.Y < 0 || p.X < 0 || p.X > mapW) Explode();

        var box = GetBoundingBox();

        _cells.Clear();
        if (level.map_ != null) Tank.FrontCells(level.map_, new Vector3(p, 0), _direction, _cells, bulletStrip: true);
        foreach (var cell in _cells)
            if (level.HitTile(cell, _power, _side == Side.SIDE_PLAYER, _direction)) Explode();

        // Only two bullets both still in flight cancel: one spent this frame (exploding, or gone
        // into a tank and hidden) is not there to meet.
        var bullets = level._bullets;
        for (int i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i].GetComponent<Bullet>();
            if (b == null || b == this || _state != BulletState.STATE_ACTIVE || b._state != BulletState.STATE_ACTIVE) continue;
            if (!b.Visible || _side == b._side || (_side != Side.SIDE_PLAYER && b._side != Side.SIDE_PLAYER)) continue;
            if (!CocosUtils.IsStrictIntersect(box, b.GetBoundingBox())) continue;
            b.Explode();
            Explode();
            return;
        }

        foreach (var player in level._players)
        {
            if (player.State != TankState.STATE_ALIVE) continue;
            if (CocosUtils.IsStrictIntersect(GetBoundingBox(), player.GetBoundingBox())
                && player.BulletImpact(_side == Side.SIDE_PLAYER, _damage, player, null))
            {
                Destroy();
                return;
            }
        }

        if (_side == Side.SIDE_PLAYER)
        {
            var enemies = level._enemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                var enemy = enemies[i].GetComponent<Enemy>();
                if (enemy == null || enemy.State != TankState.STATE_ALIVE) continue;
                if (!CocosUtils.IsStrictIntersect(GetBoundingBox(), enemy.GetBoundingBox()) || _bulletType != BulletType.TYPE_TANK) continue;
                if (!enemy.BulletImpact(_side == Side.SIDE_ENEMY, _damage, enemy, _owner)) continue;
                Destroy();
                if (enemy._bonus)
                {
                    var bonus = enemy.SpawnBonus();
                    if (bonus != null)
                    {
                        BattleSound.Music(SoundId.Dropping_Bonus);
                        level.AddBonus(bonus);
                        enemy._bonus = false;
                    }
                }
                return;
            }
        }

        var castle = level._castle?.GetComponent<Castle>();
        if (castle != null && castle._state == CastleState.STATE_STANDING && CocosUtils.IsStrictIntersect(box, castle.GetBoudingBox()))
        {
            castle.Destroy(level);
            Destroy();
        }
    }

    /// <summary>From ACTIVE: hidden, the small explosion for 0.5 s, then removed.</summary>
    public void Explode()
    {
        if (_state != BulletState.STATE_ACTIVE) return;
        _state = BulletState.STATE_EXPLODING;
        var r = Renderer;
        if (r != null) r.color = r.color.WithAlpha(0f);
        _explosion = Instantiate(Resources.Require<Template>(BattleTemplates.Explosion1), _level?.nodePrefabs_);
        var p = transform.position;
        // A bullet that left the map bursts against its edge, not outside the field's frame.
        if (_level != null)
        {
            var (mapW, mapH) = _level.GetContentSize();
            float half = ExplosionHalfSize;
            p.X = Math.Clamp(p.X, half, mapW - half);
            p.Y = Math.Clamp(p.Y, half, mapH - half);
        }
        _explosion.transform.position = new Vector3(p.X, p.Y, 0);
        _explosion.transform.localScale = new Vector3(ExplosionScale, ExplosionScale, 0);
        StartCoroutine(Exploding());
    }

    IEnumerator Exploding()
    {
        yield return new WaitForSeconds(ExplosionSeconds);
        var r = _explosion?.GetComponent<SpriteRenderer>();
        if (r != null) r.color = r.color.WithAlpha(0f);
        if (_explosion != null) Destroy(_explosion);
        _explosion = null;
        _exploded = true;
        Destroy();
    }

    /// <summary>Spent: the effect goes, the bullet hides and the stage removes it at its next step.</summary>
    public void Destroy()
    {
        if (_explosion != null) Destroy(_explosion);
        _explosion = null;
        gameObject.SetActive(false);
        _state = BulletState.STATE_REMOVED;
    }

    protected override void OnDestroy()
    {
        if (_explosion != null) Destroy(_explosion);
    }
}
