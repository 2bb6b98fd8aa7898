using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// Keeps the battle screen in shape for the window, every frame.
///
/// The map is drawn at a whole number of window pixels a cell (crisp tiles), as large as the
/// window allows; the field and its frame cover it on the canvas.
///
/// Wide windows (room beside the map for the panel and the controls): the map is centred with a
/// small margin above and below, the left panel is centred in the space left of it and the booster
/// bar (two by two) in the space right of it, under the pause button in the top-right corner; the
/// pad and the joystick sit in the lower-left corner and the fire button in the lower-right, all
/// shrunk (to no less than a quarter) when a narrower window leaves less room than a 16:9 one.
///
/// Tall windows (square or portrait, where that room would shrink the HUD below legibility): the
/// panel's rows and the enemy icons go in a band above the map, the controls in a band below it
/// with the booster bar (in one row) between the pad and the fire button, at full size; the map
/// takes what is left, so the HUD stays readable and the controls never sit on the field.
/// </summary>
public sealed class BattleScreenLayout : Component
{
    public const float MapSize = 4.16f;
    public const int Cells = 52;
    /// <summary>Part of the window's height kept free above and below the map, together.</summary>
    public const float Margin = 0.06f;
    /// <summary>Canvas units beside the map that the panel and the controls are drawn for.</summary>
    public const float SideRoom = 300f;
    /// <summary>Below this share of <see cref="SideRoom"/> the window counts as tall.</summary>
    public const float TallBelow = 0.6f;
    /// <summary>The bands of a tall window, in canvas units: the HUD above the map, the controls below.</summary>
    public const float HudBand = 150f, ControlBand = 280f, BandGap = 12f;
    /// <summary>The frame's art is 432 pixels around a 416-pixel field.</summary>
    const float FrameRatio = 432f / 416f;

    internal Camera? camera;
    internal Canvas? canvas;
    internal RectTransform? field;
    internal RectTransform? borderHolder;
    internal RectTransform? border;
    internal RectTransform? left;
    /// <summary>The panel's stage, lives and score rows, and its enemy icons.</summary>
    internal RectTransform[]? rows;
    internal RectTransform? enemies;
    internal RectTransform? pad, stick, fire;
    /// <summary>The right panel with the booster bar, and the pause button.</summary>
    internal RectTransform? right, pause;
    internal BoosterGroup? boosters;

    /// <summary>The scale the side panel and the controls got last (1 at 16:9 and wider, and in a tall window).</summary>
    public float SideScale { get; private set; } = 1f;
    /// <summary>Whether the last layout put the HUD and the controls above and below the map.</summary>
    public bool Tall { get; private set; }

    Vector2[]? _rowPlaces;
    Vector2 _enemiesPlace;

    /// <summary>Window pixels a map cell takes in a wide window of that height (at least 1).</summary>
    public static int CellPixels(int screenHeight) => Math.Max(1, (int)(screenHeight * (1f - Margin) / Cells));

