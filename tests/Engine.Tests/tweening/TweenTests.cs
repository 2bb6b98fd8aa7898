/*
 * Runs tweens and sequences frame by frame and checks values, callbacks and lifetimes at exact
 * moments. Each test opens a UIScope, starts its tweens, advances the engine with Play in frames
 * of a sixteenth of a second, and then reads the targets. Tweens, Time and SceneManager are static
 * and shared, so the scope must be open before a tween is made, and the class sits in the Engine
 * collection, whose tests do not run in parallel.
 */
using Xunit;
using System.Numerics;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

[Collection("Engine")]
public class TweenTests
{
    const float Step = 1f / 16f; // exact in binary, so times add up without drift

    /// <summary>
    /// Rounds to whole frames, so times should be multiples of 1/16 s: 0.25 gives 4 frames and
    /// 0.3125 gives 5. Any other time is silently moved to the nearest frame.
    /// </summary>
    static void Play(float seconds) => UIScope.Frames((int)MathF.Round(seconds / Step), Step);

    [Fact]
    public void A_move_reaches_its_end_on_time_and_calls_back_once()
    {
        using var _ = new UIScope();
        var t = new GameObject("hand").transform;
        int done = 0, updates = 0;
        // Sixteen units in sixteen frames make one unit per frame, so 8 is due after half a
        // second. The update callback runs on the last frame too, which gives 16 calls and not 15.
        t.DOMove(new Vector3(16, 0, 0), 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => done++);

        Play(0.5f);
        Assert.Equal(8f, t.position.X, 4);
        Play(0.5f);
        Assert.Equal(new Vector3(16, 0, 0), t.position);
        Assert.Equal(1, done);
        Assert.Equal(16, updates);
        Play(1f);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_waits_and_the_start_value_is_read_when_it_ends()
    {
        using var _ = new UIScope();
        var t = new GameObject("label").transform;
        // The delay ends at 0.5 s, and only then is the start value read: 10, not the 0 the label
        // had when the tween was made. Halfway through the move from 10 to 20 the value is 15; a
        // start read too early would give 10.
        t.DOLocalMove(new Vector3(0, 20, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Play(0.25f);
        t.localPosition = new Vector3(0, 10, 0); // moved during the delay
        Play(0.25f);
        Assert.Equal(10f, t.localPosition.Y, 4);
        Play(0.5f);
        Assert.Equal(15f, t.localPosition.Y, 4);
    }

    /// <summary>
    /// One loop lasts 0.25 s. At 0.3125 s a restarting fade is a quarter into its second loop, so
    /// alpha is 1 - 0.25 = 0.75. At 0.375 s a yoyo is halfway back up, at 0.5. At 10.125 s the
    /// endless one has done 40 loops and is halfway through the next. Cases at 1 s lie past the
    /// last loop and check the value that stays.
    /// </summary>
    public static TheoryData<string, int, LoopType, float, float> LoopCases => new()
    {
        // A fade from 1 to 0 over 0.25 s, looped: name, loops, type, time, expected alpha.
        { "restart: mid first loop", 3, LoopType.Restart, 0.125f, 0.5f },
        { "restart: each loop starts from the colour at the start", 3, LoopType.Restart, 0.3125f, 0.75f },
        { "restart: ends at the end value", 3, LoopType.Restart, 1f, 0f },
        { "yoyo: comes back in the second loop", 2, LoopType.Yoyo, 0.375f, 0.5f },
        { "yoyo: an even count ends where it began", 2, LoopType.Yoyo, 1f, 1f },
        { "yoyo: an odd count ends at the end", 3, LoopType.Yoyo, 1f, 0f },
        { "endless: still going", -1, LoopType.Restart, 10.125f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_or_play_back(string name, int loops, LoopType type, float at, float alpha)
    {
        using var _ = new UIScope();
        var canvas = UIScope.NewCanvas();
        var highlight = UIScope.NewImage("highlight", canvas.transform, new Vector2(10, 10));
        highlight.DOFade(0f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type);
        Play(at);
        Assert.True(MathF.Abs(highlight.color.a - alpha) < 1e-4f, $"{name}: alpha {highlight.color.a} at {at} s, expected {alpha}");
    }

    [Fact]
    public void A_sequence_plays_appended_joined_inserted_steps_and_callbacks_on_time()
    {
        using var _ = new UIScope();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var log = new List<string>();
        // Rounds to the nearest sixteenth, so that the logged times compare as exact text.
        float Now() => MathF.Round(Time.time * 16f) / 16f;
        // Join starts b's move together with a's, at 0. The interval runs from 0.5 to 0.75, and
        // Insert places the scaling at 0.25 to 0.5 without moving the end, so the whole lasts 0.75
        // s.
        var seq = Tweens.Sequence()
            .AppendCallback(() => log.Add($"start {Now()}"))
            .Append(a.DOMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"a done {Now()}")))
            .Join(b.DOMove(new Vector3(0, 1, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add($"b done {Now()}")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"after wait {Now()}"))
            .Insert(0.25f, b.DOScale(2f, 0.25f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add($"all done {Now()}"));

        Assert.Equal(0.75f, seq.Duration(), 4);
        Play(0.125f);
        Assert.Equal(0.25f, a.position.X, 4);
        Assert.Equal(0.5f, b.position.Y, 4);
        Play(0.25f);
        // At 0.375 s the inserted scaling is halfway from 1 to 2.
        Assert.Equal(1.5f, b.localScale.X, 4);
        Play(1f);
        // A callback at position 0 runs in the first frame, when the clock already shows 0.0625.
        // At 0.75 the appended callback must come before the sequence's own completion.
        Assert.Equal(new[] { "start 0.0625", "b done 0.25", "a done 0.5", "after wait 0.75", "all done 0.75" }, log);
        Assert.Equal(new Vector3(2, 2, 2), b.localScale);
    }

    [Fact]
    public void A_looping_pulse_sequence_restarts_both_steps_from_their_start_values()
    {
        using var _ = new UIScope();
        var button = new GameObject("btnBackMenu").transform;
        button.localScale = new Vector3(0.6f, 0.6f, 1);
        // The second step has to start from 0.5, where the first one left the button, and not from
        // the 0.6 it had when the sequence was built. Each step covers 0.1 in four frames, 0.025
        // per frame, and the second loop must repeat the first exactly.
        Tweens.Sequence()
            .Append(button.DOScale(0.5f, 0.25f).SetEase(Ease.Linear))
            .Append(button.DOScale(0.6f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(-1);

        var seen = new List<float>();
        for (int i = 0; i < 16; i++)
        {
            UIScope.Frames(1, Step);
            // Rounded to three decimals so that the list can be compared for exact equality.
            seen.Add(MathF.Round(button.localScale.X * 1000f) / 1000f);
        }
        var oneLoop = new[] { 0.575f, 0.55f, 0.525f, 0.5f, 0.525f, 0.55f, 0.575f, 0.6f };
        Assert.Equal(oneLoop.Concat(oneLoop), seen);
    }

    [Fact]
    public void Killing_stops_without_a_callback_and_killing_with_complete_jumps_to_the_end_and_calls_back()
    {
        using var _ = new UIScope();
        var t = new GameObject("t").transform;
        int done = 0;
        var tween = t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Play(0.5f);
        // A plain kill leaves the target where it is, at 5 after half the time, and runs no
        // completion callback.
        tween.Kill();
        Play(1f);
        Assert.Equal(5f, t.position.X, 4);
        Assert.Equal(0, done);
        Assert.False(tween.IsActive());

        var second = t.DOMove(new Vector3(0, 0, 0), 1f).OnComplete(() => done++);
        Play(0.25f);
        second.Kill(complete: true);
        Assert.Equal(Vector3.Zero, t.position);
        Assert.Equal(1, done);
        second.Kill(complete: true); // already gone: nothing more
        Assert.Equal(1, done);

        // Killed before a single frame has run, the sequence must still run its pending callback
        // as well as its completion: 1 + 10 + 100 = 111.
        var seq = Tweens.Sequence().AppendInterval(1f).AppendCallback(() => done += 10).OnComplete(() => done += 100);
        seq.Kill(complete: true);
        Assert.Equal(111, done);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_silently()
    {
        using var scope = new UIScope();
        var canvas = UIScope.NewCanvas();
        var label = UIScope.NewImage("popup", canvas.transform, new Vector2(10, 10));
        var hand = new GameObject("hand").transform;
        var keep = new GameObject("keep").transform;
        var log = new List<string>();
        label.DOFade(0f, 1f).OnComplete(() => log.Add("fade"));
        // This sequence loops without end, so the count of zero active tweens below shows that it
        // was removed with its target and did not simply finish.
        Tweens.Sequence().Append(hand.DOScale(2f, 1f)).SetLoops(-1).OnComplete(() => log.Add("seq"));
        keep.DOMove(Vector3.One, 1f).OnComplete(() => log.Add("keep"));

        Play(0.25f);
        EngineObject.Destroy(label.gameObject);
        EngineObject.Destroy(hand.gameObject);
        Play(2f);
        Assert.Equal(new[] { "keep" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void World_sprites_and_any_colour_fade_through_the_same_tweens()
    {
        using var _ = new UIScope();
        var shield = new GameObject("shield").AddComponent<SpriteRenderer>();
        var text = UIScope.NewRect("label", UIScope.NewCanvas().transform, new Vector2(10, 10)).gameObject.AddComponent<Text>();
        shield.DOColor(new Color(1, 0, 0, 1), 0.5f).SetEase(Ease.Linear);
        text.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        Play(0.25f);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), shield.color);
        Assert.Equal(0.5f, text.color.a, 4);
        // Added while the colour tween still has 0.25 s to run. The shield is then destroyed, so
        // neither tween may write to it again and alpha stays at 1, while the text's fade goes on
        // to its end.
        shield.DOFade(0f, 0.25f);
        EngineObject.Destroy(shield.gameObject);
        Play(0.5f);
        Assert.Equal(1f, shield.color.a);
        Assert.Equal(0f, text.color.a);
    }

    [Fact]
    public void Kill_by_target_and_kill_all_end_only_what_they_name()
    {
        using var _ = new UIScope();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int done = 0;
        a.DOMove(Vector3.One, 1f).OnComplete(() => done++);
        a.DOScale(2f, 1f).OnComplete(() => done++);
        var bMove = b.DOMove(Vector3.One, 1f).OnComplete(() => done++);

        // Kill returns how many tweens it ended: both of a's, and none of b's. No completion
        // callback runs, so done is still 0 afterwards.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        a.DOMove(Vector3.Zero, 1f);
        Assert.Equal(1, a.DOKill());
        Assert.Equal(0, done);

        a.DOMove(Vector3.Zero, 1f);
        // Two tweens are left, a's new move without a callback and b's move with one, so two are
        // ended but done rises by just 1. Completing also puts b at its end position.
        Assert.Equal(2, Tweens.KillAll(complete: true));
        Assert.Equal(1, done);
        Assert.False(bMove.IsActive());
        Assert.Equal(Vector3.One, b.position);
    }

    [Fact]
    public void Game_time_tweens_wait_while_the_clock_is_stopped_and_real_time_ones_do_not()
    {
        using var _ = new UIScope();
        var game = new GameObject("game").transform;
        var overlay = new GameObject("overlay").transform;
        game.DOMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on real time, so a time scale of 0 does not hold it
        // back. The other one loses nothing while it waits: after the clock restarts it needs its
        // full half second and is halfway after 0.25 s.
        overlay.DOMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        Play(0.25f);
        Assert.Equal(0f, game.position.X);
        Assert.Equal(0.5f, overlay.position.X, 4);
        Time.timeScale = 1f;
        Play(0.25f);
        Assert.Equal(0.5f, game.position.X, 4);
    }

    [Fact]
    public void A_tween_made_in_a_callback_first_moves_in_the_next_step()
    {
        using var _ = new UIScope();
        var t = new GameObject("t").transform;
        Tweener<Vector3>? next = null;
        // The call fires in the first frame and creates the move there. The new tween must not
        // advance in that same frame, so x is 0 after the first frame and 16 / 16 = 1 after the
        // second.
        Tweens.DelayedCall(Step, () => next = t.DOMove(new Vector3(16, 0, 0), 1f).SetEase(Ease.Linear));
        UIScope.Frames(1, Step);
        Assert.NotNull(next);
        Assert.Equal(0f, t.position.X);
        UIScope.Frames(1, Step);
        Assert.Equal(1f, t.position.X, 4);
    }

    [Fact]
    public void A_target_that_throws_stops_its_own_tween_and_the_others_go_on()
    {
        using var scope = new UIScope();
        var t = new GameObject("t").transform;
        int calls = 0;
        // The setter throws on its first call. One call and one logged error over eight frames
        // show that the tween is dropped at once and not retried, while the move beside it keeps
        // its pace.
        Tweens.To(() => 0f, _ => { calls++; throw new InvalidOperationException("gone"); }, 1f, 1f);
        t.DOMove(new Vector3(16, 0, 0), 1f).SetEase(Ease.Linear);
        Play(0.5f);
        Assert.Equal(1, calls);
        Assert.Equal(8f, t.position.X, 4);
        Assert.Single(scope.Errors);
    }

    [Fact]
    public void Tweens_survive_a_scene_change_on_kept_objects_and_die_with_the_old_scene_on_others()
    {
        using var _ = new UIScope();
        SceneManager.Register("Next", () => { });
        var kept = new GameObject("kept").transform;
        EngineObject.DontDestroyOnLoad(kept);
        var old = new GameObject("old").transform;
        int done = 0;
        kept.DOMove(new Vector3(16, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Adding 10 makes a completion of the old scene's tween visible: done must end at 1, from
        // the kept object alone.
        old.DOMove(new Vector3(16, 0, 0), 1f).OnComplete(() => done += 10);
        Play(0.25f);
        SceneManager.LoadScene("Next");
        Play(1f);
        Assert.Equal(new Vector3(16, 0, 0), kept.position);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Tweens_from_before_an_engine_reset_are_forgotten()
    {
        // A plain array outlives the engine reset, so a leftover tween could still write to it.
        // With 0.75 s left to run it would change the value during the second scope, which is what
        // the comparison with before would catch.
        var t = new Vector3[1];
        using (new UIScope())
        {
            Tweens.To(() => t[0], v => t[0] = v, new Vector3(1, 0, 0), 1f);
            Play(0.25f);
        }
        var before = t[0];
        using var again = new UIScope();
        var other = new GameObject("other").transform;
        other.DOMove(Vector3.One, 1f);
        Play(1f);
        Assert.Equal(before, t[0]);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Ease_names_set_the_curve_and_an_unknown_name_is_refused()
    {
        using var _ = new UIScope();
        var t = new GameObject("t").transform;
        // InQuad at half time gives 0.5 x 0.5 = 0.25. An unknown name must throw when SetEase is
        // called, not later while the tween runs.
        t.DOMove(new Vector3(1, 0, 0), 1f).SetEase("InQuad");
        Play(0.5f);
        Assert.Equal(0.25f, t.position.X, 4);
        Assert.Throws<ArgumentException>(() => t.DOMove(Vector3.Zero, 1f).SetEase("Wobbly"));
    }

    [Fact]
    public void The_warning_flash_fades_in_out_in_out_and_hides_after_one_second()
    {
        using var _ = new UIScope();
        var canvas = UIScope.NewCanvas();
        var warning = UIScope.NewImage("warning", canvas.transform, new Vector2(1280, 720));
        var group = warning.gameObject.AddComponent<CanvasGroup>();
        // The first fade starts from the current alpha, so it must be 0 here for the flash to fade
        // in.
        group.alpha = 0f;
        var alphas = new List<float>();
        Tweens.Sequence()
            .Append(group.DOFade(1f, 0.25f).SetEase(Ease.InSine))
            .Append(group.DOFade(0f, 0.25f).SetEase(Ease.InSine))
            .Append(group.DOFade(1f, 0.25f).SetEase(Ease.InSine))
            .Append(group.DOFade(0f, 0.25f).SetEase(Ease.InSine))
            .OnComplete(() => warning.gameObject.SetActive(false));
        // Each Play ends exactly where one fade ends, so the readings are the end values whatever
        // the curve. The fourth falls at 1 s, in the frame where the completion callback also
        // hides the object.
        for (int i = 0; i < 4; i++) { Play(0.25f); alphas.Add(group.alpha); }
        Assert.Equal(new[] { 1f, 0f, 1f, 0f }, alphas);
        Assert.False(warning.gameObject.activeSelf);
    }
}
