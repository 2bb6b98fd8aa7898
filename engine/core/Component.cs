namespace Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the engine calls it:
/// 1. <see cref="Awake"/> once, when the component first exists on an active object. For objects
///    built by a template this is inside instantiation, after the template has set all fields;
///    for components added at run time it is inside AddComponent. Objects created inactive wake
///    on their first activation.
/// 2. <see cref="OnEnable"/> each time the component becomes enabled on an object active in the
///    hierarchy (right after Awake the first time).
/// 3. <see cref="Start"/> once, before the component's first fixed step or frame step.
/// 4. <see cref="FixedUpdate"/> every fixed step of <see cref="Time.fixedDeltaTime"/> (0.02 s),
///    before the frame's Update; zero or more times a frame.
/// 5. <see cref="Update"/> once a frame, then timers and routines, then <see cref="LateUpdate"/>.
/// 6. <see cref="OnDisable"/> when it stops being enabled and active, and before destruction.
/// 7. <see cref="OnDestroy"/> once, when the object or component is destroyed (end of frame).
/// A component that is disabled or on an inactive object gets no steps 3 to 5; its timers and
/// routines (on <see cref="Behaviour"/>) keep running until it is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool pendingAwake;
    internal bool startQueued;
    internal int registryIndex = -1;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject?.name ?? "";
        set { if (gameObject != null) gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called for every component of an object when the application is closing.</summary>
    protected internal virtual void OnApplicationQuit() { }
}
