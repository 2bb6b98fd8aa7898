using System.Numerics;
using Engine;

namespace Desktop.Host;

/// <summary>
/// The full-screen stand-in for a rewarded advert: a plain placeholder card drawn over the game
/// in an overlay pass above the UI canvases, with a countdown, a progress bar and a button.
/// Watched to the end it reports rewarded (the player may close it then, or it closes itself a
/// moment later); skipped earlier, with the button or Escape, it reports closed without reward.
///
/// While it is up the game's clock stands still (time scale 0, restored after) and the game
/// receives no input: the input source is swapped for a shield that reports nothing, and the
/// stand-in reads the real source itself. Main thread only; one at a time.
/// </summary>
public sealed class StandInAdvert
{
    /// <summary>Above the UI canvases (order 0).</summary>
    public const int OverlayOrder = 1000;

    /// <summary>How long the "reward earned" card stays before it closes itself.</summary>
    public const float Linger = 1.5f;

    const string FontPath = "fonts/Arial Bold";

    static StandInAdvert? _current;

    readonly float _countdown;
    readonly Action<bool> _closed;
    readonly Action<IGraphics> _draw;
    readonly Action _step;
    IInputSource? _realInput;
    ShieldInput? _shield;
    float _savedTimeScale = 1f;
    float _elapsed;
    bool _open;
    bool _pressedOnButton;
    bool _drawnWatched;
    bool _heldSaid;
    Rect _button;
    Texture? _white;
    IGraphics? _whiteFor;

    /// <summary>The stand-in on screen, or null.</summary>
    public static StandInAdvert? Current => _current;

    /// <summary>
    /// While set and true, a stand-in watched to the end stays on screen instead of closing itself
    /// (the player can still close it), so a screenshot need not race it. Read on the main thread.
    /// </summary>
    public static Func<bool>? HoldWhenWatched { get; set; }

    /// <summary>The line logged once a stand-in held by <see cref="HoldWhenWatched"/> has been drawn watched to the end.</summary>
    public const string HeldLine = "DesktopNative: stand-in advert watched to the end and held on screen";

    StandInAdvert(float countdown, Action<bool> closed)
    {
        _countdown = countdown;
        _closed = closed;
        _draw = Draw;
        _step = Step;
    }

    /// <summary>Puts a stand-in on screen; null (and nothing shown) while another one is up. The callback gets whether the reward was earned.</summary>
    public static StandInAdvert? Open(float countdown, Action<bool> closed)
    {
        if (_current != null) return null;
        var advert = new StandInAdvert(countdown, closed);
        advert.Begin();
        return advert;
    }

    public bool Watched => _elapsed >= _countdown;
    public float Remaining => MathF.Max(0f, _countdown - _elapsed);

    /// <summary>The button in window pixels (y down), as last drawn.</summary>
    public Rect Button => _button;

    void Begin()
    {
        _current = this;
        _open = true;
        _savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        _realInput = Input.Source;
        _shield = new ShieldInput(_realInput);
        Input.Source = _shield;
        RenderPipeline.AddOverlay(OverlayOrder, _draw);
        GameLoop.BeforeUpdate += _step;
        Log.Info($"DesktopNative: stand-in advert on screen ({_countdown:0.#} s to the reward)");
    }

    /// <summary>Ends the advert as the player would: with the reward only when it was watched to the end.</summary>
    public void Close() => End(Watched);

    void End(bool rewarded)
    {
        if (!_open) return;
        _open = false;
        GameLoop.BeforeUpdate -= _step;
        RenderPipeline.RemoveOverlay(_draw);
        // The game gets its input back from the next frame on, so the press or key that closed
        // the advert does not also act on the screen beneath it.
        var shield = _shield;
        var real = _realInput!;
        Action? restore = null;
        restore = () =>
        {
            GameLoop.BeforeUpdate -= restore;
            if (ReferenceEquals(Input.Source, shield)) Input.Source = real;
        };
        GameLoop.BeforeUpdate += restore;
        Time.timeScale = _savedTimeScale;
        if (ReferenceEquals(_current, this)) _current = null;
        Log.Info(rewarded ? "DesktopNative: stand-in advert watched to the end" : "DesktopNative: stand-in advert closed early, no reward");
        _closed(rewarded);
    }

