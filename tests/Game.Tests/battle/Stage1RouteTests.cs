using System.Globalization;
using System.Text;
using Engine;
using GameTests.Foundation;
using velmora;

namespace GameTests.Battle;

/// <summary>
/// The keys with which the end-to-end journey wins stage 1 (<see cref="Stage1Route"/>), replayed
/// here headless exactly as the executable plays them: the battle scene loaded, the random
/// numbers seeded on the next frame, 1/64 s a frame, each key on its frame. When the battle
/// changes and the route no longer wins, set VELMORA_WRITE_ROUTE to the route's file and run this
/// test: a key-driven player records a new winning route there.
/// </summary>
[Collection("Game")]
public class Stage1RouteTests
{
    const int FrameCap = 64 * 60 * 5;

    [Fact]
    public void The_journeys_keys_win_stage_1_frame_for_frame()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_WRITE_ROUTE") is { Length: > 0 } file)
        {
            File.WriteAllText(file, Record(file));
            return;
        }
        using var w = new RouteWorld();
        var keys = new RouteKeys(w.Input);
        Assert.True(keys.Count > 0, "the route has no keys");
        for (int frame = 0; frame < FrameCap && !w.Ended; frame++)
        {
            keys.BeforeFrame();
            w.Tick();
        }
        Assert.True(w.Ended, "the journey's keys neither win nor lose stage 1 within five minutes");
        Assert.True(w.Won, "the journey's keys lose stage 1: the battle changed; record a new route (see the class comment)");
    }

    static string Record(string file)
    {
        using var w = new RouteWorld();
        var bot = new KeyBot(w.Level);
        var sb = new StringBuilder();
        var held = new HashSet<KeyCode>();
        int last = 0;
        for (int frame = 0; frame < FrameCap && !w.Ended; frame++)
        {
            var want = bot.Keys();
            foreach (var k in held.Except(want).Concat(want.Except(held).Select(k => (KeyCode)(-(int)k - 1))).ToList())
            {
                bool press = (int)k < 0;
                var key = press ? (KeyCode)(-(int)k - 1) : k;
                int delta = frame - last;
                last = frame;
                var time = delta == 0 ? "+0" : "+" + ((delta - 0.5) / Stage1Route.FrameRate).ToString("0.######", CultureInfo.InvariantCulture);
                sb.Append("        ").Append(time).Append(press ? " press " : " release ").Append(key).Append('\n');
                if (press) { held.Add(key); w.Input.Press(key); } else { held.Remove(key); w.Input.Release(key); }
            }
            w.Tick();
        }
        if (!w.Won) throw new InvalidOperationException($"the key-driven player did not win stage 1 with seed {Stage1Route.Seed}; try another seed");
        var source = File.ReadAllText(file);
        int open = source.IndexOf("Keys = \"\"\"", StringComparison.Ordinal) + "Keys = \"\"\"".Length + 1;
        int close = source.IndexOf("        \"\"\";", open, StringComparison.Ordinal);
        return source[..open] + sb + source[close..];
    }

    /// <summary>The battle as the first launch's journey reaches it.</summary>
    sealed class RouteWorld : GameHarness
    {
        readonly StoreFixture _store;
        public Level Level { get; }

        public RouteWorld() : base(1f / Stage1Route.FrameRate)
        {
            _store = new StoreFixture();
            RouteKeys.StoreFirstBattle(_store.Save);
            SceneManager.LoadScene(GameLayer.Name);
            Tick();
            Rng.Seed(Stage1Route.Seed);
            Level = GameObject.FindObjectOfType<Game>()!._level!;
        }

        public bool Ended => Level._levelState == Level.State.END;
        public bool Won => Ended && Level._done;

        public override void Dispose()
        {
            base.Dispose();
            _store.Dispose();
        }
    }
}

/// <summary>
/// <see cref="BattleBot"/>'s defence of the base, played through the keys as a person would:
/// an arrow held to steer or turn, none to stand, Space held to fire.
/// </summary>
sealed class KeyBot
{
    const float Aim = 0.05f;
    static readonly System.Numerics.Vector3 Guard = BattleBot.Guard;
    const int StuckFrames = 8;
    const int DetourFrames = 48;

    readonly Level _level;
    System.Numerics.Vector3 _last;
    int _still, _detour;

    public KeyBot(Level level) => _level = level;

    static KeyCode Arrow(Common.Direction d) => d switch
    {
        Common.Direction.DIR_UP => KeyCode.UpArrow,
        Common.Direction.DIR_DOWN => KeyCode.DownArrow,
        Common.Direction.DIR_LEFT => KeyCode.LeftArrow,
        _ => KeyCode.RightArrow,
    };

    public HashSet<KeyCode> Keys()
    {
        var keys = new HashSet<KeyCode>();
        if (_level._levelState != Level.State.PLAY || _level._players.Count == 0) return keys;
        var p = _level._players[0];
        if (p.State != TankState.STATE_ALIVE) return keys;
        var pos = p.GetPosition();
        var target = CorridorThreat() ? null : MostThreatening(pos);
        var t = target?.GetPosition() ?? Guard;
        void FireIfSafe(Common.Direction d) { if (SafeToFire(d, pos)) keys.Add(KeyCode.Space); }
        if (target == null && MathF.Abs(t.X - pos.X) < Aim && MathF.Abs(t.Y - pos.Y) < 0.1f)
        {
            if (p._direction != Common.Direction.DIR_UP) keys.Add(KeyCode.UpArrow);
            else FireIfSafe(Common.Direction.DIR_UP);
            _last = pos;
            return keys;
        }
        float dx = t.X - pos.X, dy = t.Y - pos.Y;
        Common.Direction want;
        bool aimed = true;
        if (target != null && MathF.Abs(dx) < Aim) want = dy > 0 ? Common.Direction.DIR_UP : Common.Direction.DIR_DOWN;
        else if (target != null && MathF.Abs(dy) < Aim) want = dx > 0 ? Common.Direction.DIR_RIGHT : Common.Direction.DIR_LEFT;
        else
        {
            aimed = false;
            want = _detour > 0
                ? (dy > 0 ? Common.Direction.DIR_UP : Common.Direction.DIR_DOWN)
                : (dx > 0 ? Common.Direction.DIR_RIGHT : Common.Direction.DIR_LEFT);
        }
        if (_detour > 0) _detour--;
        if (aimed)
        {
            if (p._direction != want) keys.Add(Arrow(want));
            else FireIfSafe(want);
            _still = 0;
        }
        else
        {
            keys.Add(Arrow(want));
            if (p._direction == want) FireIfSafe(want);
            if (System.Numerics.Vector3.DistanceSquared(pos, _last) < 1e-8f)
            {
                if (++_still >= StuckFrames && _detour == 0) { _detour = DetourFrames; _still = 0; }
            }
            else _still = 0;
        }
        _last = pos;
        return keys;
    }

    // The same judgement as the bot that plays every stage: where a shot is safe, what threatens the base.
    static bool SafeToFire(Common.Direction dir, System.Numerics.Vector3 pos) => BattleBot.SafeToFire(dir, pos);
    bool CorridorThreat() => BattleBot.CorridorThreat(_level);
    Enemy? MostThreatening(System.Numerics.Vector3 pos) => BattleBot.MostThreatening(_level, pos);
}
