using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The scene "GameScene": the battle in a 1280 x 720 landscape window.
///
/// World: the map covers [0, 4.16] x [0, 4.16]; the camera looks at its centre and is sized so
/// the map fills the window's height less a small margin, at a whole number of window pixels a
/// cell (13 at 720 high), so tiles stay crisp at any window size (<see cref="BattleScreenLayout"/>).
/// The background sprite sits under the map; the stage's objects live under "NodePrefabs".
///
/// Canvas (scaled from 1280 x 720): the HUD layer holds the field's frame and warning overlay over
/// the map, the game-over picture's holder, the left panel (stage, lives, score, the 5 x 4 enemy
/// icons) centred in the space left of the map, the direction pad and the joystick in the lower
/// left corner and the fire button in the lower right.
///
/// Until the battle screen host exists, <see cref="GameSceneBootstrap"/> starts the battle.
/// </summary>
public static class GameSceneTemplate
{
    public const string SceneName = "GameScene";
    public const string HudFont = "fonts/Press Start";

    /// <summary>Left panel width in its own units (half canvas units); it sets the enemy icons' spacing.</summary>
    public const float LeftPanelWidth = 110f;

    public static void Register()
    {
        ControlTemplates.Register();
        BattleTemplates.Register();
        SceneManager.Register(SceneName, () => Build());
    }

    static readonly Color Backdrop = Color.FromHex("#14141E");
    static readonly Color HudText = Color.FromHex("#FFF1E8");
    static readonly Color HudAccent = Color.FromHex("#FFEC27");

    /// <summary>Builds the scene's objects; the battle itself starts in the bootstrap's steps.</summary>
    public static Game Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Backdrop;
        camera.transform.position = new Vector3(BattleScreenLayout.MapSize / 2, BattleScreenLayout.MapSize / 2, -10);

        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(BattleScreenLayout.MapSize / 2, BattleScreenLayout.MapSize / 2, 0);
        bg.AddComponent<SpriteRenderer>().sortingOrder = -100;

        var nodes = new GameObject("NodePrefabs");

        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();

        var hud = Rect("HUD", canvasObject.transform);
        hud.StretchToParent();

        // The field: the map's square on screen, sized each frame by the layout.
        var field = Rect("Field", hud);
        var borderHolder = Rect("BorderHolder", field);
        var border = new GameObject("Border").AddComponent<RawImage>();
        border.rectTransform.SetParent(borderHolder, false);
        border.raycastTarget = false;
        if (Resources.TryLoad<Sprite>("frame_field") is { } frame)
        {
            border.texture = frame.texture;
            border.uvRect = new Rect(frame.rect.x / frame.texture.width, frame.rect.y / frame.texture.height,
                frame.rect.width / frame.texture.width, frame.rect.height / frame.texture.height);
        }
        else border.color = Color.Clear;

        var warning = new GameObject("Warning");
        var warningImage = warning.AddComponent<Image>();
        warningImage.raycastTarget = false;
        warningImage.color = new Color(1, 0, 0, 100 / 255f);
        warningImage.rectTransform.SetParent(field, false);
        warningImage.rectTransform.StretchToParent();
        warning.SetActive(false);

        var content = Rect("WidgetContent", field);
        content.localScale = new Vector3(2, 2, 1);

        // Left panel: stage, lives, score and the enemy icons, laid out in half canvas units and
        // shown twice as large, so the 26-pixel HUD icons and the 32-pixel tanks stay crisp.
        var left = Rect("WidgetLeft", hud);
        left.sizeDelta = new Vector2(LeftPanelWidth, 300);
        left.localScale = new Vector3(2, 2, 1);
        var stage = HudRow(left, "Stage", "hud-stage", -14, HudAccent);
        var lives = HudRow(left, "Lives", "hud-lives", -46, HudText);
        var score = HudRow(left, "Score", "hud-score", -78, HudText);
        var enemyLeft = Rect("WidgetEnemyLeft", left);
        // Centred pivot: the icons' positions are taken from the widget's centre.
        enemyLeft.anchorMin = enemyLeft.anchorMax = new Vector2(0.5f, 1f);
        enemyLeft.pivot = new Vector2(0.5f, 0.5f);
        enemyLeft.anchoredPosition = new Vector2(0, -104 - 35);
        // Four icons of 14 with the spacing the panel's width gives: the grid's own width.
        enemyLeft.sizeDelta = new Vector2(56 + 3 * (LeftPanelWidth - 56) / 5, 70);

