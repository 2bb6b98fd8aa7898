namespace Engine;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    public string name { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    internal Scene(string name) => this.name = name;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public GameObject[] GetRootGameObjects() => _roots.ToArray();
    public override string ToString() => name;
}

/// <summary>Progress of an asynchronous scene load; done once the new scene has been swapped in.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public bool isDone { get; private set; }
    public float progress => isDone ? 1f : 0.9f;
    public Task Task => _done.Task;
    public event Action<AsyncOperation>? completed;
    public override bool keepWaiting => !isDone;

    internal void Complete()
    {
        isDone = true;
        _done.TrySetResult();
        try { completed?.Invoke(this); } catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>
/// Scenes by name. A scene is a builder registered in code; loading one swaps it in at the end
/// of the current frame: every object of the old scene is destroyed (objects marked to survive
/// stay in the persistent scene), the settings store is flushed, and the builder creates the new
/// scene's objects, which wake once the whole scene is built.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> Builders = new();
    static Scene _active = new("Untitled");
    static readonly Scene Persistent = new("DontDestroyOnLoad");
    static (string name, AsyncOperation? op)? _pending;
    static readonly List<AsyncOperation> Waiting = new();

    public static Scene activeScene => _active;
    public static Scene persistentScene => Persistent;

    /// <summary>Raised after a new scene has been built and woken.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised just before the old scene is torn down (the settings store flushes here).</summary>
    public static event Action<Scene>? sceneUnloading;

    /// <summary>Raised once the old scene's objects are gone, before the new one is built (the settings store flushes again, for what their OnDestroy stored).</summary>
    public static event Action<Scene>? sceneUnloaded;

    public static void Register(string sceneName, Action build) => Builders[sceneName] = build;

    public static bool IsRegistered(string sceneName) => Builders.ContainsKey(sceneName);

    /// <summary>Forgets a scene's builder (tests that stand a screen in for one not built yet take it away again).</summary>
    public static void Unregister(string sceneName) => Builders.Remove(sceneName);

    /// <summary>Asks for the scene to replace the current one at the end of this frame.</summary>
    public static void LoadScene(string sceneName)
    {
        Check(sceneName);
        _pending = (sceneName, _pending?.op);
    }

    public static AsyncOperation LoadSceneAsync(string sceneName)
    {
        Check(sceneName);
        var op = new AsyncOperation();
        Waiting.Add(op);
        _pending = (sceneName, op);
        return op;
    }

    static void Check(string sceneName)
    {
        if (!Builders.ContainsKey(sceneName))
            throw new ArgumentException($"Scene '{sceneName}' is not registered; known scenes: {string.Join(", ", Builders.Keys)}");
    }

    internal static bool HasPending => _pending != null;

    /// <summary>Performs a requested swap; called by the loop at the end of a frame.</summary>
    internal static void ProcessPending()
    {
        if (_pending is not { } p) return;
        _pending = null;
        // Loads asked for while the new scene builds wait for their own swap.
        var done = Waiting.ToArray();
        Waiting.Clear();
        SwapTo(p.name);
        foreach (var op in done) op.Complete();
    }

    static void SwapTo(string sceneName)
    {
        var old = _active;
        try { sceneUnloading?.Invoke(old); } catch (Exception ex) { Log.Exception(ex); }
        World.DestroyScene(old);
        World.ProcessDestroys();
        try { sceneUnloaded?.Invoke(old); } catch (Exception ex) { Log.Exception(ex); }
        _active = new Scene(sceneName);
        World.BeginBuild();
        try { Builders[sceneName](); }
        catch (Exception ex) { Log.Error($"Scene '{sceneName}' failed to build: {ex}"); }
        finally { World.EndBuild(); }
        try { sceneLoaded?.Invoke(_active); } catch (Exception ex) { Log.Exception(ex); }
        // One line a swap, which end-to-end scripts and anyone reading the log go by.
        Log.Info($"{sceneName} loaded");
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.scene == Persistent) return;
        root.scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetScene(root, Persistent);
    }

    static void SetScene(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.Children) SetScene(c.gameObject, s);
    }

    /// <summary>Roots of the active scene, then of the persistent one.</summary>
    internal static IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in _active.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
        foreach (var r in Persistent.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
    }

    /// <summary>Every live object, depth first in sibling order.</summary>
    internal static IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        foreach (var root in AllRoots())
        {
            stack.Push(root.transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                if (t.gameObject.IsDestroyed) continue;
                yield return t.gameObject;
                for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            }
        }
    }

    /// <summary>Forgets every scene and object (tests start from nothing).</summary>
    internal static void Reset()
    {
        _active = new Scene("Untitled");
        foreach (var r in Persistent.Roots.ToArray()) Persistent.RemoveRoot(r);
        _pending = null;
        Waiting.Clear();
    }
}
