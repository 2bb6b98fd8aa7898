using System.Buffers;
using System.Reflection;

namespace Engine;

/// <summary>
/// The registry of live components and the lifecycle rules of <see cref="Component"/>: waking,
/// enabling, starting, stepping and destroying. Internal to the engine; the game reaches it
/// through GameObject, Component and <see cref="GameLoop"/>.
/// </summary>
internal static class World
{
    [Flags]
    enum Steps { None = 0, Fixed = 1, Update = 2, Late = 4 }

    static readonly Dictionary<Type, Steps> StepsByType = new();
    static readonly List<Component?> FixedList = new();
    static readonly List<Component?> UpdateList = new();
    static readonly List<Component?> LateList = new();
    static readonly List<Component> PendingStart = new();
    static readonly List<EngineObject> DestroyQueue = new();
    static readonly List<(EngineObject obj, float at)> DelayedDestroys = new();
    static readonly List<Component> Buffer = new();
    static int _buildDepth;
    static readonly List<Component> Built = new();
    static bool _needsCompact;

    internal static int ComponentCount => UpdateList.Count + FixedList.Count + LateList.Count;

    internal static void Reset()
    {
        FixedList.Clear(); UpdateList.Clear(); LateList.Clear();
        PendingStart.Clear(); DestroyQueue.Clear(); DelayedDestroys.Clear();
        _buildDepth = 0; Built.Clear();
    }

