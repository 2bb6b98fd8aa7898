using System.Numerics;

namespace Engine.Tilemaps;

/// <summary>
/// Draws the <see cref="Tilemap"/> on the same object: each occupied cell's sprite, its pivot on
/// the point of the cell at the same fractions (so a cell-sized sprite fills its cell whatever its
/// pivot, and a larger one grows out of the cell from there), tinted by the cell's colour and the
/// layer's. Tile edges are rounded to whole screen pixels from the cell corners, so neighbouring
/// tiles meet without seams at any zoom. The layer is drawn unrotated (maps are never rotated);
/// its position and scale are honoured. Nothing is allocated per frame.
///
/// Cached (the default, where the backend keeps off-screen pictures): the cells are drawn once
/// into a picture of the layer's part of the window, and each frame puts that picture on the
/// screen in one draw. Layers of one grid drawn one right after another in the world pass (the
/// ground, the walls, the houses) share one picture, the first of them drawing it. A changed
/// cell is drawn again in the very frame it is drawn next, only there: its rectangle (and the
/// reach of the layer's largest tile around it) is cleared and every tile of the shared layers
/// that reaches into it drawn again, in order. The whole picture is drawn again when the window,
/// the camera or a layer moves or is resized, when the layers sharing it change, when a layer's
/// bounds or colour change or it is cleared, and when a tile larger than any before is set.
/// What reaches the screen is the naive drawing's, pixel for pixel, for tiles whose pixels are
/// opaque or clear (see <see cref="RenderTexture"/>); <see cref="cached"/> false draws cell by cell.
/// </summary>
public sealed class TilemapRenderer : Renderer
{
    Tilemap? _map;

    /// <summary>Keeps the layer in an off-screen picture (where the backend has them); false draws every cell each frame.</summary>
    public bool cached { get; set; } = true;

    Tilemap? Map
    {
        get
        {
            if (_map == null || _map.IsDestroyed) _map = GetComponent<Tilemap>();
            return _map;
        }
    }

    /// <summary>How this layer's cells land on the screen this frame.</summary>
    struct Mapping
    {
        public Vector2 s0, sx, sy;
        public float kx, ky;
        public int screenW, screenH;

        public readonly bool Valid => kx > 0 && ky > 0;
        public readonly bool SameAs(in Mapping o) => s0 == o.s0 && sx == o.sx && sy == o.sy && screenW == o.screenW && screenH == o.screenH;
    }

    Mapping _mapping;

    bool Measure(RenderContext context)
    {
        _mapping = default;
        var map = Map;
        if (map == null) return false;
        var cs = map.cellSize;
        if (cs.X <= 0 || cs.Y <= 0) return false;
        // The layer's cells map to the screen affinely: a corner, and one step per cell on each axis.
        var s0 = context.WorldToScreen(map.CellToWorld(new Vector3Int(0, 0)));
        var sx = context.WorldToScreen(map.CellToWorld(new Vector3Int(1, 0))) - s0;
        var sy = context.WorldToScreen(map.CellToWorld(new Vector3Int(0, 1))) - s0;
        _mapping = new Mapping
        {
            s0 = s0, sx = sx, sy = sy,
            // Screen pixels per layer-local world unit.
            kx = sx.X / cs.X, ky = -sy.Y / cs.Y,
            screenW = context.Graphics.ScreenWidth, screenH = context.Graphics.ScreenHeight,
        };
        return _mapping.Valid;
    }

    /// <summary>The tile's rectangle on the screen, in whole pixels; false when it draws nothing.</summary>
    bool TileRect(Vector3Int cell, Sprite sprite, out Rect drawn)
    {
        ref readonly var m = ref _mapping;
        var center = m.s0 + (cell.x + sprite.pivot.X) * m.sx + (cell.y + sprite.pivot.Y) * m.sy;
        float w = sprite.rect.width / sprite.pixelsPerUnit * m.kx;
        float h = sprite.rect.height / sprite.pixelsPerUnit * m.ky;
        float left = center.X - sprite.pivot.X * w;
        float top = center.Y - (1f - sprite.pivot.Y) * h;
        float l = MathF.Round(left), t = MathF.Round(top);
        float r = MathF.Round(left + w), b = MathF.Round(top + h);
        drawn = new Rect(l, t, r - l, b - t);
        return r > l && b > t;
    }

