/*
 * Checks timed calls and coroutines that belong to a component, and the frame clock that drives
 * them. Time moves only as the tests step it, through GameLoop.Tick with a length in seconds or
 * through EngineScope.Seconds and Frames, so due times can be worked out by hand. Callbacks count
 * their runs or note the frame number, and the assertions compare these with the schedule.
 * Time.timeScale, Time.maximumDeltaTime and GameLoop are static, which is why both classes share
 * the Engine collection and each test opens its own EngineScope.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class TimerAndRoutineTests
{
    [Fact]
    public void Delayed_and_repeating_calls_fire_on_time_and_cancel_by_name()
    {
        using var scope = new EngineScope();
        var b = new GameObject("spawner").AddComponent<RoutineHost>();
        var calls = new List<string>();
        b.Invoke("Spawn", () => calls.Add("spawn"), 0.5f);
        // The first number is the delay to the first call and the second the interval, so Blink
        // falls due at 0.1, 0.35 and 0.6 s.
        b.InvokeRepeating("Blink", () => calls.Add("blink"), 0.1f, 0.25f);
        b.InvokeRepeating("Tick", () => calls.Add("tick"), 0f, 0.1f);

        EngineScope.Seconds(0.45f, 0.05f);
        Assert.DoesNotContain("spawn", calls);
        Assert.True(b.IsInvoking("Spawn"));
        // Brings the clock from 0.45 to 0.55 s, across Spawn's due time of 0.5 s and short of
        // Blink's third call at 0.6 s.
        EngineScope.Seconds(0.1f, 0.05f);
        Assert.Single(calls, c => c == "spawn");
        Assert.False(b.IsInvoking("Spawn"), "a spent one-shot still counts as pending");

        b.CancelInvoke("Blink");
        int blinks = calls.Count(c => c == "blink");
        Assert.Equal(2, blinks); // at 0.1 and 0.35
        int ticks = calls.Count(c => c == "tick");
        // Due at 0, 0.1 and so on up to 0.5 s, which makes six. The range leaves one either way,
        // because sums of float steps may land just before or after a due time.
        Assert.InRange(ticks, 5, 7);
        EngineScope.Seconds(1f, 0.05f);
        Assert.Equal(blinks, calls.Count(c => c == "blink"));
        Assert.InRange(calls.Count(c => c == "tick") - ticks, 9, 11);
        Assert.True(b.IsInvoking("Tick"));
        Assert.False(b.IsInvoking("Blink"));

        // Without a name, every pending call of the component is cancelled, and IsInvoking without
        // a name asks whether any is left.
        b.CancelInvoke();
        Assert.False(b.IsInvoking());
        ticks = calls.Count(c => c == "tick");
        EngineScope.Seconds(0.5f, 0.05f);
        Assert.Equal(ticks, calls.Count(c => c == "tick"));
    }

    /// <summary>
    /// InvokeRepeating gets no name for this call and takes the method's own, so the test needs a
    /// real method here and not a lambda.
    /// </summary>
    void Named() => _namedCalls++;
    int _namedCalls;

    [Fact]
    public void A_call_given_as_a_method_is_cancelled_by_the_method_name()
    {
        using var scope = new EngineScope();
        var b = new GameObject().AddComponent<RoutineHost>();
        b.InvokeRepeating(Named, 0f, 0.1f);
        Assert.True(b.IsInvoking(nameof(Named)));
        EngineScope.Seconds(0.3f, 0.05f);
        b.CancelInvoke(nameof(Named));
        int n = _namedCalls;
        EngineScope.Seconds(0.3f, 0.05f);
        // n > 0 matters: a call that never ran would also show an unchanged count after the
        // cancel.
        Assert.True(n > 0 && _namedCalls == n);
    }

    /// <summary>
    /// One change made to the owner of running calls. Act receives the parent object and the
    /// owner's component, and KeepsRunning says whether the calls must survive it. ToString gives
    /// the test runner a readable case name.
    /// </summary>
    public sealed record OwnerChange(string Name, Action<GameObject, Behaviour> Act, bool KeepsRunning)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The rule behind the cases is that disabling, deactivating or pausing leaves calls running,
    /// while destroying the component, its object or a parent, or changing the scene, ends them.
    /// The delayed destroy waits 0.05 s, so the owner is gone before the first call at 0.1 s.
    /// </summary>
    public static TheoryData<OwnerChange> OwnerChanges => new()
    {
        new("component disabled", (p, b) => b.enabled = false, true),
        new("object deactivated", (p, b) => b.gameObject.SetActive(false), true),
        new("parent deactivated", (p, b) => p.SetActive(false), true),
        new("game clock stopped then restarted", (p, b) => { Time.timeScale = 0f; EngineScope.Frames(5); Time.timeScale = 1f; }, true),
        new("component destroyed", (p, b) => EngineObject.Destroy(b), false),
        new("object destroyed", (p, b) => EngineObject.Destroy(b.gameObject), false),
        new("parent destroyed", (p, b) => EngineObject.Destroy(p), false),
        new("object destroyed at once", (p, b) => EngineObject.DestroyImmediate(b.gameObject), false),
        new("object destroyed after a delay", (p, b) => EngineObject.Destroy(b.gameObject, 0.05f), false),
        new("scene changed", (p, b) => SceneManager.LoadScene("Empty"), false),
    };

    [Theory]
    [MemberData(nameof(OwnerChanges))]
    public void Timers_and_routines_end_with_their_owner_and_only_then(OwnerChange c)
    {
        using var scope = new EngineScope();
        SceneManager.Register("Empty", () => { });
        var parent = new GameObject("parent");
        var go = new GameObject("owner");
        go.transform.SetParent(parent.transform);
        var b = go.AddComponent<RoutineHost>();
        int timer = 0, routine = 0, realtime = 0;
        b.InvokeRepeating("t", () => timer++, 0.1f, 0.1f);
        b.StartCoroutine(Count());
        b.StartCoroutine(CountRealtime());
        // One short frame puts the timer and both routines into their waits. At 0.02 s nothing has
        // fired yet, so all counters are still zero when the owner is changed.
        GameLoop.Tick(0.02f);

        c.Act(parent, b);
        EngineScope.Seconds(1f, 0.02f);

        if (c.KeepsRunning)
        {
            // One second at 0.1 s intervals allows about ten runs. Eight is enough, because a
            // routine begins its next wait only in the frame where it resumes and so falls a
            // little behind.
            Assert.True(timer >= 8 && routine >= 8 && realtime >= 8,
                $"{c.Name}: the object's calls stopped (timer {timer}, routine {routine}, realtime {realtime}) although it still exists");
        }
        else
        {
            // The sum must be zero and not merely stop growing, since no call was due before the
            // owner went.
            Assert.True(timer + routine + realtime == 0,
                $"{c.Name}: calls of a destroyed owner went on (timer {timer}, routine {routine}, realtime {realtime})");
            Assert.False(b.IsInvoking());
        }

        IEnumerator Count()
        {
            while (true) { yield return new WaitForSeconds(0.1f); routine++; }
        }

        IEnumerator CountRealtime()
        {
            while (true) { yield return new WaitForSecondsRealtime(0.1f); realtime++; }
        }
    }

    [Fact]
    public void Game_time_waits_stop_with_the_clock_and_real_time_waits_do_not()
    {
        using var scope = new EngineScope();
        var b = new GameObject().AddComponent<RoutineHost>();
        bool game = false, real = false;
        b.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => game = true));
        b.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => real = true));
        int invoked = 0;
        b.Invoke("i", () => invoked++, 0.5f);

        Time.timeScale = 0f;
        // Two seconds with the clock stopped is four times the wait, so the real-time routine must
        // finish while the other two make no progress.
        EngineScope.Seconds(2f);
        Assert.True(real, "a real-time wait stood still with the game clock");
        Assert.False(game, "a game-time wait ran on while the game clock was stopped");
        Assert.Equal(0, invoked);

        Time.timeScale = 1f;
        // The stopped time does not count towards the 0.5 s: after 0.4 s of running clock the wait
        // is still open, and a further 0.2 s takes it to 0.6 s.
        EngineScope.Seconds(0.4f);
        Assert.False(game);
        EngineScope.Seconds(0.2f);
        Assert.True(game);
        Assert.Equal(1, invoked);

        static IEnumerator Wait(object wait, Action done) { yield return wait; done(); }
    }

    [Fact]
    public void Nested_routines_run_inside_out_and_the_outer_goes_on_afterwards()
    {
        using var scope = new EngineScope();
        var b = new GameObject().AddComponent<RoutineHost>();
        var steps = new List<string>();

        var outer = b.StartCoroutine(Outer());
        // No frame has run yet. StartCoroutine itself runs the body as far as its first wait,
        // going straight down into the nested routine.
        Assert.Equal(new[] { "outer start", "inner start" }, steps);
        EngineScope.Seconds(1f);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "started start", "started end", "outer end" }, steps);
        Assert.False(outer.IsRunning);

        IEnumerator Outer()
        {
            steps.Add("outer start");
            // Two ways to wait for another routine: yielding its enumerator directly, and yielding
            // the handle of one already started. In both, the outer routine resumes only after the
            // other has ended.
            yield return Inner();
            yield return b.StartCoroutine(Started());
            steps.Add("outer end");
        }

        IEnumerator Inner()
        {
            steps.Add("inner start");
            yield return new WaitForSeconds(0.1f);
            yield return null;
            steps.Add("inner end");
        }

        IEnumerator Started()
        {
            steps.Add("started start");
            yield return new WaitForSeconds(0.1f);
            steps.Add("started end");
        }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_and_the_others_go_on()
    {
        using var scope = new EngineScope();
        var b = new GameObject().AddComponent<RoutineHost>();
        int good = 0;
        var bad = b.StartCoroutine(Bad());
        b.StartCoroutine(Good());
        EngineScope.Frames(5);

        Assert.False(bad.IsRunning);
        // Good shares its component with the failing routine and resumes once in each of the five
        // frames, so the exception cost it no turn.
        Assert.Equal(5, good);
        Assert.Single(scope.Errors, e => e.Contains("routine broke"));

        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Good()
        {
            while (true) { yield return null; good++; }
        }
    }

    [Fact]
    public void A_routine_started_during_Update_runs_to_its_first_wait_then_resumes_the_next_frame()
    {
        using var scope = new EngineScope();
        var p = Probe.On(new GameObject(), "p", false);
        var frames = new List<int>();
        bool started = false;
        p.onUpdate = self =>
        {
            // Update runs every frame, and without this flag each one would start another routine
            // and add extra frame numbers.
            if (started) return;
            started = true;
            self.StartCoroutine(Body());
        };
        EngineScope.Frames(3);
        // The first number is noted during Update of frame 1 itself. The routine must not resume
        // again later in that frame, or 1 would appear twice.
        Assert.Equal(new[] { 1, 2, 3 }, frames);

        IEnumerator Body()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void A_call_that_arms_itself_again_fires_once_per_delay_and_never_twice_in_a_frame()
    {
        using var scope = new EngineScope();
        var b = new GameObject().AddComponent<RoutineHost>();
        var frames = new List<int>();
        void Again()
        {
            frames.Add(Time.frameCount);
            // Sets the same name again from inside its own call with no delay. The new call has to
            // wait for the next frame; otherwise it would be due at once and the frame would never
            // end.
            b.Invoke("again", Again, 0f);
        }
        b.Invoke("again", Again, 0f);
        int repeats = 0;
        // The third run cancels the call from inside itself. No further run may follow, not even
        // one already due in that same frame.
        b.InvokeRepeating("self-cancel", () => { repeats++; if (repeats == 3) b.CancelInvoke("self-cancel"); }, 0f, 0.01f);

        EngineScope.Frames(4);

        Assert.Equal(new[] { 1, 2, 3, 4 }, frames);
        Assert.Equal(3, repeats);
        Assert.True(b.IsInvoking("again"));
        Assert.False(b.IsInvoking("self-cancel"));
    }

    [Theory]
    [InlineData("a call that fires sets the next", 1)]
    [InlineData("two calls fall due in the same frame", 2)]
    public void Calls_set_and_falling_due_in_play_make_no_garbage(string name, int calls)
    {
        using var scope = new EngineScope();
        var enemy = new GameObject("enemy").AddComponent<RoutineHost>();
        int fired = 0;
        // The delegates are made once, before measuring, since a lambda that captures variables
        // allocates when it is created.
        Action shoot = () => fired++;
        // With one call, Move only sets Shoot when it fires, so fired ends at 1. With two, Move is
        // the shot itself and falls due together with Shoot at 0.5 s, so fired ends at 2.
        Action move = calls == 1 ? () => enemy.Invoke("Shoot", shoot, 0.1f) : shoot;
        enemy.Invoke("Move", move, 0.5f);
        if (calls == 2) enemy.Invoke("Shoot", shoot, 0.5f);
        EngineScope.Frames(2);

        var garbage = TestSupport.FrameGarbage.Measure(() => GameLoop.Tick(1f / 60f));

        // Shows that the calls really fired during the measured frames; idle frames would make no
        // garbage either and prove nothing.
        Assert.Equal(calls, fired);
        Assert.True(garbage.None, $"{name}: {garbage}: an enemy that sets its next move or shot makes garbage in a frame that makes nothing else");
    }

    [Fact]
    public void Routines_running_and_ending_in_play_make_no_garbage_only_their_start_does()
    {
        using var scope = new EngineScope();
        var wall = new GameObject("wall").AddComponent<RoutineHost>();
        // One wait object serves both routines and every round, because a new one per round would
        // itself be garbage. It therefore cannot hold the progress of any single routine.
        var pause = new WaitForSeconds(0.1f);
        int rounds = 0;
        IEnumerator Blink(int times)
        {
            for (int i = 0; i < times; i++)
            {
                rounds++;
                yield return pause;
                yield return null;
            }
        }
        var ending = wall.StartCoroutine(Blink(3));
        var going = wall.StartCoroutine(Blink(1000));
        // Read after both starts, so it must stay the same while the routines resume and end, and
        // grow by one with the next StartCoroutine.
        long started = GameLoop.RoutinesStarted;
        EngineScope.Frames(2);

        var garbage = TestSupport.FrameGarbage.Measure(() => GameLoop.Tick(1f / 60f));

        Assert.True(!ending.IsRunning && going.IsRunning, "the short routine did not end within the measured frames, or the long one ended");
        Assert.True(garbage.None, $"{garbage}: a blinking wall makes garbage every round, or when its routine ends");
        Assert.Equal(started, GameLoop.RoutinesStarted);
        wall.StartCoroutine(Blink(1));
        Assert.Equal(started + 1, GameLoop.RoutinesStarted);
    }

    [Fact]
    public void A_repeating_call_left_behind_by_a_stall_catches_up_within_bounds()
    {
        using var scope = new EngineScope();
        var b = new GameObject().AddComponent<RoutineHost>();
        int n = 0;
        b.InvokeRepeating("r", () => n++, 0f, 0.01f);
        // A single frame of 0.1 s, just within the default stall limit, covers due times 0, 0.01
        // and so on up to 0.1 s. That makes eleven calls, or ten if rounding puts the last one
        // past the frame.
        GameLoop.Tick(0.1f);
        Assert.InRange(n, 10, 11);
    }

    [Fact]
    public void Destroying_after_a_delay_follows_game_time()
    {
        using var scope = new EngineScope();
        var go = new GameObject("shell");
        Probe.On(go, "shell", false);
        EngineObject.Destroy(go, 0.5f);
        EngineScope.Seconds(0.4f);
        Assert.False(go.IsDestroyed);
        // With the clock stopped at 0.4 s, a second of frames must not use up the remaining 0.1 s
        // of the delay.
        Time.timeScale = 0;
        EngineScope.Seconds(1f);
        Assert.False(go.IsDestroyed);
        Time.timeScale = 1;
        EngineScope.Seconds(0.2f);
        Assert.True(go.IsDestroyed);
        Assert.Contains("OnDestroy", Probe.Of("shell"));
    }
}

[Collection("Engine")]
public sealed class TimeTests
{
    public sealed record Stall(string Name, float Raw, float Scale, float Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The raw frame time is held between 0 and maximumDeltaTime, 0.1 s by default, and then
    /// multiplied by the time scale. A 5 s stall at half speed becomes 0.1 and then 0.05 s. NaN
    /// counts as 0, and infinity as the limit.
    /// </summary>
    public static TheoryData<Stall> Stalls => new()
    {
        new("ordinary frame", 1f / 60f, 1f, 1f / 60f),
        new("five-second stall", 5f, 1f, 0.1f),
        new("stall at half speed", 5f, 0.5f, 0.05f),
        new("stopped clock", 0.05f, 0f, 0f),
        new("clock going backwards", -1f, 1f, 0f),
        new("backend reports no number", float.NaN, 1f, 0f),
        new("backend reports infinity", float.PositiveInfinity, 1f, 0.1f),
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void Frame_time_is_clamped_after_a_stall_and_scaled(Stall s)
    {
        using var scope = new EngineScope();
        var p = Probe.On(new GameObject(), "p", false);
        // An ordinary frame first moves both clocks off zero, so the later checks compare against
        // a clock that is already running.
        GameLoop.Tick(0.02f);
        float t0 = Time.time, u0 = Time.unscaledTime;
        int fixedBefore = p.fixedUpdates;
        Time.timeScale = s.Scale;

        GameLoop.Tick(s.Raw);

        Assert.True(Math.Abs(Time.deltaTime - s.Expected) < 1e-6, $"{s.Name}: a frame moved the game by {Time.deltaTime} s instead of {s.Expected} s (a bullet could jump through a wall)");
        Assert.Equal(t0 + s.Expected, Time.time, 5);
        // Unscaled time gets the same limit but ignores the time scale. NaN is handled apart
        // because Math.Clamp would return it unchanged.
        Assert.Equal(u0 + (float.IsNaN(s.Raw) ? 0f : Math.Clamp(s.Raw, 0f, Time.maximumDeltaTime)), Time.unscaledTime, 5);
        // A long frame may set off at most five fixed updates, so a stall does not bring on a
        // burst of physics steps.
        Assert.True(p.fixedUpdates - fixedBefore <= 5);
    }

    [Fact]
    public void The_stall_limit_can_be_changed()
    {
        using var scope = new EngineScope();
        Time.maximumDeltaTime = 0.25f;
        GameLoop.Tick(3f);
        Assert.Equal(0.25f, Time.deltaTime);
        // The limit is static and would carry over into later tests; the reset has to restore the
        // default of 0.1 s.
        GameLoop.ResetForTests();
        Assert.Equal(0.1f, Time.maximumDeltaTime);
    }
}
