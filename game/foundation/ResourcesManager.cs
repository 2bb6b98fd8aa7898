using Engine;

namespace velmora;

/// <summary>Finds sprites by name in the one sprite atlas; lives for the whole process.</summary>
public sealed class ResourcesManager : Behaviour
{
    public const string AtlasPath = "sprites/atlas";

    public SpriteAtlas? spritesOtherDict_;
    readonly Dictionary<string, Sprite> spriteDic_ = new();
    static ResourcesManager? instance;

    /// <summary>The live lookup; without one, a bare lookup on a new object.</summary>
    public static ResourcesManager Instance()
    {
        if (instance == null || instance.IsDestroyed)
        {
            instance = new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        }
        return instance;
    }

    /// <summary>A lookup over the game's atlas, as the first scene's template sets it up.</summary>
    public static ResourcesManager Create()
    {
        var go = new GameObject("ResourcesManager");
        var manager = go.AddComponent<ResourcesManager>();
        manager.spritesOtherDict_ = Resources.Load<SpriteAtlas>(AtlasPath);
        if (instance == null || instance.IsDestroyed) instance = manager;
        if (manager.spritesOtherDict_ != null && manager.spriteDic_.Count == 0) manager.LoadSprite("");
        return manager;
    }

    internal static void ResetForTests() => instance = null;

    protected override void Start()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        else if (instance != this) { Destroy(this); }
        if (spritesOtherDict_ != null && spriteDic_.Count == 0) LoadSprite("");
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>The sprite of that name; a missing name is logged and gives none.</summary>
    public Sprite? CloneSprite(string atlasName)
    {
        if (spriteDic_.Count == 0 && spritesOtherDict_ == null)
        {
            // A bare lookup still finds the game's sprites through the resources.
            var found = Resources.TryLoad<Sprite>(atlasName);
            if (found != null) return found;
        }
        if (spriteDic_.TryGetValue(atlasName, out var sprite)) return sprite;
        Log.Error("The Provided atlas `" + atlasName + "` does not exist!");
        return null;
    }

    /// <summary>Fills the table from the atlas; two sprites of one name throw.</summary>
    public void LoadSprite(string spriteBaseName)
    {
        if (spritesOtherDict_ == null) return;
        foreach (var s in spritesOtherDict_.GetSprites())
            spriteDic_.Add(s.name.Replace("(Clone)", ""), s);
    }
}
