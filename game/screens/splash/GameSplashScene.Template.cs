using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The start-up scene, the game's first: the menu's background under the logo, the loading text
/// followed by its four dots, the version in the bottom-right corner, and the black
/// image over everything that the fade shrinks away. <see cref="GameSplashScene"/> does the work.
/// </summary>
public sealed partial class GameSplashScene
{
    public const string Name = "SplashScene";

    /// <summary>Gap between the loading text and its first dot, and from dot to dot.</summary>
    public const float DotGap = 10f, DotSpacing = 14f;

    /// <summary>The loading text's height from the centre: on the sky, above the art's wall.</summary>
    public const float LoadingY = -190f;

    public static GameSplashScene Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Color.Black;

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        UiKit.Background("Background", canvas.transform, "menu_background", MenuScene.Sky);
        UiKit.Icon("Logo", canvas.transform, "logo", new Vector2(0, 120), new Vector2(668, 124));

        var splash = canvas.gameObject.AddComponent<GameSplashScene>();
        splash.canvas_ = canvas;
        splash.loadingTxt_ = UiKit.Label("LoadingText", canvas.transform, "", new Vector2(600, 50), new Vector2(0, LoadingY), TextRole.Title);
        var dots = new Text[4];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = UiKit.Label("Dot" + (i + 1), canvas.transform, ".", new Vector2(20, 50), new Vector2(0, LoadingY), TextRole.Title);
            dots[i].gameObject.SetActive(false);
        }
        (splash._dot1, splash._dot2, splash._dot3, splash._dot4) = (dots[0], dots[1], dots[2], dots[3]);
        splash.version_ = UiKit.Label("Version", canvas.transform, "", new Vector2(300, 30), new Vector2(-20, 16), TextRole.Caption, Anchor.BottomRight);
        splash.version_.alignment = TextAnchor.MiddleRight;

        splash.fadeOutUIImage_ = UiKit.Fill("FadeOut", canvas.transform, Color.Black);
        return splash;
    }
}
