/*
 * Steps the tween engine through the game loop and checks when tasks move, finish, call back and
 * leave the list, and what values they write on the way. Most tests call Start first, which builds
 * the harness and the live engine that the static factories of MTween need, then start tasks and
 * advance time with _game.Tick. With the default step of 0.25 s, a one-second task takes four
 * ticks. The curve tests call MTween.Evaluate directly and need no game. Dispose ends the harness
 * after each test.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameTests.Foundation;
using MTween = Morvix.Tween;
using Ease = Morvix.Tween.Ease;

namespace GameTests.Tween;

/// <summary>The game's own tween engine, stepped through the real loop one fixed step per tick.</summary>
[Collection("Game")]
public class TweenTests : IDisposable
{
    GameHarness _game = null!;

    /// <summary>A fresh game whose every frame is exactly one fixed step of the given length, and a live tween engine.</summary>
    MTween Start(float step = 0.25f)
    {
        // The harness must exist before the engine object is created. The maximum delta is raised
        // to at least one step, so that a long step is not cut short and a tick still runs a whole
        // fixed step.
        _game = new GameHarness(step);
        Time.fixedDeltaTime = step;
        Time.maximumDeltaTime = Math.Max(step, Time.DefaultMaximumDeltaTime);
        var engine = new GameObject("Tween").AddComponent<MTween>();
        Assert.Same(engine, MTween.a);
        return engine;
    }

    /// <summary>
    /// The field is still null in tests that never call Start, such as those of the curves, hence
    /// the null check.
    /// </summary>
    public void Dispose() => _game?.Dispose();

    [Fact]
    public void DoAfter_calls_once_in_the_step_its_time_is_reached_and_leaves_the_list_the_step_after()
    {
        var engine = Start();
        int calls = 0;
        // With steps of 0.25 s the wait of 0.5 s is reached in the second tick. The finished task
        // is still listed after that tick and only goes in the third, so code reading the list can
        // meet a task whose t is already 1.
        var task = MTween.DoAfter(0.5f, () => calls++);
        _game.Tick();
        Assert.Equal(0, calls);
        _game.Tick();
        Assert.Equal(1, calls);
        Assert.Equal(1f, task.t);
        Assert.Contains(task, engine.tasks);
        _game.Tick();
        Assert.DoesNotContain(task, engine.tasks);
        _game.Tick(3);
        Assert.True(calls == 1, $"the timer called back {calls} times; a result screen would run its next step again");
    }

    [Fact]
    public void ActionFloat_climbs_to_exactly_its_end_and_completes_once()
    {
        Start(0.02f);
        var values = new List<float>();
        int done = 0;
        MTween.ActionFloat(values.Add, 0f, 100f, 1.0f, Ease.Linear, () => done++);
        // One second is 50 steps of 0.02 s. The ten spare ticks would reveal a task that ends late
        // or keeps updating after its end.
        _game.Tick(60);
        Assert.True(values.Count == 50, $"{values.Count} updates over 1 s at 0.02 s steps, expected 50: the score count-up would end late or early");
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1], $"update {i} went from {values[i - 1]} to {values[i]}: the count-up must only rise");
        Assert.Equal(100f, values[^1]);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_arc_passes_its_height_at_half_time()
    {
        Start();
        var t = new GameObject("shell").transform;
        // The goal is 10 along x with an arc height of 2 over one second. After two ticks, half
        // the time, x is 5 and the arc adds its full height, giving (5, 2, 0).
        MTween.MoveArcTo(t, new Vector3(10, 0, 0), 2f, 1f, Ease.Linear, null);
        _game.Tick(2);
        Assert.Equal(new Vector3(5, 2, 0), t.position);
        _game.Tick(2);
        // sin(pi) in single precision leaves a trace below a millionth of a unit.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), t.position) < 1e-5f, $"the arc ends at {t.position}, not at its goal");
    }

    [Fact]
    public void A_task_started_by_a_callback_first_moves_in_the_next_step()
    {
        Start();
        var seen = new List<(int step, float value)>();
        int step = 0;
        // The wait ends in step 1, and its callback adds a task while the engine is working
        // through its tasks. That task must not move in the same step: it reads 0.25 / 0.5 = 0.5
        // in step 2 and 1 in step 3. The lambda captures the variable step itself, so each entry
        // records the tick in which it was made.
        MTween.DoAfter(0.25f, () => MTween.ActionFloat(v => seen.Add((step, v)), 0f, 1f, 0.5f, Ease.Linear, null));
        for (step = 1; step <= 4; step++) _game.Tick();
        Assert.Equal(new[] { (2, 0.5f), (3, 1f) }, seen);
    }

    [Fact]
    public void A_zero_length_task_completes_at_the_first_step()
    {
        Start();
        var values = new List<float>();
        int done = 0;
        // With a duration of 0 there is no progress to compute from elapsed time. The task must
        // write its end value once, never the start value 3, and complete in that same step.
        MTween.ActionFloat(values.Add, 3f, 7f, 0f, Ease.EaseInQuad, () => done++);
        _game.Tick();
        Assert.Equal(new[] { 7f }, values);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Tasks_move_once_per_fixed_step_not_per_frame()
    {
        Start(0.02f);
        int updates = 0;
        // The duration of 10 s is far longer than the simulated half second, so the count is
        // limited by steps and not by the task ending. A frame of 0.05 s holds two and a half
        // steps, so the remainder has to carry over: dropping it would give 20 updates instead of
        // 25.
        MTween.ActionFloat(_ => updates++, 0f, 1f, 10f, Ease.Linear, null);
        // Ten frames of 0.05 s are 0.5 s: 25 fixed steps whatever the frame rate.
        for (int i = 0; i < 10; i++) GameLoop.Tick(0.05f);
        Assert.True(updates == 25, $"{updates} updates in 0.5 s; the tween engine should step 25 times (once per 0.02 s step)");
    }

    /// <summary>
    /// The durations are whole multiples of 0.02 s, for example 0.3 / 0.02 = 15, but 0.02 has no
    /// exact binary form. A plain sum of steps can land just below the duration and end one step
    /// late, the more so over 350 steps.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 15)]
    [InlineData(0.5f, 25)]
    [InlineData(7f, 350)]
    public void A_duration_of_whole_steps_ends_in_its_own_step_despite_rounding(float seconds, int steps)
    {
        Start(0.02f);
        int done = 0, step = 0, doneAt = -1;
        MTween.DoAfter(seconds, () => { done++; doneAt = step; });
        // The three extra steps let a late or repeated callback show itself instead of the loop
        // stopping before it.
        for (step = 1; step <= steps + 3; step++) _game.Tick();
        Assert.True(doneAt == steps, $"a {seconds} s wait ended in step {doneAt}, not step {steps}");
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_factories_need_a_live_instance_and_a_second_engine_keeps_its_own_list()
    {
        var first = Start();
        // A second engine does not take over MTween.a while the first one lives, so new tasks go
        // to the first list.
        var second = new GameObject("Tween2").AddComponent<MTween>();
        Assert.Same(first, MTween.a);
        MTween.DoAfter(1f, () => { });
        Assert.Single(first.tasks);
        Assert.Empty(second.tasks);

        EngineObject.Destroy(first.gameObject);
        // The tick lets the destruction take effect. The second engine is still alive at this
        // point, yet the factory throws: an existing engine is not promoted, and only one created
        // afterwards becomes the instance.
        _game.Tick();
        var ex = Assert.Throws<InvalidOperationException>(() => MTween.DoAfter(1f, () => { }));
        Assert.Contains("no live instance", ex.Message);

        var third = new GameObject("Tween3").AddComponent<MTween>();
        Assert.Same(third, MTween.a);
    }

    [Fact]
    public void A_task_whose_target_is_gone_or_that_throws_is_dropped_and_the_others_keep_running()
    {
        var engine = Start();
        var doomed = new GameObject("doomed").transform;
        int doomedDone = 0, laterDone = 0;
        var values = new List<float>();
        // The healthy task is added last, behind one that loses its target and one that throws on
        // its first update. It can only reach all four values if neither of them stops the pass
        // over the list.
        MTween.MoveTo(doomed, Vector3.One, 1f, Ease.Linear, () => doomedDone++);
        MTween.ActionFloat(_ => throw new InvalidOperationException("broken counter"), 0, 1, 1f, Ease.Linear, null);
        MTween.ActionFloat(values.Add, 0f, 1f, 1f, Ease.Linear, () => laterDone++);
        _game.Tick();
        EngineObject.Destroy(doomed.gameObject);
        // Six ticks in all give 1.5 s, past the end of each one-second task, so the list must be
        // empty. The doomed task leaves without calling its completion callback.
        _game.Tick(5);
        Assert.Equal(0, doomedDone);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, values);
        Assert.Equal(1, laterDone);
        Assert.Empty(engine.tasks);
    }

    [Fact]
    public void A_callback_that_throws_still_ends_its_task()
    {
        Start();
        int calls = 0;
        // The callback throws after counting. If the task were only marked as ended once the
        // callback returned normally, the following ticks would call it again.
        MTween.DoAfter(0.25f, () => { calls++; throw new InvalidOperationException("bad step"); });
        _game.Tick(4);
        Assert.True(calls == 1, $"a throwing callback ran {calls} times; its task must end after the first");
    }

    /// <summary>
    /// Each row holds a function instead of ready objects, because the objects and the tween can
    /// only be made once Start has built the game. Calling it with the completion callback starts a
    /// one-second tween and returns a reader for the moved value, plus the values expected at half
    /// time and at the end.
    /// </summary>
    public static TheoryData<string, Func<Action, (Func<object> read, object half, object end)>> Kinds => new()
    {
        { "move (world)", done => { var p = new GameObject("p").transform; p.position = new Vector3(1, 2, 0); var t = new GameObject("t").transform; t.SetParent(p, false);
            MTween.MoveTo(t, new Vector3(5, 6, 0), 1f, Ease.Linear, done); return (() => t.position, new Vector3(3, 4, 0), new Vector3(5, 6, 0)); } },
        { "moveLocal", done => { var t = new GameObject("t").transform; t.localPosition = new Vector3(2, 0, 0);
            MTween.MoveToLocal(t, new Vector3(4, 4, 0), 1f, Ease.Linear, done); return (() => t.localPosition, new Vector3(3, 2, 0), new Vector3(4, 4, 0)); } },
        { "moveArcLocal", done => { var t = new GameObject("t").transform;
            // Half of the way to y = 4 is 2, and the arc height of 1 on top gives 3.
            MTween.MoveArcToLocal(t, new Vector3(0, 4, 0), 1f, 1f, Ease.Linear, done); return (() => t.localPosition, new Vector3(0, 3, 0), new Vector3(0, 4, 0)); } },
        { "moveUI", done => { var rt = new GameObject("r").AddComponent<RectTransform>(); rt.anchoredPosition = new Vector2(10, 0);
            MTween.MoveUITo(rt, new Vector2(30, 40), 1f, Ease.Linear, done); return (() => rt.anchoredPosition, new Vector2(20, 20), new Vector2(30, 40)); } },
        { "scale", done => { var t = new GameObject("t").transform;
            MTween.ScaleTo(t, new Vector3(3, 3, 1), 1f, Ease.Linear, done); return (() => t.localScale, new Vector3(2, 2, 1), new Vector3(3, 3, 1)); } },
        { "rotate", done => { var t = new GameObject("t").transform;
            // The angle is rounded to three decimals because the comparison in the test allows no
            // tolerance.
            MTween.RotateTo(t, MTween.ZTurn(90), 1f, Ease.Linear, done); return (() => MathF.Round(t.rotation, 3), 45f, 90f); } },
        { "colorSprite", done => { var s = new GameObject("s").AddComponent<SpriteRenderer>(); s.color = new Color(0, 0, 0, 1);
            // Alpha is blended along with the colour channels, from 1 down to 0, so it is 0.5 at
            // half time.
            MTween.ColorToSprite(s, new Color(1, 0.5f, 0, 0), 1f, Ease.Linear, done); return (() => s.color, new Color(0.5f, 0.25f, 0, 0.5f), new Color(1, 0.5f, 0, 0)); } },
        { "colorMaterial (a graphic)", done => { var i = new GameObject("i").AddComponent<Image>(); i.color = new Color(1, 1, 1, 1);
            MTween.ColorToMaterial(i, new Color(0, 0, 0, 1), 1f, Ease.Linear, done); return (() => i.color, new Color(0.5f, 0.5f, 0.5f, 1), new Color(0, 0, 0, 1)); } },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_halfway_at_half_time_and_exactly_at_its_end_when_it_completes(string kind, Func<Action, (Func<object> read, object half, object end)> make)
    {
        Start();
        int done = 0;
        var (read, half, end) = make(() => done++);
        _game.Tick(2);
        // Equals on boxed values needs the same type and exactly the same value. A new row must
        // therefore return matching types and use numbers that come out exact in single precision.
        Assert.True(Equals(half, read()), $"{kind}: at half time it reads {read()}, expected {half}");
        _game.Tick(2);
        Assert.True(Equals(end, read()), $"{kind}: at the end it reads {read()}, expected {end}");
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The expected values follow from the usual easing formulas. EaseInOutCubic at 0.25 is 4 *
    /// 0.25³ = 0.0625, and EaseInExpo at 0.5 is 2 to the power of -5, or 0.03125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(Ease.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.29289f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.EaseInOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseOutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.76563f)]
    // Curves that leave 0..1 are clamped: the wheel's step and a scale never overshoot.
    [InlineData(Ease.EaseInBack, 0.2f, 0f)]
    [InlineData(Ease.EaseOutBack, 0.8f, 1f)]
    [InlineData(Ease.EaseOutElastic, 0.1f, 1f)]
    public void The_curves_have_their_standard_values(Ease ease, float t, float expected)
    {
        Assert.True(MathF.Abs(MTween.Evaluate(ease, t) - expected) < 1e-4f, $"{ease} at {t} is {MTween.Evaluate(ease, t)}, expected {expected}");
    }

    [Fact]
    public void Every_curve_starts_at_0_ends_at_1_and_stays_within_them()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(MTween.Evaluate(ease, 0f)) < 1e-4f, $"{ease} does not start at 0");
            // The end has a looser tolerance than the start. An exponential curve without a
            // special case for 1 gives 1 - 2^-10, about 0.99902, which still passes here, while
            // the same error of about 0.00098 at the start would fail.
            Assert.True(MathF.Abs(MTween.Evaluate(ease, 1f) - 1f) < 1e-3f, $"{ease} does not end at 1");
            // Adding 0.01 over and over gathers rounding error, so the last t may not be exactly
            // 1. The end is checked separately above.
            for (float t = 0; t <= 1f; t += 0.01f)
            {
                float v = MTween.Evaluate(ease, t);
                Assert.True(v >= 0f && v <= 1f, $"{ease} leaves 0..1 at {t}: {v}");
            }
        }
    }

    [Fact]
    public void The_wheel_step_stays_between_its_bounds_under_in_out_elastic()
    {
        Start(0.02f);
        var steps = new List<float>();
        MTween.ActionFloat(steps.Add, 0.3f, 0.5f, 7f, Ease.EaseInOutElastic, null);
        // Seven seconds are 350 steps of 0.02 s, and ten more ticks show that nothing is written
        // after the end. The range check includes both bounds, so a clamped value resting on 0.3
        // or 0.5 is accepted.
        _game.Tick(360);
        Assert.Equal(350, steps.Count);
        Assert.All(steps, f => Assert.InRange(f, 0.3f, 0.5f));
        Assert.Equal(0.5f, steps[^1]);
    }
}