        // Controls in the lower corners.
        var padHolder = Rect("JoystickTransform", hud);
        Corner(padHolder, new Vector2(0, 0), new Vector2(150, 150));
        var stickHolder = Rect("VariableJoystickHolder", hud);
        Corner(stickHolder, new Vector2(0, 0), new Vector2(150, 150));
        var stick = ControlTemplates.BuildJoystick(stickHolder);
        var fireHolder = Rect("FireTransform", hud);
        Corner(fireHolder, new Vector2(1, 0), new Vector2(-150, 150));

        var gameObject = new GameObject("Game");
        var game = gameObject.AddComponent<Game>();
        game._border = border;
        game._tileBase = new Engine.Tilemaps.Tile();
        game._variableJoystick = stick;
        game._widgetEnemyLeft = enemyLeft;
        game._widgetLeft = left;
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

        var layout = canvasObject.AddComponent<BattleScreenLayout>();
        layout.camera = camera;
        layout.canvas = canvas;
        layout.field = field;
        layout.borderHolder = borderHolder;
        layout.border = border.rectTransform;
        layout.left = left;
        layout.corners = new[] { padHolder, stickHolder, fireHolder };

        gameObject.AddComponent<GameSceneBootstrap>().game = game;
        return game;
    }

    static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    static void Corner(RectTransform rt, Vector2 corner, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = corner;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = offset;
    }

    /// <summary>An icon and a text on one row of the left panel, y from the panel's top.</summary>
    static Text HudRow(RectTransform panel, string name, string icon, float y, Color colour)
    {
        var row = Rect(name, panel);
        row.anchorMin = row.anchorMax = new Vector2(0.5f, 1f);
        row.pivot = new Vector2(0.5f, 0.5f);
        row.sizeDelta = new Vector2(LeftPanelWidth, 26);
        row.anchoredPosition = new Vector2(0, y);

        var iconObject = new GameObject(name + "Icon");
        var image = iconObject.AddComponent<Image>();
        image.sprite = Resources.TryLoad<Sprite>(icon);
        image.raycastTarget = false;
        var irt = image.rectTransform;
        irt.SetParent(row, false);
        irt.anchorMin = irt.anchorMax = new Vector2(0, 0.5f);
        irt.sizeDelta = new Vector2(26, 26);
        irt.anchoredPosition = new Vector2(13, 0);

        var textObject = new GameObject(name + "Text");
        var text = textObject.AddComponent<Text>();
        text.font = Resources.TryLoad<Font>(HudFont);
        text.fontSize = 12;
        text.color = colour;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
        var shadow = textObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.8f);
        shadow.effectDistance = new Vector2(1, -1);
        var trt = text.rectTransform;
        trt.SetParent(row, false);
        trt.anchorMin = new Vector2(0, 0);
        trt.anchorMax = new Vector2(1, 1);
        trt.offsetMin = new Vector2(34, 0);
        trt.offsetMax = Vector2.Zero;
        return text;
    }
}

/// <summary>
/// Keeps the battle screen in shape for the window: the camera shows the map at a whole number of
/// window pixels a cell, as large as the height allows with a small margin; the field and its
/// frame cover the map on the canvas; the left panel is centred in the space left of the field.
/// </summary>
public sealed class BattleScreenLayout : Component
{
    public const float MapSize = 4.16f;
    public const int Cells = 52;
    /// <summary>Part of the window's height kept free above and below the map, together.</summary>
    public const float Margin = 0.06f;

    public Camera? camera;
    public Canvas? canvas;
    public RectTransform? field;
    public RectTransform? borderHolder;
    public RectTransform? border;
    public RectTransform? left;
    /// <summary>The control holders in the window's corners, placed for a 16:9 window.</summary>
    public RectTransform[]? corners;
    /// <summary>The scale the side panel and the controls got last (1 at 16:9 and wider).</summary>
    public float sideScale { get; private set; } = 1f;

    /// <summary>Canvas units beside the map that the panel and the controls are drawn for.</summary>
    public const float SideRoom = 300f;

    Vector2[]? _cornerOffsets;

    /// <summary>Window pixels a map cell takes at that window height (at least 1).</summary>
    public static int CellPixels(int screenHeight) => Math.Max(1, (int)(screenHeight * (1f - Margin) / Cells));

