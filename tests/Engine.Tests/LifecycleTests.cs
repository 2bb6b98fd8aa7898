/*
 * Pins down when the engine calls a component's callbacks, and in which order, from waking to
 * destruction. Probe components write "id.Callback" entries to the static Probe.Journal and count
 * their steps; a test sets up objects, clears the journal, acts, runs frames with GameLoop.Tick or
 * EngineScope.Frames, and compares the journal with the exact sequence expected. Probe.Of narrows
 * the journal to one id and drops the prefix. Hooks such as onUpdate let a test act from inside a
 * callback, where order matters most. The journal, scene and clock are shared static state, so the
 * tests must not run in parallel with other engine tests.
 */
using Engine;

namespace Engine.Tests;

/// <summary>
/// The same collection name as the other engine tests keeps xUnit from running them side by side,
/// which would mix their entries in the one static journal.
/// </summary>
[Collection("Engine")]
public sealed class LifecycleTests
{
    [Fact]
    public void Template_wakes_after_its_builder_has_set_every_field_then_starts_before_the_first_steps()
    {
        using var scope = new EngineScope();
        var template = Templates.Register("Prefabs/tank", () =>
        {
            // The child is attached before the last field is set on the parent. If Awake ran
            // inside AddComponent here, hull would see 0 in setByBuilder and not 5.
            var root = new GameObject("tank");
            var a = root.AddComponent<Probe>();
            a.id = "hull";
            var turret = new GameObject("turret");
            turret.transform.SetParent(root.transform);
            var b = turret.AddComponent<Probe>();
            b.id = "turret";
            b.setByBuilder = 7;
            a.setByBuilder = 5; // set after the child exists: Awake must still see it
            Assert.Empty(Probe.Journal);
            return root;
        });

        var tank = EngineObject.Instantiate(Resources.Load<Template>("Prefabs/tank")!);

        // Waking goes object by object, parent first, and an object's OnEnable follows its own
        // Awake before the next object wakes.
        Assert.Equal(new[] { "hull.Awake", "hull.OnEnable", "turret.Awake", "turret.OnEnable" }, Probe.Journal);
        Assert.Equal(5, tank.GetComponent<Probe>()!.seenInAwake);
        Assert.Equal(7, tank.transform.Find("turret")!.GetComponent<Probe>()!.seenInAwake);

        Probe.Journal.Clear();
        // A tick of exactly one fixed step gives one FixedUpdate. The frame goes phase by phase,
        // not object by object: both Starts, then both FixedUpdates, both Updates and both
        // LateUpdates.
        GameLoop.Tick(Time.fixedDeltaTime);
        Assert.Equal(new[]
        {
            "hull.Start", "turret.Start",
            "hull.FixedUpdate", "turret.FixedUpdate",
            "hull.Update", "turret.Update",
            "hull.LateUpdate", "turret.LateUpdate",
        }, Probe.Journal);
        Assert.Same(template, Resources.Load<Template>("Prefabs/tank"));
    }

