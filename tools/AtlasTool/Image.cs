/*
 * Stores a picture as one row-major array of packed colours, with the pixel operations used to
 * build sprites. Transforms such as RotateCw, Crop and Outline return a new image and leave the
 * source alone, while Draw, Fill and the indexer's setter change the image in place. Most
 * operations go through the indexer, so its bounds checks also do their clipping. Hash and SameAs
 * work as a pair for finding equal pictures.
 */
namespace AtlasTool;

/// <summary>An RGBA picture, 8 bits a channel, row 0 at the top.</summary>
public sealed class Image
{
    public readonly int W, H;
    public readonly uint[] Px; // 0xAARRGGBB

    public Image(int w, int h) { W = w; H = h; Px = new uint[w * h]; }

    /// <summary>
    /// Reads outside the picture give 0 (transparent) and writes there are dropped; Outline and
    /// Draw rely on this at the edges. Px itself has no such guard.
    /// </summary>
    public uint this[int x, int y]
    {
        get => x < 0 || y < 0 || x >= W || y >= H ? 0u : Px[y * W + x];
        set { if (x >= 0 && y >= 0 && x < W && y < H) Px[y * W + x] = value; }
    }

    public static byte A(uint c) => (byte)(c >> 24);
    public static byte R(uint c) => (byte)(c >> 16);
    public static byte G(uint c) => (byte)(c >> 8);
    public static byte B(uint c) => (byte)c;
    public static uint Rgba(int r, int g, int b, int a = 255) =>
        ((uint)Math.Clamp(a, 0, 255) << 24) | ((uint)Math.Clamp(r, 0, 255) << 16) | ((uint)Math.Clamp(g, 0, 255) << 8) | (uint)Math.Clamp(b, 0, 255);

    public Image Clone() { var c = new Image(W, H); Array.Copy(Px, c.Px, Px.Length); return c; }

    /// <summary>Quarter turns clockwise (the art is drawn facing up; 1 faces right).</summary>
    public Image RotateCw(int quarters)
    {
        // A C# remainder keeps its sign, so 4 is added to bring negative turns into 0 to 3: -1
        // becomes 3.
        quarters = ((quarters % 4) + 4) % 4;
        var src = this;
        for (int q = 0; q < quarters; q++)
        {
            // Sides swap on each turn, and the top-left pixel (0, 0) lands at (H - 1, 0), the top
            // right.
            var dst = new Image(src.H, src.W);
            for (int y = 0; y < src.H; y++)
                for (int x = 0; x < src.W; x++)
                    dst[src.H - 1 - y, x] = src[x, y];
            src = dst;
        }
        // With no turns src is still this image, so a copy keeps the result independent of it.
        return quarters == 0 ? Clone() : src;
    }

    public Image FlipX()
    {
        var d = new Image(W, H);
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) d[W - 1 - x, y] = this[x, y];
        return d;
    }

    public Image Scale(int k)
    {
        if (k == 1) return Clone();
        var d = new Image(W * k, H * k);
        // Integer division repeats pixels: with k = 3, columns 3 to 5 all read source column 1.
        for (int y = 0; y < d.H; y++) for (int x = 0; x < d.W; x++) d[x, y] = this[x / k, y / k];
        return d;
    }

    /// <summary>Source-over blend of another picture at (ox, oy).</summary>
    public void Draw(Image s, int ox, int oy)
    {
        for (int y = 0; y < s.H; y++)
            for (int x = 0; x < s.W; x++)
            {
                uint c = s[x, y];
                if (A(c) == 0) continue;
                this[ox + x, oy + y] = A(c) == 255 ? c : Blend(this[ox + x, oy + y], c);
            }
    }

    public static uint Blend(uint dst, uint src)
    {
        int sa = A(src), da = A(dst);
        // The destination counts only for what the source lets through: sa = 128 over da = 255
        // gives 128 + 127 = 255.
        int oa = sa + da * (255 - sa) / 255;
        // Reached only when both alphas are 0, where Mix would divide by zero.
        if (oa == 0) return 0;
        int Mix(int s, int d) => (s * sa + d * da * (255 - sa) / 255) / oa;
        return Rgba(Mix(R(src), R(dst)), Mix(G(src), G(dst)), Mix(B(src), B(dst)), oa);
    }

    public void Fill(int x0, int y0, int w, int h, uint c)
    {
        for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) this[x, y] = c;
    }

    /// <summary>Replaces colours by a table; colours not in it stay.</summary>
    public Image Map(Func<uint, uint> f)
    {
        var d = new Image(W, H);
        for (int i = 0; i < Px.Length; i++) d.Px[i] = f(Px[i]);
        return d;
    }

    /// <summary>Nine-slice stretch to (w, h): corners of size c stay, edges and centre repeat.</summary>
    public Image NineSlice(int w, int h, int c)
    {
        var d = new Image(w, h);
        int midW = W - 2 * c, midH = H - 2 * c;
        // Maps a target coordinate to a source one. With full = 16, size = 24 and c = 4, v = 13
        // gives 4 + 9 % 8 = 5 and v = 23 gives 16 - 1 = 15. Math.Max avoids a remainder by zero
        // when the corners leave no middle.
        int Src(int v, int size, int full) =>
            v < c ? v : v >= size - c ? full - (size - v) : c + (v - c) % Math.Max(1, full - 2 * c);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                d[x, y] = this[Src(x, w, W), Src(y, h, H)];
        _ = midW; _ = midH;
        return d;
    }

    public Image Crop(int x0, int y0, int w, int h)
    {
        var d = new Image(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) d[x, y] = this[x0 + x, y0 + y];
        return d;
    }

    /// <summary>Draws a one-pixel dark outline around every opaque shape (into transparent pixels).</summary>
    public Image Outline(uint c)
    {
        var d = new Image(W + 2, H + 2);
        d.Draw(this, 1, 1);
        // Neighbours are read from d and the outline is written to o; with a single image, fresh
        // outline pixels would count as shape and the outline would spread.
        var o = d.Clone();
        for (int y = 0; y < d.H; y++)
            for (int x = 0; x < d.W; x++)
            {
                if (A(d[x, y]) != 0) continue;
                bool near = A(d[x - 1, y]) > 0 || A(d[x + 1, y]) > 0 || A(d[x, y - 1]) > 0 || A(d[x, y + 1]) > 0;
                if (near) o[x, y] = c;
            }
        return o;
    }

    public bool SameAs(Image o) => o.W == W && o.H == H && Px.AsSpan().SequenceEqual(o.Px);

    public ulong Hash()
    {
        // The size is mixed in because the same pixels can form different shapes. Unequal pictures
        // may still collide, so a match needs SameAs to confirm it.
        ulong h = 1469598103934665603UL ^ (ulong)W * 31 ^ (ulong)H;
        foreach (var p in Px) { h ^= p; h *= 1099511628211UL; }
        return h;
    }
}
