using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// A plain scene for window tests: the title in the
/// game's pixel font over a dark background, and the loading animation when the atlas has it.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";
    const string LoadingSprite = "Prefabs/loading-sheet/loading-0";
    const string LoadingAnimation = "Prefabs/loading-sheet/Loading";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex("#1D2B53");

        var title = new GameObject("Title").AddComponent<TextMesh>();
        title.font = Resources.Load<Font>("fonts/Press Start");
        title.text = Program.Title.ToUpperInvariant();
        title.fontSize = 48;
        title.color = Color.FromHex("#FFEC27");
        title.transform.position = new Vector3(0, 1.2f, 0);

        var atlas = Resources.TryLoad<SpriteAtlas>(RenderResources.AtlasPath);
        var sprite = atlas?.GetSprite(LoadingSprite) ?? atlas?.GetSprites().FirstOrDefault();
        if (sprite == null) return;
        var go = new GameObject("Loading");
        go.transform.position = new Vector3(0, -0.8f, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        if (atlas!.GetAnimation(LoadingAnimation) is { } clip) go.AddComponent<Animator>().clip = clip;
    }
}
