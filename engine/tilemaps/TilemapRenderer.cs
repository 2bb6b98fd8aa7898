using System.Numerics;

namespace Engine.Tilemaps;

/// <summary>
/// Draws the <see cref="Tilemap"/> on the same object: each occupied cell's sprite, its pivot on
/// the point of the cell at the same fractions (so a cell-sized sprite fills its cell whatever its
/// pivot, and a larger one grows out of the cell from there), tinted by the cell's colour and the layer's. Only occupied cells are
/// visited and nothing is allocated per frame. Tile edges are rounded to whole screen pixels
/// from the cell corners, so neighbouring tiles meet without seams at any zoom. The layer is
/// drawn unrotated (maps are never rotated); its position and scale are honoured.
/// </summary>
public sealed class TilemapRenderer : Renderer
{
    Tilemap? _map;

    Tilemap? Map
    {
        get
        {
            if (_map == null || _map.IsDestroyed) _map = GetComponent<Tilemap>();
            return _map;
        }
    }

    public override void Render(RenderContext context)
    {
        var map = Map;
        if (map == null || map.tileCount == 0) return;

        var cs = map.cellSize;
        if (cs.X <= 0 || cs.Y <= 0) return;
        // The layer's cells map to the screen affinely: a corner, and one step per cell on each axis.
        var s0 = context.WorldToScreen(map.CellToWorld(new Vector3Int(0, 0)));
        var sx = context.WorldToScreen(map.CellToWorld(new Vector3Int(1, 0))) - s0;
        var sy = context.WorldToScreen(map.CellToWorld(new Vector3Int(0, 1))) - s0;
        // Screen pixels per layer-local world unit.
        float kx = sx.X / cs.X, ky = -sy.Y / cs.Y;
        if (kx <= 0 || ky <= 0) return;

        var g = context.Graphics;
        float screenW = g.ScreenWidth, screenH = g.ScreenHeight;
        var layerTint = map.color;

        for (int k = 0, n = map.tileCount; k < n; k++)
        {
            var cell = map.OccupiedCell(k, out var tile, out var cellColor);
            var sprite = tile.sprite;
            if (sprite == null) continue;
            var tint = cellColor * layerTint;
            if (tint.a <= 0f) continue;

            var center = s0 + (cell.x + sprite.pivot.X) * sx + (cell.y + sprite.pivot.Y) * sy;
            float w = sprite.rect.width / sprite.pixelsPerUnit * kx;
            float h = sprite.rect.height / sprite.pixelsPerUnit * ky;
            float left = center.X - sprite.pivot.X * w;
            float top = center.Y - (1f - sprite.pivot.Y) * h;
            float l = MathF.Round(left), t = MathF.Round(top);
            float r = MathF.Round(left + w), b = MathF.Round(top + h);
            if (r <= 0 || b <= 0 || l >= screenW || t >= screenH || r <= l || b <= t) continue;
            g.DrawTexture(sprite.texture, sprite.rect, new Rect(l, t, r - l, b - t), Vector2.Zero, 0f, tint);
        }
    }
}
