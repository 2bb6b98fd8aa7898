namespace Engine;

/// <summary>
/// The loaders for drawing resources, registered once by <see cref="GameLoop.Initialize"/>:
/// - Font: "fonts/Press Start" is assets/fonts/Press Start.ttf (or .otf);
/// - Texture: a PNG at the path;
/// - Sprite: a standalone PNG at the path first (its whole picture, pivot at the centre),
///   otherwise the sprite of that name in the atlas <see cref="AtlasPath"/>;
/// - SpriteAtlas: a name table (.json) beside its texture;
/// - AnimationClip: the animation of that name in the atlas.
/// Textures are made by the backend current at load time (<see cref="GameLoop.Graphics"/>).
/// </summary>
public static class RenderResources
{
    /// <summary>The game's one sprite atlas.</summary>
    public const string AtlasPath = "sprites/atlas";

    static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        Resources.RegisterLoader<Font>(p =>
        {
            var f = Resources.FindFile(p, ".ttf", ".otf");
            return f == null ? null : GameLoop.Graphics.LoadFont(p, f);
        });
        Resources.RegisterLoader<Texture>(p =>
        {
            var f = Resources.FindFile(p, ".png");
            return f == null ? null : GameLoop.Graphics.LoadTexture(f);
        });
        Resources.RegisterLoader<SpriteAtlas>(p =>
        {
            var f = Resources.FindFile(p, ".json");
            return f == null ? null : SpriteAtlas.Load(p, f, GameLoop.Graphics);
        });
        Resources.RegisterLoader<Sprite>(p =>
        {
            if (Resources.FindFile(p, ".png") != null && Resources.TryLoad<Texture>(p) is { } t)
                return new Sprite(p, t, new Rect(0, 0, t.width, t.height));
            return Resources.TryLoad<SpriteAtlas>(AtlasPath)?.GetSprite(p);
        });
        Resources.RegisterLoader<AnimationClip>(p => Resources.TryLoad<SpriteAtlas>(AtlasPath)?.GetAnimation(p));
    }
}
