using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The scene "GameScene": the battle.
///
/// World: the map covers [0, 4.16] x [0, 4.16]; the camera is sized so the map is drawn at a whole
/// number of window pixels a cell, so tiles stay crisp at any window size
/// (<see cref="BattleScreenLayout"/>). The background sprite sits under the map; the stage's
/// objects live under "NodePrefabs".
///
/// Canvas (scaled from 1280 x 720): the HUD layer holds the field's frame and warning overlay over
/// the map, the left panel (stage, lives, score, the 5 x 4 enemy icons), the right panel with the
/// booster bar (<see cref="BoosterGroup"/>), the pause button, the direction pad and the joystick
/// holders and the fire button's holder. Where they go is the layout's business: beside the field
/// in a landscape window, above and below it in a square or portrait one. Over the HUD lie the
/// pause overlay (<see cref="PauseLayer"/>, hidden) and the opening fade; dialogs open on top.
///
/// <see cref="GameLayer"/> hosts the battle: it starts it after the fade and answers its outcomes.
/// </summary>
public sealed partial class GameLayer
{
    public const string Name = "GameScene";

    /// <summary>Left panel width in its own units (half canvas units); it sets the enemy icons' spacing.</summary>
    public const float LeftPanelWidth = 110f;
    public const float LeftPanelHeight = 300f;
    /// <summary>Height of a HUD row in the panel's units.</summary>
    public const float HudRowHeight = 26f;

    static readonly Color Backdrop = Color.FromHex("#14141E");
    static readonly Color HudText = Color.FromHex("#FFF1E8");
    static readonly Color HudAccent = Color.FromHex("#FFEC27");

    /// <summary>Builds the scene's objects; the battle itself starts in the host's steps.</summary>
    public static Game Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Backdrop;
        camera.transform.position = new Vector3(BattleScreenLayout.MapSize / 2, BattleScreenLayout.MapSize / 2, -10);

        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(BattleScreenLayout.MapSize / 2, BattleScreenLayout.MapSize / 2, 0);
        bg.AddComponent<SpriteRenderer>().sortingOrder = -100;

        var nodes = new GameObject("NodePrefabs");

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var hud = UiKit.Stretch("HUD", canvas.transform);

        // The field: the map's square on screen, sized each frame by the layout.
        var field = UiKit.Rect("Field", hud);
        var borderHolder = UiKit.Rect("BorderHolder", field);
        var border = UiKit.Rect("Border", borderHolder, new Vector2(320, 320)).gameObject.AddComponent<RawImage>();
        border.raycastTarget = false;
        if (UiKit.Sprite("frame_field") is { } frame)
        {
            border.texture = frame.texture;
            border.uvRect = new Rect(frame.rect.x / frame.texture.width, frame.rect.y / frame.texture.height,
                frame.rect.width / frame.texture.width, frame.rect.height / frame.texture.height);
        }
        else border.color = Color.Clear;

        var warning = UiKit.Fill("Warning", field, new Color(1, 0, 0, 100 / 255f)).gameObject;
        warning.SetActive(false);

        var content = UiKit.Rect("WidgetContent", field);
        content.localScale = new Vector3(2, 2, 1);

        // Left panel: stage, lives, score and the enemy icons, laid out in half canvas units and
        // shown twice as large, so the 26-pixel HUD icons and the 32-pixel tanks stay crisp.
        var left = UiKit.Rect("WidgetLeft", hud, new Vector2(LeftPanelWidth, LeftPanelHeight));
        left.localScale = new Vector3(2, 2, 1);
        var stage = HudRow(left, "Stage", "hud-stage", -14, HudAccent);
        var lives = HudRow(left, "Lives", "hud-lives", -46, HudText);
        var score = HudRow(left, "Score", "hud-score", -78, HudText);
        // Centred pivot: the icons' positions are taken from the widget's centre.
        // Four icons of 14 with the spacing the panel's width gives: the grid's own width.
        var enemyLeft = UiKit.Rect("WidgetEnemyLeft", left, new Vector2(56 + 3 * (LeftPanelWidth - 56) / 5, 70), new Vector2(0, -104 - 35), Anchor.Top);
        enemyLeft.pivot = new Vector2(0.5f, 0.5f);

