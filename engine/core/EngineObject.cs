namespace Engine;

/// <summary>
/// Base of objects and components: a name, a destroyed flag, and the static operations that the
/// game calls from anywhere (instantiate a template, destroy, keep across scene changes).
/// </summary>
public abstract class EngineObject
{
    public virtual string name { get; set; } = "";

    /// <summary>True once destruction was asked for; the object takes no further callbacks.</summary>
    public bool IsDestroyed { get; internal set; }

    // OnDestroy has run (or is running): destruction asked for again does nothing.
    internal bool finished;

    /// <summary>Whether the reference is set and its object not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is { IsDestroyed: false };

    /// <summary>
    /// Destroys an object (its children too) or a component at the end of this frame: it takes no
    /// further callbacks from now on; OnDisable and OnDestroy run then, and its timers and routines end.
    /// </summary>
    public static void Destroy(EngineObject? obj) => World.Destroy(obj);

    /// <summary>Destroys after the given seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => World.DestroyAfter(obj, delay);

    /// <summary>Destroys at once, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyNow(obj);

    /// <summary>Builds a fresh object tree from a template and wakes it (see <see cref="Component"/>).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false) =>
        template.Instantiate(parent, worldPositionStays);

    /// <summary>Marks the root of the object's tree to survive scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go == null) return;
        SceneManager.MoveToPersistent(go.transform.root.gameObject);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
