using System.Numerics;
using velmora;

namespace BattlePlay;

/// <summary>
/// A simple scripted player that defends the base. It holds the base's own column just above the
/// base, firing up it, until an enemy comes into the lower part of the field; then it picks the
/// one that threatens the base most (nearest the base, then nearest itself), lines up on its row
/// or column, turns to it and fires; on the way it fires
/// ahead to break bricks, and when a wall holds it up it tries the other axis for a while. While an
/// enemy is in the base's own column, and when no enemy is about, it holds the column just above
/// the base, firing up it. It never fires where its bullet could reach the base.
/// It decides from the stage's state alone, so with a seeded engine a run is exactly repeatable.
/// </summary>
public sealed class BattleBot
{
    const float Aim = 0.05f; // lined up so the four-cell strip runs clear of the walls beside a corridor
    public static readonly Vector3 Base = new(2.08f, 0.16f, 0);
    public static readonly Vector3 Guard = new(2.08f, 0.64f, 0);
    /// <summary>Enemies higher up are left to come down the base's column or into the lower field.</summary>
    const float HuntBelow = 1.6f;
    const int StuckFrames = 8;
    const int DetourFrames = 45;

    readonly Level _level;
    Vector3 _last;
    int _still;
    int _detour;
    int _shots;

    public BattleBot(Level level) => _level = level;

    /// <summary>Shots fired so far.</summary>
    public int Shots => _shots;

    public void Step()
    {
        if (_level._players.Count == 0) return;
        var p = _level._players[0];
        if (p.State != TankState.STATE_ALIVE) return;
        var pos = p.GetPosition();
        // An enemy in the base's own column shoots straight down at it: hold the column then,
        // firing up it, so its bullets meet ours and it meets them.
        var target = CorridorThreat() ? null : MostThreatening(pos);
        var t = target?.GetPosition() ?? Guard;
        if (target == null && MathF.Abs(t.X - pos.X) < Aim && MathF.Abs(t.Y - pos.Y) < 0.1f)
        {
            if (p._direction != Common.Direction.DIR_UP) p.NextMove = Common.Direction.DIR_UP;
            else Fire(p, Common.Direction.DIR_UP, pos);
            return;
        }
        float dx = t.X - pos.X, dy = t.Y - pos.Y;

        Common.Direction want;
        bool aimed = true;
        if (target != null && MathF.Abs(dx) < Aim) want = dy > 0 ? Common.Direction.DIR_UP : Common.Direction.DIR_DOWN;
        else if (target != null && MathF.Abs(dy) < Aim) want = dx > 0 ? Common.Direction.DIR_RIGHT : Common.Direction.DIR_LEFT;
        else
        {
            aimed = false;
            bool vertical = _detour > 0;
            want = vertical
                ? (dy > 0 ? Common.Direction.DIR_UP : Common.Direction.DIR_DOWN)
                : (dx > 0 ? Common.Direction.DIR_RIGHT : Common.Direction.DIR_LEFT);
        }

        if (_detour > 0) _detour--;
        if (aimed)
        {
            if (p._direction != want) p.NextMove = want;
            else Fire(p, want, pos);
            _still = 0;
        }
        else
        {
            p.NextMove = want;
            if (p._direction == want) Fire(p, want, pos);
            if (Vector3.DistanceSquared(pos, _last) < 1e-8f)
            {
                if (++_still >= StuckFrames && _detour == 0)
                {
                    _detour = DetourFrames;
                    _still = 0;
                }
            }
            else _still = 0;
        }
        _last = pos;
    }

    void Fire(Player p, Common.Direction dir, Vector3 pos)
    {
        if (!SafeToFire(dir, pos)) return;
        if (p.Fire(false)) _shots++;
    }

    /// <summary>Whether a bullet from here could run into the base or its wall.</summary>
    public static bool SafeToFire(Common.Direction dir, Vector3 pos) => dir switch
    {
        Common.Direction.DIR_DOWN => pos.X < 1.60f || pos.X > 2.56f,
        Common.Direction.DIR_RIGHT => pos.Y > 0.60f || pos.X > 2.40f,
        Common.Direction.DIR_LEFT => pos.Y > 0.60f || pos.X < 1.76f,
        _ => true,
    };

    bool CorridorThreat() => CorridorThreat(_level);

    /// <summary>Whether an enemy stands in the corridor above the base, where only the guard post can stop it.</summary>
    public static bool CorridorThreat(Level level)
    {
        foreach (var go in level._enemies)
        {
            var e = go.GetComponent<Enemy>();
            if (e == null || e.State != TankState.STATE_ALIVE) continue;
            var q = e.GetPosition();
            if (MathF.Abs(q.X - Base.X) < 0.24f && q.Y > Guard.Y) return true;
        }
        return false;
    }

    Enemy? MostThreatening(Vector3 pos) => MostThreatening(_level, pos);

    /// <summary>The live enemy in the lower field nearest the base, and then the player.</summary>
    public static Enemy? MostThreatening(Level level, Vector3 pos)
    {
        Enemy? best = null;
        float bestD = float.MaxValue;
        foreach (var go in level._enemies)
        {
            var e = go.GetComponent<Enemy>();
            if (e == null || e.State != TankState.STATE_ALIVE) continue;
            var q = e.GetPosition();
            if (q.Y > HuntBelow) continue;
            var d = Vector3.Distance(q, Base) + 0.5f * Vector3.Distance(q, pos);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }
}
