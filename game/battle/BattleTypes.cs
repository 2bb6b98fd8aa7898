using System.Numerics;
using Engine;

// The battle's shared vocabulary. Values are fixed: several are stored, compared with literals or used as indexes.

/// <summary>A tank's life: INIT → SPAWNING → ALIVE → EXPLODING → DEAD (the numbers are not that order).</summary>
public enum TankState { STATE_INIT = 0, STATE_SPAWNING = 1, STATE_DEAD = 2, STATE_ALIVE = 3, STATE_EXPLODING = 4 }

/// <summary>Whose tank or bullet; SIDE_BOSS is declared and never assigned.</summary>
public enum Side { SIDE_PLAYER = 0, SIDE_ENEMY = 1, SIDE_BOSS = 2 }

namespace KMove
{
    /// <summary>Speed bases: a tank moves 45 × factor × 0.01 units/s, a bullet (90 × k + 100) × 0.01.</summary>
    public static class KMove
    {
        public const float DELTA_MOVE_SPEED = 45f;
        public const float DELTA_BULLET_SPEED = 90f;
    }
}

namespace MoveSpeed.Player
{
    public static class Player
    {
        public const float Normal = 1.6f;
        public const float Boosted = 2.5f;
    }
}

namespace MoveSpeed.Enemy
{
    public static class Enemy
    {
        public const float Basic = 1.4f;
        public const float Fast = 2.5f;
        public const float Power = 1.6f;
        public const float Armor = 1.6f;
    }
}

namespace EffectDuration
{
    public static class EffectDuration
    {
        public const int Small = 20;
        public const int Shield = 15;
        public const int FourWaysShot = 20;
    }
}

namespace velmora
{
    public enum TileType { Empty = 0, Brick = 1, Steel = 2, Water = 3, Grass = 4, Froze = 5, House = 6 }

    public enum EnemyType { TYPE_BASIC = 0, TYPE_FAST = 1, TYPE_POWER = 2, TYPE_ARMOR = 3 }

    public enum BonusType
    {
        BONUS_GRENADE = 0, BONUS_HELMET = 1, BONUS_SHOVEL = 2, BONUS_STAR = 3, BONUS_TANK = 4,
        BONUS_TIMER = 5, BONUS_GUN = 6, BONUS_SHIP = 7, BONUS_500 = 8, BONUS_1000 = 9,
        BONUS_2000 = 10, BONUS_3000 = 11, BONUS_SMALL = 12, BONUS_4_WAYS_SHOT = 13, BONUS_COIN = 14,
    }

    public enum BulletState { STATE_REMOVED = 0, STATE_ACTIVE = 1, STATE_EXPLODING = 2 }

    public enum BulletType { TYPE_TANK = 0, TYPE_BOSS = 1 }

    public enum CastleState { STATE_STANDING = 0, STATE_EXPLODING = 1, STATE_DESTROYED = 2 }

    public enum GameMode { Preview = 0, Campaign = 1, QuickPlay = 2 }

    /// <summary>Grid constants of the battle and the direction type.</summary>
    public static class Common
    {
        public enum Direction { DIR_UP = 0, DIR_RIGHT = 1, DIR_DOWN = 2, DIR_LEFT = 3, DIR_UNKNOWN = 255 }

        public const float VISIBLE_MAP_SIZE = 52f;
        public const float TILE_SIZE = 0.08f;
        public const float DELTA_TIME = 0.00016667f;

        /// <summary>(d + 2) mod 4 on the number; from DIR_UNKNOWN this gives DIR_RIGHT, as the game relies on.</summary>
        public static Direction Reverse(Direction d) => (Direction)(((int)d + 2) % 4);

        /// <summary>Unit step in the world for a direction; zero for DIR_UNKNOWN.</summary>
        public static Vector2 Step(Direction d) => d switch
        {
            Direction.DIR_UP => new Vector2(0, 1),
            Direction.DIR_RIGHT => new Vector2(1, 0),
            Direction.DIR_DOWN => new Vector2(0, -1),
            Direction.DIR_LEFT => new Vector2(-1, 0),
            _ => Vector2.Zero,
        };
    }

    /// <summary>An axis-aligned box given by its centre and size (z is always 0).</summary>
    public readonly record struct Bounds(Vector3 center, Vector3 size)
    {
        public Bounds(Vector2 center, Vector2 size) : this(new Vector3(center, 0), new Vector3(size, 0)) { }
        public Vector3 min => center - size / 2;
        public Vector3 max => center + size / 2;

        /// <summary>Closed test: boxes that share an edge or a corner count as overlapping.</summary>
        public bool Intersects(Bounds o) =>
            min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
    }

    /// <summary>The strict box overlap and the uniform draw behind every enemy probability.</summary>
    public static class CocosUtils
    {
        public static bool IsStrictIntersect(Bounds rect1, Bounds rect2)
        {
            if (!rect1.Intersects(rect2)) return false;
            var i = GetIntersection(rect1, rect2);
            return i.size.X > 0 && i.size.Y > 0;
        }

        public static bool IsStrictIntersect(Bounds rect, IEnumerable<Bounds> rects)
        {
            foreach (var r in rects)
                if (IsStrictIntersect(rect, r)) return true;
            return false;
        }

        public static Bounds GetIntersection(Bounds rect1, Bounds rect2)
        {
            float w = MathF.Min(rect1.max.X, rect2.max.X) - MathF.Max(rect1.min.X, rect2.min.X);
            float h = MathF.Min(rect1.max.Y, rect2.max.Y) - MathF.Max(rect1.min.Y, rect2.min.Y);
            // Only the size is read; the centre is the middle of the overlap.
            float cx = (MathF.Min(rect1.max.X, rect2.max.X) + MathF.Max(rect1.min.X, rect2.min.X)) / 2;
            float cy = (MathF.Min(rect1.max.Y, rect2.max.Y) + MathF.Max(rect1.min.Y, rect2.min.Y)) / 2;
            return new Bounds(new Vector3(cx, cy, 0), new Vector3(w, h, 0));
        }

        /// <summary>r / 32767 for a uniform integer 0 ≤ r &lt; 32767: never 1.</summary>
        public static float Randf() => Rng.Range(0, 32767) / 32767.0f;

        /// <summary>The main camera's orthographic size, for both width and height.</summary>
        public static (float, float) GetScreen()
        {
            var size = Camera.main?.orthographicSize ?? 0f;
            return (size, size);
        }
    }

    /// <summary>The stage's base component, carrying its content size in world units.</summary>
    public class CCNode : Behaviour
    {
        public float m_Width;
        public float m_Height;

        public void SetContentSize(float width, float height) { m_Width = width; m_Height = height; }
        public (float, float) GetContentSize() => (m_Width, m_Height);
    }
}
