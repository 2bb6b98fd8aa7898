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

    internal static void ResetForTests()
    {
        instance = null;
        MissingNames.Clear();
        _placeholder = null;
    }

    protected override void Start()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        else if (instance != this) { Destroy(this); }
        if (spritesOtherDict_ != null && spriteDic_.Count == 0) LoadSprite("");
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>The sprite of that name; a name missing from the atlas gives none and is logged once, however often it is asked for.</summary>
    public Sprite? CloneSprite(string atlasName)
    {
        if (spriteDic_.Count == 0 && spritesOtherDict_ == null)
        {
            // A bare lookup still finds the game's sprites through the resources.
            Sprite? found = null;
            try { found = Resources.TryLoad<Sprite>(atlasName); }
            catch (ResourceException ex) { if (MissingNames.Add(atlasName)) Log.Error(ex.Message); }
            if (found != null) return found;
        }
        if (spriteDic_.TryGetValue(atlasName, out var sprite)) return sprite;
        if (MissingNames.Add(atlasName)) Log.Error("The Provided atlas `" + atlasName + "` does not exist!");
        return null;
    }

    /// <summary>
    /// The sprite of that name, or <see cref="Placeholder"/> when the atlas lacks it: for what must
    /// be seen to play (the tanks), a loud square rather than nothing.
    /// </summary>
    public Sprite SpriteOrPlaceholder(string atlasName) => CloneSprite(atlasName) ?? Placeholder;

    static readonly HashSet<string> MissingNames = new(StringComparer.Ordinal);
    static Sprite? _placeholder;

    /// <summary>Size of the placeholder in pixels: a tank's square.</summary>
    public const int PlaceholderSize = 32;

    /// <summary>
    /// What a missing sprite draws: a magenta and black checkerboard of a tank's size, a colour no
    /// sprite of the game uses, so a missing name is seen at once.
    /// </summary>
    public static Sprite Placeholder
    {
        get
        {
            if (_placeholder != null) return _placeholder;
            const int n = PlaceholderSize, square = 8;
            var rgba = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    bool magenta = ((x / square) + (y / square)) % 2 == 0;
                    int i = (y * n + x) * 4;
                    rgba[i] = magenta ? (byte)255 : (byte)0;
                    rgba[i + 1] = 0;
                    rgba[i + 2] = magenta ? (byte)255 : (byte)0;
                    rgba[i + 3] = 255;
                }
            var texture = GameLoop.Graphics.CreateTexture(PlaceholderName, n, n, rgba);
            return _placeholder = new Sprite(PlaceholderName, texture, new Rect(0, 0, n, n));
        }
    }

    public const string PlaceholderName = "missing-sprite";

    /// <summary>Fills the table from the atlas; two sprites of one name throw.</summary>
    public void LoadSprite(string spriteBaseName)
    {
        if (spritesOtherDict_ == null) return;
        foreach (var s in spritesOtherDict_.GetSprites())
            spriteDic_.Add(s.name.Replace("(Clone)", ""), s);
    }
}