    [Fact]
    public void A_component_added_at_run_time_wakes_inside_AddComponent_and_starts_before_its_first_step()
    {
        using var scope = new EngineScope();
        var go = new GameObject("host");
        Probe? late = null;
        var first = Probe.On(go, "first");
        // Adds the component in the middle of the Update phase, and only once, as later frames
        // find late already set.
        first.onUpdate = p => { if (late == null) late = Probe.On(p.gameObject, "late"); };

        GameLoop.Tick(Time.fixedDeltaTime);
        // The frame that adds it gives it no Start and no steps; those begin with the next tick,
        // Start first.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Probe.Of("late"));

        GameLoop.Tick(Time.fixedDeltaTime);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Probe.Of("late"));
    }

    [Fact]
    public void Update_runs_once_a_frame_and_FixedUpdate_every_fiftieth_of_a_second_of_game_time()
    {
        using var scope = new EngineScope();
        // With journalSteps off the per-frame steps stay out of the journal but are still counted,
        // which keeps the journal short enough to compare.
        var p = Probe.On(new GameObject(), "p", journalSteps: false);

        // Two seconds at 0.02 s a step make 100 fixed steps; one either way is allowed because
        // 1/60 has no exact float value and the rounding may move a step across the last frame.
        EngineScope.Frames(120, 1f / 60f); // two seconds
        Assert.Equal(120, p.updates);
        Assert.Equal(120, p.lateUpdates);
        Assert.InRange(p.fixedUpdates, 99, 101);
        Assert.Equal(0.02f, p.fixedDeltaSeen);

        int before = p.fixedUpdates;
        // 50 frames of 1/144 s make about 0.347 s, or 17.4 steps. Steps tied to frames would give
        // 50.
        EngineScope.Frames(50, 1f / 144f); // a fast screen: steps still follow game time
        Assert.InRange(p.fixedUpdates - before, 16, 18);

        Time.timeScale = 0f;
        before = p.fixedUpdates;
        EngineScope.Frames(60);
        Assert.True(p.fixedUpdates == before, "physics kept moving while the game clock was stopped");
        // Updates do not depend on the game clock: 120 + 50 + 60 frames, the last 60 with the time
        // scale at zero.
        Assert.Equal(230, p.updates);
    }

    [Fact]
    public void Game_ticks_add_up_the_scaled_frame_times_exactly_and_stand_still_with_the_clock()
    {
        using var scope = new EngineScope();
        // 1/64 is exact in binary and equals 156,250 ticks, so 640 frames must sum to 100,000,000
        // with no rounding to excuse a difference.
        EngineScope.Frames(640, 1f / 64f);
        Assert.True(Time.ticks == 10 * TimeSpan.TicksPerSecond, $"ten seconds of 1/64 s frames counted {Time.ticks} game ticks");
        Time.timeScale = 0f;
        EngineScope.Frames(30, 1f / 64f);
        Assert.True(Time.ticks == 10 * TimeSpan.TicksPerSecond, "game ticks ran on while the game clock was stopped");
    }

    /// <summary>
    /// Act receives the root, the middle object, the leaf and the leaf's probe; Expected lists the
    /// callbacks that probe should then have seen, in order.
    /// </summary>
    public sealed record Toggle(string Name, Action<GameObject, GameObject, GameObject, Probe> Act, string[] Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// What counts is whether the leaf's effective state flips, not how many calls are made. With
    /// the leaf itself off, toggling its parent changes nothing for it, so that case ends after a
    /// single OnDisable; setting a state that already holds gives no callback.
    /// </summary>
    public static TheoryData<Toggle> Toggles => new()
    {
        new("own object off and on", (root, mid, leaf, p) => { leaf.SetActive(false); leaf.SetActive(true); },
            new[] { "OnDisable", "OnEnable" }),
        new("own object off and on twice", (root, mid, leaf, p) => { leaf.SetActive(false); leaf.SetActive(true); leaf.SetActive(false); leaf.SetActive(true); },
            new[] { "OnDisable", "OnEnable", "OnDisable", "OnEnable" }),
        new("parent off and on", (root, mid, leaf, p) => { mid.SetActive(false); mid.SetActive(true); },
            new[] { "OnDisable", "OnEnable" }),
        new("grandparent off and on", (root, mid, leaf, p) => { root.SetActive(false); root.SetActive(true); },
            new[] { "OnDisable", "OnEnable" }),
        new("component disabled and enabled", (root, mid, leaf, p) => { p.enabled = false; p.enabled = true; },
            new[] { "OnDisable", "OnEnable" }),
        new("parent toggled while the object itself is off", (root, mid, leaf, p) => { leaf.SetActive(false); mid.SetActive(false); mid.SetActive(true); },
            new[] { "OnDisable" }),
        new("object turned on while its parent is off, then the parent", (root, mid, leaf, p) => { mid.SetActive(false); leaf.SetActive(false); leaf.SetActive(true); mid.SetActive(true); },
            new[] { "OnDisable", "OnEnable" }),
        new("disabled component on an object toggled", (root, mid, leaf, p) => { p.enabled = false; leaf.SetActive(false); leaf.SetActive(true); p.enabled = true; },
            new[] { "OnDisable", "OnEnable" }),
        new("set active to what it already is", (root, mid, leaf, p) => { leaf.SetActive(true); mid.SetActive(true); },
            Array.Empty<string>()),
        new("moved under an inactive parent and back", (root, mid, leaf, p) =>
            {
                var off = new GameObject("off"); off.SetActive(false);
                // Neither object's own active flag is touched: the new parent alone turns the leaf
                // off in the hierarchy, and moving back turns it on.
                leaf.transform.SetParent(off.transform); leaf.transform.SetParent(mid.transform);
            },
            new[] { "OnDisable", "OnEnable" }),
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Every_activation_enables_again_and_every_deactivation_disables(Toggle t)
    {
        using var scope = new EngineScope();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var p = Probe.On(leaf, "leaf", journalSteps: false);
        // Gets Awake, OnEnable and Start out of the way, so that after the clear the journal holds
        // only what Act causes.
        GameLoop.Tick(0.02f);
        Probe.Journal.Clear();

        t.Act(root, mid, leaf, p);

        Assert.True(t.Expected.SequenceEqual(Probe.Of("leaf")),
            $"{t.Name}: a screen's enable hooks saw [{string.Join(", ", Probe.Of("leaf"))}], expected [{string.Join(", ", t.Expected)}]");
        // Whatever the path taken, the combined flag must agree with its two parts: active in the
        // hierarchy, and enabled.
        Assert.Equal(leaf.activeInHierarchy && p.enabled, p.isActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_active_children_but_not_the_ones_already_off()
    {
        using var scope = new EngineScope();
        var root = new GameObject("root");
        Probe.On(root, "root", false);
        var on = new GameObject("on"); on.transform.SetParent(root.transform); Probe.On(on, "on", false);
        var off = new GameObject("off"); off.transform.SetParent(root.transform); Probe.On(off, "off", false);
        // under is switched on itself but sits below off, so it is inactive only through its
        // parent. Toggling root must reach neither of them, while turning off back on must enable
        // both.
        var under = new GameObject("under"); under.transform.SetParent(off.transform); Probe.On(under, "under", false);
        off.SetActive(false);
        Probe.Journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "on.OnDisable" }, Probe.Journal);

        Probe.Journal.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "root.OnEnable", "on.OnEnable" }, Probe.Journal);

        Probe.Journal.Clear();
        off.SetActive(true);
        Assert.Equal(new[] { "off.OnEnable", "under.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_on_its_first_activation()
    {
        using var scope = new EngineScope();
        var go = new GameObject("dialog");
        // Switched off before the probe is added, so AddComponent must not wake it. button is
        // moved below the inactive dialog before it gets its probe and must sleep too.
        go.SetActive(false);
        var p = Probe.On(go, "dialog", journalSteps: false);
        var child = new GameObject("button");
        child.transform.SetParent(go.transform);
        Probe.On(child, "button", journalSteps: false);

        var hidden = Templates.Register("Prefabs/hidden", () =>
        {
            var r = new GameObject("hidden");
            Probe.On(r, "hidden", false);
            // The template's root is left inactive by its builder, and Instantiate must keep it so
            // and not wake it.
            r.SetActive(false);
            return r;
        });
        var h = EngineObject.Instantiate(hidden);
        EngineScope.Frames(3);
        Assert.Empty(Probe.Journal);
        Assert.Equal(0, p.updates);

        // The first activation runs the Awake that was put off, followed by OnEnable, parent
        // before child. Start still waits for the next tick.
        go.SetActive(true);
        h.SetActive(true);
        Assert.Equal(new[] { "dialog.Awake", "dialog.OnEnable", "button.Awake", "button.OnEnable", "hidden.Awake", "hidden.OnEnable" }, Probe.Journal);
        GameLoop.Tick(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, Probe.Of("dialog"));
        Assert.Equal(1, p.updates);
    }

    [Fact]
    public void A_component_that_is_not_enabled_waits_for_its_Start_until_it_is()
    {
        using var scope = new EngineScope();
        var go = new GameObject();
        // The object is off while the probe is set up, so enabled can be cleared before Awake
        // runs.
        go.SetActive(false);
        var p = Probe.On(go, "p", false);
        p.enabled = false;
        go.SetActive(true);
        EngineScope.Frames(2);
        // Awake depends on the object being active, not on enabled; OnEnable, Start and the
        // updates wait for both.
        Assert.Equal(new[] { "Awake" }, Probe.Of("p"));
        p.enabled = true;
        EngineScope.Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, Probe.Of("p"));
        Assert.Equal(1, p.updates);
    }

    [Fact]
    public void Destroy_disables_at_once_and_destroys_at_the_end_of_the_frame_with_no_further_callbacks()
    {
        using var scope = new EngineScope();
        // killer is made before victim, so its Update comes first in the frame and can destroy
        // victim before victim's own Update.
        var killer = Probe.On(new GameObject("killer"), "killer");
        var victimGo = new GameObject("victim");
        var victim = Probe.On(victimGo, "victim");
        int timerCalls = 0;
        bool routineRan = false;
        victim.Invoke("tick", () => timerCalls++, 0f);
        victim.StartCoroutine(RoutineThatMarks(() => routineRan = true));
        GameLoop.Tick(0.02f);
        Assert.Equal(1, timerCalls);
        // The first tick may have set the flag; clearing it lets the later check speak for the
        // frame of the destruction alone.
        routineRan = false;
        // Due at once and then every 0.01 s, so it would fire in the next frame if destruction did
        // not cancel it; timerCalls must stay at 1.
        victim.InvokeRepeating("again", () => timerCalls++, 0f, 0.01f);

        killer.onUpdate = _ =>
        {
            EngineObject.Destroy(victimGo);
            Assert.True(victim.IsDestroyed);
            Assert.Contains("victim.OnDisable", Probe.Journal);
            Assert.DoesNotContain("victim.OnDestroy", Probe.Journal);
        };
        killer.onLate = _ => Assert.DoesNotContain("victim.OnDestroy", Probe.Journal);
        Probe.Journal.Clear();
        GameLoop.Tick(0.02f);

        // The victim had its fixed step before killer acted. After that come only OnDisable, at
        // the Destroy call, and OnDestroy; no Update or LateUpdate appears between them.
        Assert.Equal(new[] { "FixedUpdate", "OnDisable", "OnDestroy" }, Probe.Of("victim"));
        Assert.Equal(1, timerCalls);
        Assert.False(routineRan, "a destroyed object's routine ran on in the frame it was destroyed");
        Assert.Null(GameObject.Find("victim"));
        Assert.False(victim.IsInvoking(), "a destroyed object still had calls pending");
        Probe.Journal.Clear();
        EngineScope.Frames(3);
        Assert.Empty(Probe.Of("victim"));

        static System.Collections.IEnumerator RoutineThatMarks(Action mark)
        {
            // Yields before it marks, so the flag is set when the routine is resumed, not on its
            // very first step.
            while (true) { yield return null; mark(); }
        }
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_disabling_parent_first()
    {
        using var scope = new EngineScope();
        var root = new GameObject("root");
        Probe.On(root, "root", false);
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var c = Probe.On(child, "child", false);
        var grandchild = new GameObject("grandchild");
        grandchild.transform.SetParent(child.transform);
        Probe.On(grandchild, "grandchild", false);
        GameLoop.Tick(0.02f);
        Probe.Journal.Clear();

        EngineObject.Destroy(root);
        GameLoop.Tick(0.02f);

        // The two kinds of callback are not mixed: the whole subtree is disabled from the top down
        // before the first OnDestroy, so a clean-up hook finds its relatives disabled already.
        Assert.Equal(new[]
        {
            "root.OnDisable", "child.OnDisable", "grandchild.OnDisable",
            "root.OnDestroy", "child.OnDestroy", "grandchild.OnDestroy",
        }, Probe.Journal);
        Assert.True(child.IsDestroyed && grandchild.IsDestroyed && c.IsDestroyed);
        Assert.Empty(SceneManager.activeScene.Roots);
    }

    /// <summary>
    /// Arm hangs a hook on the probe that calls back into the engine while its object is being
    /// switched off or destroyed.
    /// </summary>
    public sealed record Reentry(string Name, Action<Probe> Arm)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Reentry> Reentries => new()
    {
        new("Destroy(object) in its own OnDisable", p => p.onDisable = x => EngineObject.Destroy(x.gameObject)),
        new("Destroy(component) in its own OnDisable", p => p.onDisable = x => EngineObject.Destroy(x)),
        new("Destroy(object) in its own OnDestroy", p => p.onDestroy = x => EngineObject.Destroy(x.gameObject)),
        new("DestroyImmediate(object) in its own OnDestroy", p => p.onDestroy = x => EngineObject.DestroyImmediate(x.gameObject)),
        new("DestroyImmediate(object) in its own OnDisable", p => p.onDisable = x => EngineObject.DestroyImmediate(x.gameObject)),
        new("DestroyImmediate(component) in its own OnDestroy", p => p.onDestroy = x => EngineObject.DestroyImmediate(x)),
        new("SetActive(false) in its own OnDisable", p => p.onDisable = x => x.gameObject.SetActive(false)),
        new("Destroy twice", p => p.onUpdate = x => { EngineObject.Destroy(x.gameObject); EngineObject.Destroy(x.gameObject); }),
    };

    [Theory]
    [MemberData(nameof(Reentries))]
    public void Destroying_again_from_inside_destruction_runs_each_callback_once(Reentry r)
    {
        using var scope = new EngineScope();
        var go = new GameObject("self");
        var p = Probe.On(go, "self", journalSteps: false);
        // A second component on the same object, after the first. It shows that a nested destroy
        // call neither skips the neighbour's callbacks nor repeats them.
        var buddy = Probe.On(go, "buddy", journalSteps: false);
        GameLoop.Tick(0.02f);
        Probe.Journal.Clear();
        r.Arm(p);

        // Cases that arm onUpdate start the destruction themselves during the next frame; for the
        // others it has to be started here.
        if (p.onUpdate == null) EngineObject.Destroy(go);
        EngineScope.Frames(2);

        Assert.True(new[] { "OnDisable", "OnDestroy" }.SequenceEqual(Probe.Of("self")),
            $"{r.Name}: the object's clean-up ran as [{string.Join(", ", Probe.Of("self"))}]");
        Assert.True(go.IsDestroyed);
        Assert.Empty(SceneManager.activeScene.Roots);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Probe.Of("buddy"));
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void DestroyImmediate_in_the_middle_of_a_frame_spares_the_rest_and_skips_the_destroyed()
    {
        using var scope = new EngineScope();
        var probes = Enumerable.Range(0, 6).Select(i => Probe.On(new GameObject($"o{i}"), $"o{i}", journalSteps: false)).ToArray();
        GameLoop.Tick(0.02f);
        // Acts from the second of six updates and destroys one probe not yet reached, one already
        // done and its own object, then adds a new one, so the list being walked changes on both
        // sides of the current place.
        probes[1].onUpdate = _ =>
        {
            EngineObject.DestroyImmediate(probes[2].gameObject);
            EngineObject.DestroyImmediate(probes[0]);
            EngineObject.DestroyImmediate(probes[1].gameObject);
            Probe.On(new GameObject("new"), "new", false);
        };
        GameLoop.Tick(0.02f);
        // After one update each, o0 and o1 reach 2 before they are destroyed and o2 is gone before
        // its turn, so it stays at 1. o3 to o5 must not be skipped because entries before them
        // vanished.
        Assert.Equal(new[] { 2, 2, 1, 2, 2, 2 }, probes.Select(p => p.updates));
        EngineScope.Frames(1);
        Assert.Equal(new[] { 2, 2, 1, 3, 3, 3 }, probes.Select(p => p.updates));
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, Probe.Of("new"));
        Assert.Single(Probe.Of("o2"), e => e == "OnDestroy");
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        using var scope = new EngineScope();
        var bad = Probe.On(new GameObject("bad"), "bad", false);
        // bad is made first, so its exception comes before good's turn in the frame and would stop
        // good if it escaped the loop.
        bad.onUpdate = _ => throw new InvalidOperationException("boom in update");
        bad.onStart = _ => throw new InvalidOperationException("boom in start");
        var good = Probe.On(new GameObject("good"), "good", false);
        EngineScope.Frames(3);
        Assert.Equal(3, good.updates);
        // A Start that threw is not fatal to the component: it still gets its three updates, and
        // each failure is reported on its own.
        Assert.Equal(3, bad.updates);
        Assert.Contains(scope.Errors, e => e.Contains("boom in start"));
        Assert.Equal(3, scope.Errors.Count(e => e.Contains("boom in update")));
    }
}
