using System.Numerics;

namespace Engine;

/// <summary>
/// Which texels of each texture are opaque and which clear, one bit each, read once when the
/// texture is noted: what an unturned draw of part of it makes opaque (<see cref="Cover"/>) and
/// which window pixels it leaves as they were (<see cref="Hole"/>), as <see cref="CoveredDraws"/>
/// wants them. A texture never noted covers nothing and has no hole. Answers for a part are kept.
/// </summary>
public sealed class OpacityIndex
{
    readonly Dictionary<uint, Opacity> _textures = new();

    /// <summary>Reads a texture's pixels (RGBA, row-major from the top) under its id, replacing what that id held.</summary>
    public void Note(uint texture, int width, int height, ReadOnlySpan<byte> rgba) => _textures[texture] = new Opacity(width, height, rgba);

    public void Forget(uint texture) => _textures.Remove(texture);

    /// <summary>
    /// The window pixels an unturned draw of <paramref name="source"/> into <paramref name="destination"/>
    /// (less <paramref name="origin"/>) sets to opaque colours: those it holds whole, and none unless
    /// every texel the source samples, partly or whole, is opaque.
    /// </summary>
    public PixelBox Cover(uint texture, in Rect source, in Rect destination, Vector2 origin)
    {
        if (!_textures.TryGetValue(texture, out var opacity) || !opacity.Covers(source)) return default;
        return PixelBox.Within(Normalised(new Rect(destination.x - origin.X, destination.y - origin.Y, destination.width, destination.height)));
    }

    /// <summary>
    /// The window pixels an unturned, unflipped draw of <paramref name="source"/> into
    /// <paramref name="drawn"/> leaves as they were: those whose every sample falls in the source's
    /// clear middle (a clear texel blends to nothing).
    /// </summary>
    public PixelBox Hole(uint texture, in Rect source, in Rect drawn)
    {
        if (source.width <= 0 || source.height <= 0 || drawn.width <= 0 || drawn.height <= 0 || !_textures.TryGetValue(texture, out var opacity)) return default;
        int sx0 = (int)MathF.Ceiling(source.xMin), sy0 = (int)MathF.Ceiling(source.yMin);
        int sx1 = (int)MathF.Floor(source.xMax), sy1 = (int)MathF.Floor(source.yMax);
        var h = opacity.Hole(sx0, sy0, sx1, sy1);
        if (h.IsEmpty) return default;
        float kx = drawn.width / source.width, ky = drawn.height / source.height;
        return PixelBox.Within(new Rect(drawn.x + (h.X0 - source.x) * kx, drawn.y + (h.Y0 - source.y) * ky,
            (h.X1 - h.X0) * kx, (h.Y1 - h.Y0) * ky));
    }

    /// <summary>The same rectangle with a positive width and height (a flipped draw's).</summary>
    public static Rect Normalised(Rect r) => new(MathF.Min(r.xMin, r.xMax), MathF.Min(r.yMin, r.yMax), MathF.Abs(r.width), MathF.Abs(r.height));

    /// <summary>One texture's opaque and clear texels, and the answers already given for parts of it.</summary>
    sealed class Opacity
    {
        readonly int _width, _height;
        readonly ulong[] _opaque, _clear;
        readonly Dictionary<(int, int, int, int), bool> _asked = new();
        readonly Dictionary<(int, int, int, int), PixelBox> _holes = new();

        public Opacity(int width, int height, ReadOnlySpan<byte> rgba)
        {
            _width = width;
            _height = height;
            _opaque = new ulong[((long)width * height + 63) / 64];
            _clear = new ulong[_opaque.Length];
            for (int i = 0, n = width * height; i < n; i++)
            {
                byte a = rgba[4 * i + 3];
                if (a == 255) _opaque[i >> 6] |= 1UL << (i & 63);
                else if (a == 0) _clear[i >> 6] |= 1UL << (i & 63);
            }
        }

        bool Clear(int x, int y)
        {
            long i = (long)y * _width + x;
            return (_clear[i >> 6] & (1UL << (int)(i & 63))) != 0;
        }

        bool ClearRun(int x0, int x1, int y0, int y1)
        {
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!Clear(x, y)) return false;
            return true;
        }

        /// <summary>
        /// The clear middle of a source rectangle, in texels: grown from its centre while whole
        /// rows and columns stay clear (a frame's or a ring's hollow); empty when the centre shows.
        /// </summary>
        public PixelBox Hole(int sx0, int sy0, int sx1, int sy1)
        {
            if (sx0 < 0 || sy0 < 0 || sx1 > _width || sy1 > _height || sx1 <= sx0 || sy1 <= sy0) return default;
            if (_holes.TryGetValue((sx0, sy0, sx1, sy1), out var known)) return known;
            int cx = (sx0 + sx1) / 2, cy = (sy0 + sy1) / 2;
            var hole = default(PixelBox);
            if (Clear(cx, cy))
            {
                int x0 = cx, x1 = cx + 1, y0 = cy, y1 = cy + 1;
                for (bool grew = true; grew;)
                {
                    grew = false;
                    if (x0 > sx0 && ClearRun(x0 - 1, x0, y0, y1)) { x0--; grew = true; }
                    if (x1 < sx1 && ClearRun(x1, x1 + 1, y0, y1)) { x1++; grew = true; }
                    if (y0 > sy0 && ClearRun(x0, x1, y0 - 1, y0)) { y0--; grew = true; }
                    if (y1 < sy1 && ClearRun(x0, x1, y1, y1 + 1)) { y1++; grew = true; }
                }
                hole = new PixelBox(x0, y0, x1, y1);
            }
            _holes[(sx0, sy0, sx1, sy1)] = hole;
            return hole;
        }

        /// <summary>Whether every texel a source rectangle samples is opaque.</summary>
        public bool Covers(in Rect source)
        {
            int x0 = (int)MathF.Floor(MathF.Min(source.xMin, source.xMax)), x1 = (int)MathF.Ceiling(MathF.Max(source.xMin, source.xMax));
            int y0 = (int)MathF.Floor(MathF.Min(source.yMin, source.yMax)), y1 = (int)MathF.Ceiling(MathF.Max(source.yMin, source.yMax));
            if (x0 < 0 || y0 < 0 || x1 > _width || y1 > _height || x1 <= x0 || y1 <= y0) return false;
            if (_asked.TryGetValue((x0, y0, x1, y1), out bool known)) return known;
            bool all = true;
            for (int y = y0; y < y1 && all; y++)
            for (int x = x0; x < x1; x++)
            {
                long i = (long)y * _width + x;
                if ((_opaque[i >> 6] & (1UL << (int)(i & 63))) == 0) { all = false; break; }
            }
            _asked[(x0, y0, x1, y1)] = all;
            return all;
        }
    }
}