    void Step()
    {
        if (!_open) return;
        _elapsed += Time.unscaledDeltaTime;
        var input = _realInput!;
        if (input.GetKeyDown(KeyCode.Escape)) { End(Watched); return; }
        var pointer = input.PointerPosition;
        var over = _button.Contains(pointer);
        if (input.GetPointerDown(0)) _pressedOnButton = over;
        if (input.GetPointerUp(0))
        {
            var click = _pressedOnButton && over;
            _pressedOnButton = false;
            if (click) { End(Watched); return; }
        }
        if (_elapsed < _countdown + Linger) return;
        if (HoldWhenWatched?.Invoke() != true) { End(true); return; }
        // A frame drawn watched ended before this step began: the card is in the window now.
        if (_drawnWatched && !_heldSaid)
        {
            _heldSaid = true;
            Log.Info(HeldLine);
        }
    }

    // ---- drawing: window pixels, y down ------------------------------------------------------

    static readonly Color Dim = new(0.03f, 0.04f, 0.07f, 0.94f);
    static readonly Color Card = Color.FromHex("#F5F2EA");
    static readonly Color Ink = Color.FromHex("#1F2430");
    static readonly Color Muted = Color.FromHex("#6B7080");
    static readonly Color Picture = Color.FromHex("#DCE3EA");
    static readonly Color Hill = Color.FromHex("#9DB0C2");
    static readonly Color FarHill = Color.FromHex("#B9C7D4");
    static readonly Color Sun = Color.FromHex("#F2C14E");
    static readonly Color Badge = Color.FromHex("#F2C14E");
    static readonly Color Accent = Color.FromHex("#2F7D6D");
    static readonly Color Track = Color.FromHex("#D9D4C7");

    void Draw(IGraphics g)
    {
        if (!_open) return;
        _drawnWatched = Watched;
        float w = g.ScreenWidth, h = g.ScreenHeight;
        g.DrawRectangle(new Rect(0, 0, w, h), Dim);

        var cw = MathF.Min(w * 0.8f, 900f);
        var ch = MathF.Min(h * 0.82f, 560f);
        var card = new Rect((w - cw) / 2, (h - ch) / 2, cw, ch);
        g.DrawRectangle(card, Card);
        var pad = MathF.Round(ch * 0.05f);
        var font = Resources.TryLoad<Font>(FontPath);
        var unit = ch / 560f;

        // Top bar: the "AD" badge and label on the left, the button on the right.
        var barH = MathF.Round(34 * unit);
        var badge = new Rect(card.x + pad, card.y + pad, MathF.Round(44 * unit), barH);
        g.DrawRectangle(badge, Badge);
        Text(g, font, "AD", badge, 18 * unit, Ink);
        Label(g, font, "Sample advert", new Vector2(badge.x + badge.width + 12 * unit, badge.y + barH / 2), 17 * unit, Muted);

        var label = Watched ? "Close" : "Skip";
        var bw = MathF.Round(120 * unit);
        _button = new Rect(card.x + cw - pad - bw, card.y + pad, bw, barH);
        g.DrawRectangle(_button, Watched ? Accent : Color.White);
        g.DrawRectangleLines(_button, MathF.Max(1f, 2 * unit), Watched ? Accent : Muted);
        Text(g, font, label, _button, 17 * unit, Watched ? Color.White : Ink);

        // The picture: the usual "image goes here" mark, hills under a sun.
        var top = card.y + pad + barH + pad;
        var bottomBlock = MathF.Round(150 * unit);
        var picture = new Rect(card.x + pad, top, cw - 2 * pad, card.y + ch - pad - bottomBlock - top);
        DrawPicture(g, picture);

        // Headline, line and the reward progress.
        var y = picture.y + picture.height + 18 * unit;
        Label(g, font, "Your advert could be here", new Vector2(card.x + pad, y + 16 * unit), 30 * unit, Ink);
        Label(g, font, "A stand-in advert of the desktop build: nothing real is shown and nothing is tracked.", new Vector2(card.x + pad, y + 52 * unit), 16 * unit, Muted);

        var barY = card.y + ch - pad - 40 * unit;
        var track = new Rect(card.x + pad, barY, cw - 2 * pad, MathF.Round(10 * unit));
        g.DrawRectangle(track, Track);
        var done = Math.Clamp(_elapsed / _countdown, 0f, 1f);
        g.DrawRectangle(new Rect(track.x, track.y, MathF.Round(track.width * done), track.height), Accent);
        var status = Watched ? "Reward earned. Thanks for watching!" : $"Reward in {MathF.Ceiling(Remaining):0} s";
        Label(g, font, status, new Vector2(card.x + pad, barY + 28 * unit), 17 * unit, Watched ? Accent : Ink);
        if (!Watched) LabelRight(g, font, "Skip now and there is no reward", new Vector2(card.x + cw - pad, barY + 28 * unit), 15 * unit, Muted);
    }