    /// <summary>Draws one occupied cell if it reaches into <paramref name="within"/>.</summary>
    void DrawCell(IGraphics g, Tilemap map, int k, in Rect within)
    {
        var cell = map.OccupiedCell(k, out var tile, out var cellColor);
        var sprite = tile.sprite;
        if (sprite == null) return;
        var tint = cellColor * map.color;
        if (tint.a <= 0f || !TileRect(cell, sprite, out var d)) return;
        if (d.xMax <= within.x || d.yMax <= within.y || d.x >= within.xMax || d.y >= within.yMax) return;
        g.DrawTexture(sprite.texture, sprite.rect, d, Vector2.Zero, 0f, tint);
    }

    public override void Render(RenderContext context)
    {
        var map = Map;
        var below = context.Neighbour(-1) as SpriteRenderer;
        // Asked the same as the sprite asked a moment ago: then it left its drawing to this layer.
        if (below != null && !TakesAsBase(below, context)) below = null;
        if (!Measure(context) || map == null)
        {
            Drop(context.Graphics);
            below?.Draw(context);
            return;
        }
        bool pictured = cached && context.Graphics.KeepsPictures;
        if (pictured && Joins(context.Neighbour(-1) as TilemapRenderer))
        {
            Drop(context.Graphics); // drawn in the picture of the layer before
            return;
        }
        _base = below;
        if (pictured && DrawCached(context)) return;
        Drop(context.Graphics);
        below?.Draw(context);
        if (!pictured) DrawDirectly(context.Graphics);
        else foreach (var layer in _layers) layer.DrawDirectly(context.Graphics);
    }

    /// <summary>
    /// Whether the sprite drawn right before this layer goes into its picture as the picture's
    /// ground: a plain, unturned sprite under a cached layer that begins a picture. Asked by the
    /// sprite of the layer drawn next after it, and by the layer of the sprite drawn right before.
    /// </summary>
    internal bool TakesAsBase(SpriteRenderer sprite, RenderContext context) =>
        cached && context.Graphics.KeepsPictures && sprite.material == null && Map != null &&
        sprite.Place(context, out _, out _, out _, out float rot) && rot == 0f && Measure(context);

    // The sprite under the picture this frame, and where it was drawn into it.
    SpriteRenderer? _base;
    (Sprite? sprite, Rect src, Rect dst, Color color) _baseDrawn;

    (Sprite? sprite, Rect src, Rect dst, Color color) BaseNow(RenderContext context)
    {
        if (_base == null || !_base.Place(context, out var src, out var dst, out _, out _)) return default;
        return (_base.sprite, src, dst, _base.color);
    }

    void DrawBase(IGraphics g, in (Sprite? sprite, Rect src, Rect dst, Color color) b, in Rect within)
    {
        if (b.sprite == null) return;
        var d = b.dst;
        if (d.xMax <= within.x || d.yMax <= within.y || d.x >= within.xMax || d.y >= within.yMax) return;
        g.DrawTexture(b.sprite.texture, b.src, d, Vector2.Zero, 0f, b.color);
    }

    void DrawDirectly(IGraphics g)
    {
        var map = Map!;
        _changes.Clear();
        map.TakeChanges(_changes);
        _changes.Clear();
        var screen = new Rect(0, 0, _mapping.screenW, _mapping.screenH);
        for (int k = 0, n = map.tileCount; k < n; k++) DrawCell(g, map, k, screen);
    }

    /// <summary>Whether this layer is drawn in <paramref name="before"/>'s picture: cached layers of one grid, placed alike.</summary>
    bool Joins(TilemapRenderer? before) =>
        before != null && before.cached && before.Map is { } m && Map is { } mine && m.layoutGrid is { } grid &&
        grid == mine.layoutGrid && before._mapping.Valid && before._mapping.SameAs(_mapping);

    // The picture, where it sits on the screen, the layers drawn in it and how far a tile reaches beyond its cell.
    RenderTexture? _picture;
    Rect _area;
    readonly List<TilemapRenderer> _layers = new(), _drawn = new();
    readonly List<Vector3Int> _changes = new();
    readonly List<int> _slots = new();
    Mapping _pictured;
    int _reach;
    long _pictureFrame = -2;

