namespace Engine;

/// <summary>
/// An object template: code that builds an object tree and sets its fields. Instantiating runs
/// the builder with waking held back, places the new root, then wakes every component built, in
/// the order they were added. Templates are registered under their resource path
/// ("Prefabs/bullet") and loaded with <see cref="Resources.Load{T}"/>.
/// </summary>
public sealed class Template
{
    readonly Func<GameObject> _build;
    public string path { get; }

    public Template(string path, Func<GameObject> build)
    {
        this.path = path;
        _build = build;
    }

    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        World.BeginBuild();
        GameObject root;
        try
        {
            root = _build();
            if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        }
        finally
        {
            World.EndBuild();
        }
        return root;
    }
}

/// <summary>The code registry of templates by path.</summary>
public static class Templates
{
    static readonly Dictionary<string, Template> Registered = new(StringComparer.Ordinal);

    public static Template Register(string path, Func<GameObject> build)
    {
        var t = new Template(path, build);
        Registered[path] = t;
        Resources.Forget<Template>(path); // a load after this gets the new builder
        return t;
    }

    public static Template? Get(string path) => Registered.GetValueOrDefault(path);

    public static bool Contains(string path) => Registered.ContainsKey(path);

    public static IEnumerable<string> Paths => Registered.Keys;
}
