namespace Engine;

/// <summary>
/// A named object in a scene: a transform, a tag, an active flag and its components.
/// Created objects become roots of the active scene (or of the scene being built).
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new();
    bool _activeSelf = true;

    public Transform transform { get; private set; }
    public string tag { get; set; } = Untagged;
    public int layer { get; set; }
    public Scene? scene { get; internal set; }

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform { gameObject = this };
        _components.Add(transform);
        transform.awoken = true;
        transform.started = true;
        SceneManager.activeScene.AddRoot(this);
        scene = SceneManager.activeScene;
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t._parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        World.ActivationChanged(this, was);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component. A transform subclass replaces the object's transform, keeps its place in
    /// the tree, and then has the lifecycle of any component; asking for the kind of transform the
    /// object already has returns that one. Outside template building the new component wakes at
    /// once on an active object.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'");
        if (typeof(Transform).IsAssignableFrom(type) && type.IsInstanceOfType(transform)) return transform;
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create component {type.Name}"));
        c.gameObject = this;
        if (c is Transform t)
        {
            t.CopyFrom(transform);
            _components[0] = t;
            transform = t;
            World.Register(t);
            return t;
        }
        _components.Add(c);
        World.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, includeInactive, list);
        return list.ToArray();

        static void Collect(GameObject go, bool inactive, List<T> into)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform._children) Collect(child.gameObject, inactive, into);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// The first active object of that name in any loaded scene. A name with "/" is a path of
    /// names, parent to child: "Panel/Close" is a "Close" whose parent is a "Panel" anywhere, and
    /// a leading "/" ("/Canvas/Panel") makes the first name a scene root.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (!name.Contains('/'))
        {
            foreach (var go in SceneManager.AllObjects())
                if (go.name == name && go.activeInHierarchy) return go;
            return null;
        }
        bool fromRoot = name.StartsWith('/');
        var parts = name.TrimStart('/').Split('/');
        foreach (var go in SceneManager.AllObjects())
            if (go.activeInHierarchy && EndsWithPath(go.transform, parts, fromRoot)) return go;
        return null;
    }

    static bool EndsWithPath(Transform t, string[] parts, bool fromRoot)
    {
        Transform? at = t;
        for (int i = parts.Length - 1; i >= 0; i--, at = at._parent)
            if (at == null || at.name != parts[i]) return false;
        return !fromRoot || at == null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllObjects())
            if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in SceneManager.AllObjects())
            if (go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Every live component of the type on active objects of the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in SceneManager.AllObjects())
            if (go.activeInHierarchy)
                foreach (var c in go._components)
                    if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        var all = FindObjectsOfType<T>();
        return all.Length > 0 ? all[0] : null;
    }
}