    // Past this many changed cells in a frame, drawing the whole picture again costs less.
    const int MostCellsRedrawn = 48;
    // Layers with fewer tiles are drawn cell by cell: a picture costs a window of memory.
    const int FewestCellsPictured = 100;

    bool DrawCached(RenderContext context)
    {
        var g = context.Graphics;
        _layers.Clear();
        _layers.Add(this);
        for (int i = 1; context.Neighbour(i) is TilemapRenderer next && next.Measure(context) && next.cached && next.Joins(_layers[^1]); i++)
            _layers.Add(next);

        // A picture not put on the screen last frame may have missed changes taken by another layer.
        var baseNow = BaseNow(context);
        bool whole = _picture == null || !_pictured.SameAs(_mapping) || !SameLayers() || _pictureFrame != context.Frame - 1 || !baseNow.Equals(_baseDrawn);
        int changed = 0;
        foreach (var layer in _layers)
        {
            layer._changes.Clear();
            whole |= layer.Map!.TakeChanges(layer._changes);
            changed += layer._changes.Count;
            if (!whole) foreach (var cell in layer._changes) whole |= layer.Reach(cell) > _reach || layer.Outside(cell, _area);
        }
        whole |= changed > MostCellsRedrawn;
        _pictureFrame = context.Frame;

        if (whole)
        {
            _reach = 0;
            int tiles = 0;
            foreach (var layer in _layers)
            {
                _reach = Math.Max(_reach, layer.Reach());
                tiles += layer.Map!.tileCount;
            }
            // A few cells cost less drawn than a picture of up to the window's size does kept.
            if (tiles < FewestCellsPictured) return false;
            var area = Area(baseNow.sprite == null ? default : baseNow.dst);
            if (area.width <= 0 || area.height <= 0) { Drop(g); Remember(); return true; }
            // The picture's pixels are the window's, from its top-left corner to the area's far
            // one: the cells land on exactly the pixels they would on the screen, and sample their
            // sprites alike.
            int pw = (int)MathF.Ceiling(area.xMax), ph = (int)MathF.Ceiling(area.yMax);
            if (_picture == null || _picture.width != pw || _picture.height != ph)
            {
                Drop(g);
                _picture = g.CreateRenderTexture(pw, ph);
                if (_picture == null) return false;
            }
            _area = area;
            g.BeginTarget(_picture);
            g.ClearTarget(area);
            DrawBase(g, baseNow, area);
            foreach (var layer in _layers)
                for (int k = 0, n = layer.Map!.tileCount; k < n; k++) layer.DrawCell(g, layer.Map, k, area);
            g.EndTarget();
            Remember();
            _baseDrawn = baseNow;
        }
        else
        {
            bool began = false;
            foreach (var layer in _layers)
                foreach (var cell in layer._changes)
                {
                    if (!began) { g.BeginTarget(_picture!); began = true; }
                    Redraw(g, cell);
                }
            if (began) g.EndTarget();
        }
        foreach (var layer in _layers) layer._changes.Clear();
        g.DrawTarget(_picture!, _area);
        return true;
    }

    bool SameLayers()
    {
        if (_drawn.Count != _layers.Count) return false;
        for (int i = 0; i < _drawn.Count; i++) if (_drawn[i] != _layers[i]) return false;
        return true;
    }

    void Remember()
    {
        _pictured = _mapping;
        _drawn.Clear();
        _drawn.AddRange(_layers);
    }

    /// <summary>Cells a tile of this layer reaches beyond its own on any side (tiles larger than a cell).</summary>
    int Reach()
    {
        var map = Map!;
        int most = 0;
        for (int k = 0, n = map.tileCount; k < n; k++)
        {
            map.OccupiedCell(k, out var tile, out _);
            most = Math.Max(most, Reach(tile.sprite, map.cellSize));
        }
        return most;
    }

    int Reach(Vector3Int cell) => Reach(Map!.GetTile(cell)?.sprite, Map!.cellSize);

    static int Reach(Sprite? s, Vector3 cs)
    {
        if (s == null) return 0;
        float cells = MathF.Max(s.rect.width / s.pixelsPerUnit / cs.X, s.rect.height / s.pixelsPerUnit / cs.Y);
        return Math.Max(0, (int)MathF.Ceiling(cells - 1f - 1e-4f));
    }

