namespace Engine;

/// <summary>A text file loaded by path.</summary>
public sealed class TextAsset
{
    public string text { get; }
    public string path { get; }
    public TextAsset(string path, string text) { this.path = path; this.text = text; }
    public override string ToString() => text;
}

/// <summary>A resource that cannot be had, named by its path: missing or unreadable.</summary>
public abstract class ResourceException : Exception
{
    public string ResourcePath { get; }
    protected ResourceException(string path, string message, Exception? cause) : base(message, cause) => ResourcePath = path;
}

/// <summary>No resource at the path.</summary>
public sealed class ResourceNotFoundException : ResourceException
{
    public ResourceNotFoundException(string path, string? detail = null)
        : base(path, $"Resource not found: '{path}'" + (detail != null ? $" ({detail})" : "") + $" under {Resources.Root}", null) { }
}

/// <summary>A file at the path that its loader could not read; the loader's error is the cause.</summary>
public sealed class ResourceUnreadableException : ResourceException
{
    public ResourceUnreadableException(string path, Exception cause)
        : base(path, $"Resource '{path}' cannot be read: {cause.Message}", cause) { }
}

/// <summary>A resource load that a routine can yield on; loads complete on the frame they start.</summary>
public sealed class ResourceRequest : CustomYieldInstruction
{
    public object? asset { get; internal set; }
    public bool isDone { get; internal set; }
    public override bool keepWaiting => !isDone;
}

/// <summary>
/// Resources by extension-less path under the assets folder ("map/1", "fonts/Press Start",
/// "Prefabs/bullet"). Each type has loaders, tried in registration order; templates come from the
/// code registry first. Results are cached per type and path. <see cref="Load{T}"/> returns null
/// for a missing path, as callers that probe expect, and logs the path; <see cref="Require{T}"/>
/// throws a <see cref="ResourceNotFoundException"/> naming it. A file that is there but that its
/// loader cannot read is a <see cref="ResourceUnreadableException"/> from either, with the
/// loader's error as its cause.
/// </summary>
public static class Resources
{
    static readonly Dictionary<Type, List<Func<string, object?>>> Loaders = new();
    static readonly Dictionary<(Type, string), object> Cache = new();
    static string? _root;

    /// <summary>The assets folder: "assets" beside the executable unless set.</summary>
    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set { _root = value; Cache.Clear(); }
    }

    static Resources()
    {
        RegisterLoader<TextAsset>(path =>
        {
            var file = FindFile(path, ".json", ".txt", ".xml", ".tmx", ".strings", "");
            return file == null ? null : new TextAsset(path, File.ReadAllText(file));
        });
        RegisterLoader<Template>(Templates.Get);
    }

    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        if (!Loaders.TryGetValue(typeof(T), out var list)) Loaders[typeof(T)] = list = new();
        list.Add(p => loader(p));
    }

    /// <summary>
    /// The file for a logical path with the first of the extensions that exists, or null. Paths
    /// are ours, but none may leave the assets folder: no "..", no absolute path, nothing that
    /// resolves outside the root.
    /// </summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (path.Contains("..") || Path.IsPathRooted(path)) return null;
        var root = Path.GetFullPath(Root);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var basePath = Path.GetFullPath(Path.Combine(root, path));
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (!candidate.StartsWith(rootWithSeparator, StringComparison.Ordinal)) continue;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static T? Load<T>(string path) where T : class
    {
        var found = TryLoad<T>(path);
        if (found == null) Log.Warning($"Resource not found: '{path}' ({typeof(T).Name})");
        return found;
    }

    /// <summary>Loads without logging a miss.</summary>
    public static T? TryLoad<T>(string path) where T : class
    {
        if (Cache.TryGetValue((typeof(T), path), out var cached)) return (T)cached;
        if (!Loaders.TryGetValue(typeof(T), out var list)) return null;
        foreach (var loader in list)
        {
            object? result;
            try { result = loader(path); }
            catch (ResourceException) { throw; }
            catch (Exception ex) { throw new ResourceUnreadableException(path, ex); }
            if (result is T t)
            {
                Cache[(typeof(T), path)] = t;
                return t;
            }
        }
        return null;
    }

    public static T Require<T>(string path) where T : class =>
        TryLoad<T>(path) ?? throw new ResourceNotFoundException(path, typeof(T).Name);

    public static ResourceRequest LoadAsync<T>(string path) where T : class =>
        new() { asset = TryLoad<T>(path), isDone = true };

    /// <summary>Drops cached resources (tests that swap the assets folder).</summary>
    public static void ClearCache() => Cache.Clear();

    /// <summary>Drops one cached resource of a type, so the next load asks the loaders again.</summary>
    internal static void Forget<T>(string path) => Cache.Remove((typeof(T), path));
}