    static Steps StepsOf(Type t)
    {
        if (StepsByType.TryGetValue(t, out var s)) return s;
        s = Steps.None;
        if (Overrides(t, nameof(Component.FixedUpdate))) s |= Steps.Fixed;
        if (Overrides(t, nameof(Component.Update))) s |= Steps.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) s |= Steps.Late;
        StepsByType[t] = s;
        return s;
    }

    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    // --- building --------------------------------------------------------------------------

    internal static void BeginBuild() => _buildDepth++;

    /// <summary>Ends a build; the outermost end wakes everything added during it, in order.</summary>
    internal static void EndBuild()
    {
        if (--_buildDepth > 0) return;
        using var list = new Snapshot<Component>(Built);
        Built.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.pendingAwake = false;
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy) Wake(c);
        }
    }

    internal static bool Building => _buildDepth > 0;

    internal static void Register(Component c)
    {
        var steps = StepsOf(c.GetType());
        if ((steps & Steps.Fixed) != 0) FixedList.Add(c);
        if ((steps & Steps.Update) != 0) UpdateList.Add(c);
        if ((steps & Steps.Late) != 0) LateList.Add(c);
        if (_buildDepth > 0) { c.pendingAwake = true; Built.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    static void Wake(Component c)
    {
        if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake());
        }
        if (c.IsDestroyed) return;
        if (c.enabled && c.gameObject.activeInHierarchy && !c.enableCalled)
        {
            c.enableCalled = true;
            Call(c, static x => x.OnEnable());
        }
        QueueStart(c);
    }

    static void QueueStart(Component c)
    {
        if (c.started || c.startQueued) return;
        c.startQueued = true;
        PendingStart.Add(c);
    }

    static void Call(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // --- activation ------------------------------------------------------------------------

    internal static void ActivationChanged(GameObject go, bool wasActive)
    {
        bool now = go.activeInHierarchy;
        if (now == wasActive) return;
        Propagate(go, now);
    }

    /// <summary>The object whose state changed always takes part; below it, only children whose own flag is on.</summary>
    static void Propagate(GameObject go, bool active)
    {
        using (var components = new Snapshot<Component>(go._components))
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                // A callback flipped the object back: that nested change has done the rest.
                if (go.activeInHierarchy != active) return;
                if (c.IsDestroyed || c.pendingAwake) continue;
                if (active) Wake(c);
                else if (c.enableCalled) { c.enableCalled = false; Call(c, static x => x.OnDisable()); }
            }
        // Children whose own flag is off were inactive before and stay so.
        using var children = new Snapshot<Transform>(go.transform._children);
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf && !children[i].gameObject.IsDestroyed) Propagate(children[i].gameObject, active);
    }

    internal static void EnabledChanged(Component c)
    {
        if (c.IsDestroyed || c.pendingAwake || !c.gameObject.activeInHierarchy) return;
        if (c.enabled) Wake(c);
        else if (c.enableCalled) { c.enableCalled = false; Call(c, static x => x.OnDisable()); }
    }

    // --- stepping ----------------------------------------------------------------------------

    internal static void RunStarts()
    {
        if (PendingStart.Count == 0) return;
        Buffer.Clear();
        Buffer.AddRange(PendingStart);
        PendingStart.Clear();
        foreach (var c in Buffer)
        {
            c.startQueued = false;
            if (c.IsDestroyed || c.started) continue;
            if (!c.isActiveAndEnabled) { c.startQueued = true; PendingStart.Add(c); continue; }
            c.started = true;
            Call(c, static x => x.Start());
        }
        // Emptied, so a screen torn down after its start is not held here until the next one starts.
        Buffer.Clear();
    }

    internal static void RunFixed() => Run(FixedList, static c => c.FixedUpdate());
    internal static void RunUpdate() => Run(UpdateList, static c => c.Update());
    internal static void RunLate() => Run(LateList, static c => c.LateUpdate());

    static void Run(List<Component?> list, Action<Component> step)
    {
        // Components added during the loop are not stepped until the next frame (they have not started).
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.started || !c.isActiveAndEnabled) continue;
            try { step(c); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    // --- destruction -------------------------------------------------------------------------

    internal static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj is Transform t) obj = t.gameObject;
        MarkDestroyed(obj);
        DestroyQueue.Add(obj);
    }

    internal static void DestroyAfter(EngineObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay <= 0) { Destroy(obj); return; }
        DelayedDestroys.Add((obj, Time.time + delay));
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj == null) return;
        if (obj is Transform t) obj = t.gameObject;
        if (!obj.IsDestroyed) MarkDestroyed(obj);
        DestroyQueue.Remove(obj);
        Finish(obj);
    }

    // Marked destroyed before any callback runs, so a Destroy asked for from OnDisable is a no-op.
    static void MarkDestroyed(EngineObject obj)
    {
        if (obj is GameObject go)
        {
            bool active = go.activeInHierarchy;
            go.IsDestroyed = true;
            // Disable callbacks run while the tree is still whole, children after their parent.
            if (active) DisableTree(go);
            MarkTree(go);
        }
        else if (obj is Component c)
        {
            c.IsDestroyed = true;
            if (c.enableCalled) { c.enableCalled = false; Call(c, static x => x.OnDisable()); }
            Unlist(c);
        }
    }

    static void DisableTree(GameObject go)
    {
        using (var components = new Snapshot<Component>(go._components))
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.enableCalled) { c.enableCalled = false; Call(c, static x => x.OnDisable()); }
            }
        using var children = new Snapshot<Transform>(go.transform._children);
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) DisableTree(children[i].gameObject);
    }

    static void MarkTree(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var c in go._components) { c.IsDestroyed = true; Unlist(c); }
        foreach (var child in go.transform._children) MarkTree(child.gameObject);
    }

    static void Unlist(Component c)
    {
        Timers.CancelOwner(c);
        Routines.StopOwner(c);
        _needsCompact = true;
    }

    /// <summary>Runs OnDestroy and unlinks: the object leaves its parent or scene. Once per object, however often asked.</summary>
    static void Finish(EngineObject obj)
    {
        if (obj.finished) return;
        if (obj is GameObject go)
        {
            FinishTree(go);
            var t = go.transform;
            if (t._parent != null) { t._parent._children.Remove(t); t._parent = null; }
            else go.scene?.RemoveRoot(go);
        }
        else if (obj is Component c)
        {
            c.finished = true;
            DisableBeforeDestroy(c);
            if (c.awoken) Call(c, static x => x.OnDestroy());
            c.gameObject._components.Remove(c);
        }
    }

    // DestroyImmediate from inside an OnDisable can overtake the disabling of the rest of the tree.
    static void DisableBeforeDestroy(Component c)
    {
        if (c.enableCalled) { c.enableCalled = false; Call(c, static x => x.OnDisable()); }
    }

    static void FinishTree(GameObject go)
    {
        if (go.finished) return;
        go.finished = true;
        using (var components = new Snapshot<Component>(go._components))
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.finished) continue;
                c.finished = true;
                DisableBeforeDestroy(c);
                if (c.awoken) Call(c, static x => x.OnDestroy());
            }
        using var children = new Snapshot<Transform>(go.transform._children);
        for (int i = 0; i < children.Count; i++) FinishTree(children[i].gameObject);
    }

    internal static void ProcessDestroys()
    {
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = DelayedDestroys[i];
            if (obj.IsDestroyed) { DelayedDestroys.RemoveAt(i); continue; }
            if (Time.time >= at) { DelayedDestroys.RemoveAt(i); Destroy(obj); }
        }
        // OnDestroy may destroy more; those finish in the same pass.
        while (DestroyQueue.Count > 0)
        {
            using var batch = new Snapshot<EngineObject>(DestroyQueue);
            DestroyQueue.Clear();
            for (int i = 0; i < batch.Count; i++) Finish(batch[i]);
        }
        if (_needsCompact) Compact();
    }

    /// <summary>Destroys a whole scene's roots at once (scene change).</summary>
    internal static void DestroyScene(Scene scene)
    {
        // OnDestroy may make objects (they land in this scene); they go too, within reason.
        for (int pass = 0; pass < 8 && scene.Roots.Count > 0; pass++)
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        if (scene.Roots.Count > 0)
            Log.Error($"Scene '{scene.name}' kept making objects while it was torn down; {scene.Roots.Count} left behind");
    }

    static void Compact()
    {
        _needsCompact = false;
        FixedList.RemoveAll(static c => c == null || c.IsDestroyed);
        UpdateList.RemoveAll(static c => c == null || c.IsDestroyed);
        LateList.RemoveAll(static c => c == null || c.IsDestroyed);
    }

    internal static void QuitAll()
    {
        foreach (var go in SceneManager.AllObjects().ToArray())
            foreach (var c in go._components.ToArray())
                if (!c.IsDestroyed) Call(c, static x => x.OnApplicationQuit());
    }

    /// <summary>
    /// A copy of a list that the callbacks run while walking it may change. The copy is rented,
    /// so hiding, showing and destroying objects in the middle of a battle make no garbage.
    /// </summary>
    readonly struct Snapshot<T> : IDisposable
    {
        readonly T[] _items;
        public readonly int Count;

        public Snapshot(List<T> list)
        {
            Count = list.Count;
            _items = ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(_items);
        }

        public T this[int i] => _items[i];

        // Cleared, so the pool holds no destroyed object alive.
        public void Dispose()
        {
            if (_items.Length > 0) ArrayPool<T>.Shared.Return(_items, clearArray: true);
        }
    }
}