    /// <summary>The window's part the layers' tiles cover (so no pixel is put on the screen for nothing), and a pixel more.</summary>
    Rect Area(Rect under)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (under.width > 0 && under.height > 0)
        {
            x0 = under.x; y0 = under.y; x1 = under.xMax; y1 = under.yMax;
        }
        foreach (var layer in _layers)
        {
            var map = layer.Map!;
            for (int k = 0, n = map.tileCount; k < n; k++)
            {
                var cell = map.OccupiedCell(k, out var tile, out _);
                if (tile.sprite is not { } sprite || !layer.TileRect(cell, sprite, out var d)) continue;
                x0 = MathF.Min(x0, d.x); y0 = MathF.Min(y0, d.y); x1 = MathF.Max(x1, d.xMax); y1 = MathF.Max(y1, d.yMax);
            }
        }
        if (x1 < x0) return default;
        float l = MathF.Max(0, x0 - 1), t = MathF.Max(0, y0 - 1);
        float r = MathF.Min(_mapping.screenW, x1 + 1), b = MathF.Min(_mapping.screenH, y1 + 1);
        return new Rect(l, t, MathF.Max(0, r - l), MathF.Max(0, b - t));
    }

    /// <summary>Whether a changed cell's tile falls outside the picture (then it is drawn again whole, larger).</summary>
    bool Outside(Vector3Int cell, in Rect area)
    {
        if (Map!.GetTile(cell)?.sprite is not { } sprite || !TileRect(cell, sprite, out var d)) return false;
        var screen = new Rect(0, 0, _mapping.screenW, _mapping.screenH);
        if (d.xMax <= 0 || d.yMax <= 0 || d.x >= screen.xMax || d.y >= screen.yMax) return false;
        return MathF.Max(d.x, 0) < area.x || MathF.Max(d.y, 0) < area.y ||
               MathF.Min(d.xMax, screen.xMax) > area.xMax || MathF.Min(d.yMax, screen.yMax) > area.yMax;
    }

    /// <summary>Clears a changed cell's reach in the picture and draws again every tile reaching into it, layer by layer, in order.</summary>
    void Redraw(IGraphics g, Vector3Int cell)
    {
        ref readonly var m = ref _mapping;
        int r = _reach;
        var a = m.s0 + (cell.x - r) * m.sx + (cell.y + 1 + r) * m.sy;
        var b = m.s0 + (cell.x + 1 + r) * m.sx + (cell.y - r) * m.sy;
        // A pixel more on each side: rounding may carry a neighbour's edge over the cell's.
        float l = MathF.Max(_area.x, MathF.Floor(MathF.Min(a.X, b.X)) - 1), t = MathF.Max(_area.y, MathF.Floor(MathF.Min(a.Y, b.Y)) - 1);
        float rr = MathF.Min(_area.xMax, MathF.Ceiling(MathF.Max(a.X, b.X)) + 1), bb = MathF.Min(_area.yMax, MathF.Ceiling(MathF.Max(a.Y, b.Y)) + 1);
        if (rr <= l || bb <= t) return;
        var region = new Rect(l, t, rr - l, bb - t);
        g.ClearTarget(region);
        g.BeginClip(region);
        DrawBase(g, _baseDrawn, region);
        int span = 2 * r + 1;
        foreach (var layer in _layers)
        {
            var map = layer.Map!;
            _slots.Clear();
            for (int y = cell.y - span; y <= cell.y + span; y++)
            for (int x = cell.x - span; x <= cell.x + span; x++)
            {
                int slot = map.DrawingSlot(new Vector3Int(x, y));
                if (slot >= 0) _slots.Add(slot);
            }
            _slots.Sort();
            foreach (int k in _slots) layer.DrawCell(g, map, k, region);
        }
        g.EndClip();
    }

    void Drop(IGraphics g)
    {
        if (_picture != null) g.DestroyRenderTexture(_picture);
        _picture = null;
    }

    protected internal override void OnDestroy()
    {
        if (_picture != null) GameLoop.Graphics.DestroyRenderTexture(_picture);
        _picture = null;
    }
}