    protected override void Awake() => Apply();
    protected override void Update() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        float s = canvas != null ? canvas.scaleFactor : 1f;
        if (s <= 0f) return;
        float canvasWidth = Screen.width / s, canvasHeight = Screen.height / s;
        int cell = CellPixels(Screen.height);
        float side = (canvasWidth - cell * Cells / s) / 2f / SideRoom;
        Tall = side < TallBelow;
        float fieldY = 0f;
        if (Tall)
        {
            // The map gets the height the two bands leave, and no more than the width allows.
            float free = (Screen.height - (HudBand + ControlBand + 4 * BandGap) * s) / FrameRatio;
            cell = Math.Max(1, Math.Min((int)(Screen.width * (1f - Margin) / Cells), (int)(free / Cells)));
            float size = cell * Cells / s;
            // The bands and the map together are centred; the map's offset is whole window pixels.
            fieldY = MathF.Round((ControlBand - HudBand) / 2f * s) / s;
            if (canvasHeight < size + HudBand + ControlBand) fieldY = 0f;
        }
        float ppu = cell / (MapSize / Cells);
        if (camera != null && !camera.IsDestroyed)
        {
            camera.orthographicSize = Screen.height / (2f * ppu);
            // The map's centre is drawn fieldY canvas units above the window's centre.
            float shift = fieldY * s / ppu;
            camera.transform.position = new Vector3(MapSize / 2, MapSize / 2 - shift, camera.transform.position.Z);
        }
        if (canvas == null || field == null) return;
        float mapSize = cell * Cells / s;
        field.anchorMin = field.anchorMax = new Vector2(0.5f, 0.5f);
        field.sizeDelta = new Vector2(mapSize, mapSize);
        field.anchoredPosition = new Vector2(0, fieldY);
        if (borderHolder != null && border != null)
        {
            // The battle gives the frame its own size; the holder scales it around the field.
            float b = border.sizeDelta.X > 0 ? border.sizeDelta.X : 320f;
            float frame = mapSize * FrameRatio / b;
            borderHolder.sizeDelta = Vector2.Zero;
            borderHolder.localScale = new Vector3(frame, frame, 1);
        }
        if (Tall) PlaceTall(canvasWidth, canvasHeight, mapSize, fieldY);
        else PlaceWide(canvasWidth, canvasHeight, mapSize, Math.Clamp(side, 0.25f, 1f));
    }

    /// <summary>The panel beside the map, its rows stacked; the controls in the lower corners.</summary>
    void PlaceWide(float canvasWidth, float canvasHeight, float mapSize, float k)
    {
        SideScale = k;
        RestorePanel();
        if (left != null)
        {
            left.localScale = new Vector3(2 * k, 2 * k, 1);
            float l = left.rect.width * 2 * k, h = left.rect.height * 2 * k;
            // Centred in the space beside the field: x = -B/2 - L/2 - ((C - B)/2 - L)/2; its top level with the field's.
            left.anchoredPosition = new Vector2(-mapSize / 2 - l / 2 - ((canvasWidth - mapSize) / 2 - l) / 2, mapSize / 2 - h / 2);
        }
        Corner(pad, new Vector2(0, 0), new Vector2(150, 150) * k, k);
        Corner(stick, new Vector2(0, 0), new Vector2(150, 150) * k, k);
        Corner(fire, new Vector2(1, 0), new Vector2(-150, 150) * k, k);
        PlacePause(k);
        if (right != null)
        {
            right.anchorMin = right.anchorMax = new Vector2(0.5f, 0.5f);
            boosters?.PlaceCards(tall: false);
            var size = BoosterGroup.Size(tall: false);
            right.sizeDelta = size;
            right.localScale = new Vector3(k, k, 1);
            float r = size.X * k, half = canvasHeight / 2f;
            // Between the pause button above and the fire button below, in the room right of the field.
            float top = half - (GameLayer.PauseInset + PauseHalf + BandGap) * k;
            float bottom = -half + (150f + FireHalf + BandGap) * k;
            right.anchoredPosition = new Vector2(mapSize / 2 + r / 2 + ((canvasWidth - mapSize) / 2 - r) / 2, (top + bottom) / 2f);
        }
    }

    /// <summary>Half the pause button and half the fire button, in canvas units at full size.</summary>
    const float PauseHalf = 38f, FireHalf = Controls.FireSize / 2f;

    /// <summary>The rows side by side and the enemy icons after them above the map; the controls under it.</summary>
    void PlaceTall(float canvasWidth, float canvasHeight, float mapSize, float fieldY)
    {
        SideScale = 1f;
        if (left != null && rows != null && enemies != null)
        {
            _rowPlaces ??= rows.Select(r => r.anchoredPosition).ToArray();
            if (_enemiesPlace == default) _enemiesPlace = enemies.anchoredPosition;
            // In the panel's half units: the rows at the first row's height, side by side, then the
            // icon grid with its top level with theirs; the whole line centred over the map.
            float rowWidth = GameLayer.LeftPanelWidth, grid = enemies.rect.width, gap = 8f;
            float line = rows.Length * rowWidth + gap + grid;
            float y = _rowPlaces[0].Y, top = y + GameLayer.HudRowHeight / 2f;
            for (int i = 0; i < rows.Length; i++)
                rows[i].anchoredPosition = new Vector2(-line / 2f + rowWidth / 2f + i * rowWidth, y);
            enemies.anchoredPosition = new Vector2(line / 2f - grid / 2f, top - enemies.rect.height / 2f);
            // A window too narrow for the line shrinks it, never below half size.
            float k = Math.Clamp((canvasWidth - 2 * BandGap) / (2 * line), 0.5f, 1f);
            left.localScale = new Vector3(2 * k, 2 * k, 1);
            // The panel's top edge at the top of the band above the field.
            float bandTop = Math.Min(canvasHeight / 2f - BandGap, fieldY + mapSize * FrameRatio / 2f + BandGap + HudBand);
            float half = left.rect.height * k; // half the panel's height in canvas units (it is drawn at 2k)
            left.anchoredPosition = new Vector2(0, bandTop - half - top * 2 * k);
        }
        // The controls' band under the field: the pad and the joystick to the left, fire to the right.
        float fieldBottom = fieldY - mapSize * FrameRatio / 2f;
        float centre = Math.Max(-canvasHeight / 2f + ControlBand / 2f, fieldBottom - BandGap - ControlBand / 2f);
        float fromBottom = centre + canvasHeight / 2f;
        float x = MathF.Max(150f, canvasWidth / 2f - 180f);
        Corner(pad, new Vector2(0.5f, 0), new Vector2(-x, fromBottom), 1f);
        Corner(stick, new Vector2(0.5f, 0), new Vector2(-x, fromBottom), 1f);
        Corner(fire, new Vector2(0.5f, 0), new Vector2(x, fromBottom), 1f);
        PlacePause(1f);
        if (right != null)
        {
            // One row between the pad and the fire button, shrunk where a narrow window leaves less room.
            boosters?.PlaceCards(tall: true);
            var size = BoosterGroup.Size(tall: true);
            right.sizeDelta = size;
            float room = 2 * (x - Controls.PadSize / 2f) - 2 * BandGap;
            float k = Math.Clamp(room / size.X, 0.5f, 1f);
            right.localScale = new Vector3(k, k, 1);
            right.anchorMin = right.anchorMax = new Vector2(0.5f, 0);
            right.anchoredPosition = new Vector2(0, fromBottom);
        }
    }

    /// <summary>Puts the panel's rows back where the template stacked them.</summary>
    void RestorePanel()
    {
        if (rows == null || _rowPlaces == null || enemies == null) return;
        for (int i = 0; i < rows.Length; i++) rows[i].anchoredPosition = _rowPlaces[i];
        enemies.anchoredPosition = _enemiesPlace;
    }

    /// <summary>The pause button in the window's top-right corner, at its own size times k.</summary>
    void PlacePause(float k)
    {
        if (pause == null) return;
        pause.anchorMin = pause.anchorMax = Vector2.One;
        pause.anchoredPosition = new Vector2(-GameLayer.PauseInset, -GameLayer.PauseInset) * k;
        pause.localScale = new Vector3(k, k, 1);
    }

    static void Corner(RectTransform? rt, Vector2 anchor, Vector2 at, float k)
    {
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.localScale = new Vector3(k, k, 1);
    }
}