    void DrawPicture(IGraphics g, Rect r)
    {
        g.DrawRectangle(r, Picture);
        if (r.width <= 0 || r.height <= 0) return;
        g.BeginClip(r);
        var white = White(g);
        var horizon = r.y + r.height * 0.72f;
        var s = r.height * 0.62f;
        Diamond(g, white, new Vector2(r.x + r.width * 0.62f, horizon), s * 0.9f, FarHill);
        Diamond(g, white, new Vector2(r.x + r.width * 0.38f, horizon), s * 1.15f, Hill);
        g.DrawRectangle(new Rect(r.x, horizon, r.width, r.y + r.height - horizon), Hill);
        var sun = new Vector2(r.x + r.width * 0.78f, r.y + r.height * 0.28f);
        var sunSize = r.height * 0.16f;
        for (var degrees = 0f; degrees < 90f; degrees += 22.5f) Square(g, white, sun, sunSize, degrees, Sun);
        g.EndClip();
    }

    Texture White(IGraphics g)
    {
        if (_white == null || !ReferenceEquals(_whiteFor, g))
        {
            _white = g.CreateTexture("standin/white", 1, 1, new byte[] { 255, 255, 255, 255 });
            _whiteFor = g;
        }
        return _white;
    }

    static void Diamond(IGraphics g, Texture white, Vector2 centre, float diagonal, Color color) =>
        Square(g, white, centre, diagonal / MathF.Sqrt(2f), 45f, color);

    static void Square(IGraphics g, Texture white, Vector2 centre, float side, float degrees, Color color) =>
        g.DrawTexture(white, new Rect(0, 0, 1, 1), new Rect(centre.X, centre.Y, side, side), new Vector2(side / 2, side / 2), degrees, color);

    static void Text(IGraphics g, Font? font, string text, Rect box, float size, Color color)
    {
        if (font == null) return;
        var m = g.MeasureText(font, text, size);
        g.DrawText(font, text, new Vector2(MathF.Round(box.x + (box.width - m.X) / 2), MathF.Round(box.y + (box.height - m.Y) / 2)), size, color);
    }

    /// <summary>Text whose left edge is at x and whose middle is at y.</summary>
    static void Label(IGraphics g, Font? font, string text, Vector2 leftMiddle, float size, Color color)
    {
        if (font == null) return;
        var m = g.MeasureText(font, text, size);
        g.DrawText(font, text, new Vector2(MathF.Round(leftMiddle.X), MathF.Round(leftMiddle.Y - m.Y / 2)), size, color);
    }

    static void LabelRight(IGraphics g, Font? font, string text, Vector2 rightMiddle, float size, Color color)
    {
        if (font == null) return;
        var m = g.MeasureText(font, text, size);
        g.DrawText(font, text, new Vector2(MathF.Round(rightMiddle.X - m.X), MathF.Round(rightMiddle.Y - m.Y / 2)), size, color);
    }

    /// <summary>The game's view of input while the advert is up: nothing pressed, no focus.</summary>
    sealed class ShieldInput : IInputSource
    {
        readonly IInputSource _real;
        public ShieldInput(IInputSource real) => _real = real;
        public void Poll() => _real.Poll();
        public bool GetKey(KeyCode key) => false;
        public bool GetKeyDown(KeyCode key) => false;
        public bool GetKeyUp(KeyCode key) => false;
        public Vector2 PointerPosition => _real.PointerPosition;
        public bool GetPointer(int button) => false;
        public bool GetPointerDown(int button) => false;
        public bool GetPointerUp(int button) => false;
        public bool GetGamepadButton(GamepadButton button) => false;
        public Vector2 GamepadStick => Vector2.Zero;
        public bool HasFocus => false;
        public string TypedText => "";
    }
}
