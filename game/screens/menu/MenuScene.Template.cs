using System.Numerics;
using Engine;
using Engine.UI;
using velmora;

/// <summary>
/// The scene "MenuScene": the menu's background, the logo, the big play button (the stage
/// button) with the tap-to-play text under it, the gift button in the top-right corner, the
/// settings and exit buttons in the bottom corners, the sibling-promotion button (kept hidden),
/// and the black image over everything that the opening fade shrinks away. Every dialog of the
/// menu opens on this canvas.
/// </summary>
public sealed partial class MenuScene
{
    /// <summary>The round buttons' size (their sprites' native size) and their corners' distance from the window's edges.</summary>
    public const float CornerButton = 76f, Margin = 24f;

    /// <summary>The night sky at the top of the menu's art, carried on above it in a tall window.</summary>
    public static readonly Color Sky = Color.FromHex("#2C2440");

    public static MenuScene Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Color.Black;

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        UiKit.Background("Background", canvas.transform, "menu_background", Sky);
        UiKit.Icon("Logo", canvas.transform, "logo", new Vector2(0, 190), new Vector2(668, 124));

        var menu = canvas.gameObject.AddComponent<MenuScene>();
        menu._canvas = canvas;

        var stage = UiKit.IconButton("BtnStage", canvas.transform, "btn_play", new Vector2(0, -10), new Vector2(152, 152));
        stage.onClick.AddListener(menu.OnStageClicked);
        menu._taptoplay = UiKit.Label("TapToPlay", canvas.transform, "", new Vector2(900, 60), new Vector2(0, -140), TextRole.Title);

        const float m = Margin;
        var gift = UiKit.IconButton("BtnGift", canvas.transform, "btn_gift", new Vector2(-m, -m), new Vector2(CornerButton, CornerButton), Anchor.TopRight);
        gift.onClick.AddListener(menu.OnDailyGiftButtonPressed);
        var settings = UiKit.IconButton("BtnSettings", canvas.transform, "btn_settings", new Vector2(m, m), new Vector2(CornerButton, CornerButton), Anchor.BottomLeft);
        settings.onClick.AddListener(menu.OnSettingsButtonPressed);
        var exit = UiKit.IconButton("BtnExit", canvas.transform, "btn_exit", new Vector2(-m, m), new Vector2(CornerButton, CornerButton), Anchor.BottomRight);
        exit.onClick.AddListener(menu.OnExitClicked);
        var promote = UiKit.IconButton("BtnPromote", canvas.transform, "btn_promote", new Vector2(m, -m), new Vector2(CornerButton, CornerButton), Anchor.TopLeft);
        promote.onClick.AddListener(menu.OnPromoteButtonPressed);
        menu._promoteNode = promote.gameObject;

        menu.fadeOutUIImage = UiKit.Fill("FadeOut", canvas.transform, Color.Black);
        return menu;
    }
}