        // Right panel: the booster bar, and the pause button in the window's top-right corner.
        var right = UiKit.Rect("WidgetRight", hud, BoosterGroup.Size(tall: false));
        var boosters = BoosterGroup.Build(right, canvas);
        var pause = UiKit.IconButton("BtnPause", hud, "btn_pause", new Vector2(-PauseInset, -PauseInset), new Vector2(76, 76), Anchor.TopRight);
        pause.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);

        // Control holders; the layout places them.
        var padHolder = UiKit.Rect("JoystickTransform", hud, anchor: Anchor.BottomLeft);
        var stickHolder = UiKit.Rect("VariableJoystickHolder", hud, anchor: Anchor.BottomLeft);
        var stick = Controls.BuildJoystick(stickHolder);
        var fireHolder = UiKit.Rect("FireTransform", hud, anchor: Anchor.BottomRight);
        foreach (var holder in new[] { padHolder, stickHolder, fireHolder }) holder.pivot = new Vector2(0.5f, 0.5f);

        var game = new GameObject("Game").AddComponent<Game>();
        game._border = border;
        game._tileBase = new Engine.Tilemaps.Tile();
        game._variableJoystick = stick;
        game._widgetEnemyLeft = enemyLeft;
        game._widgetLeft = left;
        game._boosterGroup = boosters;
        game._fireTransform = fireHolder;
        game._joystickTransform = padHolder;
        game._textStage = stage;
        game._textPlayerLive = lives;
        game._textScore = score;
        game._widgetContent = content;
        game._canvas = canvas;
        game.warning_ = warning;
        game.bg_ = bg;
        game.layerHUD_ = hud.gameObject;
        game.nodePrefabs_ = nodes.transform;

        var layout = canvas.gameObject.AddComponent<BattleScreenLayout>();
        layout.camera = camera;
        layout.canvas = canvas;
        layout.field = field;
        layout.borderHolder = borderHolder;
        layout.border = border.rectTransform;
        layout.left = left;
        layout.rows = new[] { stage.rectTransform.parent as RectTransform, lives.rectTransform.parent as RectTransform, score.rectTransform.parent as RectTransform }!;
        layout.enemies = enemyLeft;
        layout.pad = padHolder;
        layout.stick = stickHolder;
        layout.fire = fireHolder;
        layout.right = right;
        layout.boosters = boosters;
        layout.pause = pause.GetComponent<RectTransform>();

        var overlay = PauseLayer.Build(canvas);
        var fade = UiKit.Fill("FadeOut", canvas.transform, Backdrop);

        var host = new GameObject("GameLayer").AddComponent<GameLayer>();
        host.layerHUD_ = hud.gameObject;
        host.widgetLeft_ = left;
        host.widgetRight_ = right;
        host.boarder_ = border.rectTransform;
        host.layerPause_ = overlay;
        host.canvas_ = canvas;
        host.widgetGame_ = game;
        host.fadeOutUIImage = fade;
        host.node_ = nodes;
        pause.onClick.AddListener(host.OnPauseClicked);
        return game;
    }

    /// <summary>How far the pause button's centre sits from the window's top and right edges.</summary>
    public const float PauseInset = 56f;

    /// <summary>An icon and a text on one row of the left panel, y from the panel's top.</summary>
    static Text HudRow(RectTransform panel, string name, string icon, float y, Color colour)
    {
        var row = UiKit.Rect(name, panel, new Vector2(LeftPanelWidth, HudRowHeight), new Vector2(0, y), Anchor.Top);
        row.pivot = new Vector2(0.5f, 0.5f);
        UiKit.Icon(name + "Icon", row, icon, new Vector2(13, 0), new Vector2(HudRowHeight, HudRowHeight), Anchor.Left).rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var text = UiKit.Label(name + "Text", row, "", Vector2.Zero, role: TextRole.Hud, anchor: Anchor.Stretch);
        text.rectTransform.offsetMin = new Vector2(34, 0);
        text.rectTransform.offsetMax = Vector2.Zero;
        text.color = colour;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.GetComponent<Shadow>()!.effectColor = new Color(0, 0, 0, 0.8f);
        return text;
    }
}
