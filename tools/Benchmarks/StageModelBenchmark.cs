/*
 * Runs the battle model without a window and reports two figures: the cost of a single level step
 * on a crowded field, and the results of stages played through by a bot. Both parts build a fresh
 * level through Begin, then advance it by ticking the game loop, whose frame update reaches
 * Driver, which runs the bot's input and then the level's step. The engine, settings store, random
 * seed and clock are static state, so levels are played one after another. Run swaps in a quiet
 * log and a game-time clock, and puts both back at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using BattlePlay;
using velmora;

namespace Benchmarks;

/// <summary>
/// The battle's model headless: the cost of one stage step (<see cref="Level.CustomUpdate"/>) with
/// four enemies, bullets and a bonus on the field (goal: under 0.2 ms), and every one of the 250
/// stages auto-played by the tests' scripted player, each capped at five minutes of play and the
/// whole run at 110 s of wall time (goal: under 2 minutes in Release).
/// </summary>
public sealed class StageModelBenchmark : IBenchmark
{
    public string Name => "stage-model";
    public bool NeedsWindow => false;

    const float Frame = 1f / 60f;
    /// <summary>
    /// 60 frames a second for 60 seconds for 5 minutes, 18,000 frames of game time, however fast
    /// they are computed.
    /// </summary>
    const int StageFrameCap = 60 * 60 * 5;
    /// <summary>
    /// Checked only before a stage begins, so the last stage started runs to its end or its frame
    /// cap beyond this budget.
    /// </summary>
    static readonly TimeSpan RunBudget = TimeSpan.FromSeconds(110);

    public void Run(TextWriter output)
    {
        var data = Directory.CreateTempSubdirectory("velmora-stage-bench").FullName;
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        var now = GameHooks.Now;
        GameHooks.Now = BattleWorldClock; // the battle's tick gaps on game time: a seeded stage plays the same at any speed
        try
        {
            // The stages first: they also bring the battle's code to its optimised form, so the
            // step is measured as it runs in a long session, not as freshly compiled code.
            AllStages(output, data);
            StepCost(output, data);
        }
        finally
        {
            // Restored even when a stage throws, since these are static settings that outlive this
            // benchmark.
            Log.WriteToConsole = console;
            GameHooks.Now = now;
            GameLoop.ResetForTests();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A fixed date plus the engine's unscaled time: at 1.5 s of game time it reads 12:00:01.5,
    /// whatever the wall clock says.
    /// </summary>
    static DateTime BattleWorldClock() => new DateTime(2024, 3, 5, 12, 0, 0).AddTicks((long)(Engine.Time.unscaledTime * TimeSpan.TicksPerSecond));

    /// <summary>Steps the stage from the engine's frame after the script's input, as the battle controller does.</summary>
    sealed class Driver : Component
    {
        public Level? level;
        public Action? input;
        public readonly Stopwatch stepTime = new();
        public bool measure;
        /// <summary>
        /// Like stepTime, a running total over the measured steps of this driver; StepCost takes
        /// differences around each tick.
        /// </summary>
        public long allocated;

        protected override void Update()
        {
            // Runs before the stopwatch starts, so the bot's own work is not counted in the step's
            // time or bytes.
            input?.Invoke();
            if (level == null) return;
            if (!measure)
            {
                level.CustomUpdate();
                return;
            }
            // Counts this thread's allocations only, and is read outside the stopwatch so the
            // reading is not timed.
            long before = GC.GetAllocatedBytesForCurrentThread();
            stepTime.Start();
            level.CustomUpdate();
            stepTime.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>
    /// Builds a seeded level ready to tick. The reset, cache clearing and seeding come first, so
    /// nothing from the previous stage carries into the new objects.
    /// </summary>
    static (Level level, Driver driver) Begin(string data, int stage, int seed)
    {
        GameLoop.ResetForTests();
        Resources.ClearCache();
        Rng.Seed(seed);
        // A path for each stage and seed, so no run reads progress saved by another.
        SettingsStore.Default = new SettingsStore(Path.Combine(data, $"stage-{stage}-{seed}", SettingsStore.FileName));
        var save = new SaveDataManager(SettingsStore.Default);
        velmora.ServiceLocator.Instance().Register<ISaveDataManager>(save);
        save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
        GameStartup.RegisterContent(); BattleSprites.Clear();
        var node = new GameObject("nodePrefabs").transform;
        var host = new GameObject("Game");
        var level = host.AddComponent<Level>();
        var driver = host.AddComponent<Driver>();
        level.Initialize(null, null, null, null, stage, node, null);
        driver.level = level;
        var bot = new BattleBot(level);
        driver.input = bot.Step;
        level.StartGame();
        return (level, driver);
    }

    static int Alive(Level l) => l._enemies.Count(go => go.GetComponent<Enemy>()!.State == TankState.STATE_ALIVE);

    static void StepCost(TextWriter output, string data)
    {
        const int wanted = 3000;
        int measured = 0, bullets = 0, attempts = 0;
        var time = TimeSpan.Zero;
        long allocated = 0;
        // Attempts double as seeds 1 to 10: when a battle ends before 3000 steps are gathered, the
        // next seed supplies the rest.
        while (measured < wanted && attempts++ < 10)
        {
            var (level, driver) = Begin(data, 1, attempts);
            while (Alive(level) < 4 && level._levelState == Level.State.PLAY && level._duration < 60) GameLoop.Tick(Frame);
            for (int i = 0; i < 600; i++) GameLoop.Tick(Frame); // warm up with the field full
            while (measured < wanted && level._levelState == Level.State.PLAY)
            {
                if (level._bonuses.Count == 0) DropBonus(level);
                // Taken before the tick, so a step in which an enemy dies still counts, while
                // frames with fewer than four alive advance the battle unmeasured.
                bool full = Alive(level) == 4;
                driver.measure = full;
                var before = driver.stepTime.Elapsed;
                long bytes = driver.allocated;
                GameLoop.Tick(Frame);
                if (!full) continue;
                measured++;
                bullets += level._bullets.Count;
                time += driver.stepTime.Elapsed - before;
                allocated += driver.allocated - bytes;
            }
        }
        // Also keeps the averages below from dividing by zero.
        if (measured == 0)
        {
            output.WriteLine("  stage step: the field never held four enemies; nothing measured");
            return;
        }
        output.WriteLine($"  stage step, 4 enemies, {bullets / (float)measured:0.0} bullets and a bonus on the field: " +
                         $"{time.TotalMilliseconds / measured:0.000} ms (goal: under 0.2: {Goal.Verdict(time.TotalMilliseconds / measured < 0.2)}), {allocated / measured} bytes allocated, over {measured} steps");
    }

    static void DropBonus(Level level)
    {
        var go = EngineObject.Instantiate(Resources.Require<Template>(Bonus.TemplatePath), level.nodePrefabs_);
        var bonus = go.GetComponent<Bonus>()!;
        bonus.Create(BonusType.BONUS_500);
        bonus._active = true;
        go.transform.position = new Vector3(3.6f, 3.6f, 0);
        level.AddBonus(bonus);
    }

    static void AllStages(TextWriter output, string data)
    {
        var clock = Stopwatch.StartNew();
        int played = 0, won = 0, baseLost = 0, livesLost = 0, capped = 0, broken = 0;
        long frames = 0;
        for (int stage = Level.MinLevel; stage <= Level.MaxLevel && clock.Elapsed < RunBudget; stage++)
        {
            Level level;
            // The stage number is also the seed. A stage that fails to load is left out of played,
            // which the verdict compares with MaxLevel.
            try { (level, _) = Begin(data, stage, stage); }
            catch (StageLoadException ex)
            {
                broken++;
                output.WriteLine("  " + ex.Message);
                continue;
            }
            int f = 0;
            while (level._levelState != Level.State.END && f < StageFrameCap)
            {
                GameLoop.Tick(Frame);
                f++;
            }
            frames += f;
            played++;
            // The order matters: a stage not yet ended is capped, then a win, then a destroyed
            // base; whatever remains is counted as lost by lives.
            if (level._levelState != Level.State.END) capped++;
            else if (level._done) won++;
            else if (level._castle?.GetComponent<Castle>() is { _state: CastleState.STATE_DESTROYED }) baseLost++;
            else livesLost++;
        }
        clock.Stop();
        // The divisor is at least one second, so a run of 0.5 s reports its plain frame count
        // rather than double.
        output.WriteLine($"  all stages auto-played: {played} of {Level.MaxLevel} in {clock.Elapsed.TotalSeconds:0.0} s (goal: under 120: {Goal.Verdict(played == Level.MaxLevel && clock.Elapsed.TotalSeconds < 120)}), " +
                         $"{frames / Math.Max(1, clock.Elapsed.TotalSeconds):0} frames a second");
        output.WriteLine($"  the scripted player won {won}; lost {baseLost} by the base, {livesLost} by lives; {capped} hit the five-minute cap" +
                         (broken > 0 ? $"; {broken} would not load" : ""));
    }
}