    protected override void Awake() => Apply();
    protected override void Update() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        int cell = CellPixels(Screen.height);
        float ppu = cell / (MapSize / Cells);
        if (camera != null && !camera.IsDestroyed)
        {
            camera.orthographicSize = Screen.height / (2f * ppu);
            camera.transform.position = new Vector3(MapSize / 2, MapSize / 2, camera.transform.position.Z);
        }
        if (canvas == null || field == null) return;
        float s = canvas.scaleFactor;
        if (s <= 0f) return;
        float size = cell * Cells / s; // the map's side in canvas units
        field.anchorMin = field.anchorMax = new Vector2(0.5f, 0.5f);
        field.sizeDelta = new Vector2(size, size);
        field.anchoredPosition = Vector2.Zero;
        if (borderHolder != null && border != null)
        {
            // The frame's art is 432 pixels around a 416-pixel field.
            float b = border.sizeDelta.X > 0 ? border.sizeDelta.X : 320f;
            float frame = size * 432f / 416f / b;
            borderHolder.sizeDelta = Vector2.Zero;
            borderHolder.localScale = new Vector3(frame, frame, 1);
        }
        // The side panel and the controls are drawn for the room a 16:9 window leaves beside
        // the map; a narrower window shrinks them so they stay clear of it.
        float c = canvas.rectTransform.rect.width;
        float k = Math.Clamp((c - size) / 2 / SideRoom, 0.25f, 1f);
        sideScale = k;
        if (left != null)
        {
            left.localScale = new Vector3(2 * k, 2 * k, 1);
            float l = left.rect.width * 2 * k, h = left.rect.height * 2 * k;
            // Centred in the space beside the field: x = -B/2 - L/2 - ((C - B)/2 - L)/2; its top level with the field's.
            left.anchoredPosition = new Vector2(-size / 2 - l / 2 - ((c - size) / 2 - l) / 2, size / 2 - h / 2);
        }
        if (corners != null)
        {
            _cornerOffsets ??= corners.Select(r => r.anchoredPosition).ToArray();
            for (int i = 0; i < corners.Length; i++)
            {
                corners[i].localScale = new Vector3(k, k, 1);
                corners[i].anchoredPosition = _cornerOffsets[i] * k;
            }
        }
    }
}

/// <summary>
/// Starts the battle of "GameScene" the way the battle screen host will: initialise on creation,
/// start on the first frame, and answer the battle's outcomes. Until the host exists its answers
/// are log lines, a fail goes straight to the game-over picture, and a death with three stored
/// stars respawns the player at once. The host replaces this component.
/// </summary>
public sealed class GameSceneBootstrap : Behaviour
{
    public Game? game;

    protected override void Awake() => game?.Initialize();

    protected override void Start()
    {
        if (game == null) return;
        var g = game;
        // Until the result screen exists, a pass moves on to the next stage and a game over
        // starts the stage again with fresh lives, so the desktop build can be played through.
        g.SetPassGameCallback(() =>
        {
            Log.Info($"GameScene: stage {g.levelNo_} passed");
            Invoke("NextStage", () => OpenStage(g.levelNo_ >= Level.MaxLevel ? Level.MinLevel : g.levelNo_ + 1, fresh: false), 2.5f);
        });
        g.SetFailGameCallback(() =>
        {
            Log.Info($"GameScene: stage {g.levelNo_} lost");
            g.EndGame();
        });
        g.SetEndGameCallback(() =>
        {
            Log.Info($"GameScene: game over on stage {g.levelNo_}");
            Invoke("Retry", () => OpenStage(g.levelNo_, fresh: true), 3f);
        });
        g.SetCallbackOnPlayerDead(player =>
        {
            Log.Info("GameScene: player down with stars kept; respawning");
            g._level?.RespawnPlayer(player, false);
            g.ResumeGame();
        });
        g.StartGame();
    }

    static void OpenStage(int stage, bool fresh)
    {
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        store.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        store.SaveGame(Preferences.DataFieldId.UnlockLevel, stage, true);
        if (fresh)
        {
            store.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
            store.SaveGame(Preferences.DataFieldId.CurrentScore, 0);
            store.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 0);
        }
        SceneManager.LoadScene(GameSceneTemplate.SceneName);
    }
}
