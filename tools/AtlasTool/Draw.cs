namespace AtlasTool;

/// <summary>Shapes that the generators build pieces from: bevelled boxes, discs, arrows, glows.</summary>
public static class Draw
{
    public static readonly uint Ink = Sources.ParseHex("12121c");

    public static uint Shade(uint c, double k) =>
        Image.Rgba((int)(Image.R(c) * k), (int)(Image.G(c) * k), (int)(Image.B(c) * k), Image.A(c));

    public static uint Lighten(uint c, double k) =>
        Image.Rgba((int)(Image.R(c) + (255 - Image.R(c)) * k), (int)(Image.G(c) + (255 - Image.G(c)) * k), (int)(Image.B(c) + (255 - Image.B(c)) * k), Image.A(c));

    public static uint Alpha(uint c, int a) => (c & 0x00FFFFFFu) | ((uint)a << 24);

    static bool InRound(int x, int y, int w, int h, int r)
    {
        int cx = x < r ? r : x >= w - r ? w - r - 1 : x;
        int cy = y < r ? r : y >= h - r ? h - r - 1 : y;
        int dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= r * r + r / 2;
    }

    /// <summary>
    /// An arcade box: a dark outline of 2 px, a light rim along the top, a dark lip along the
    /// bottom (depth px) and a flat face; corners rounded by radius.
    /// </summary>
    public static Image Box(int w, int h, uint face, int radius = 6, int depth = 4, int outline = 2, uint? rim = null)
    {
        var img = new Image(w, h);
        uint light = rim ?? Lighten(face, 0.45), dark = Shade(face, 0.62), ink = Ink;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!InRound(x, y, w, h, radius)) continue;
                bool inner = InRound(x - outline, y - outline, w - 2 * outline, h - 2 * outline, Math.Max(0, radius - outline))
                             && x >= outline && y >= outline && x < w - outline && y < h - outline;
                if (!inner) { img[x, y] = ink; continue; }
                int iy = y - outline, ih = h - 2 * outline;
                uint c = face;
                if (iy >= ih - depth) c = dark;
                else if (iy < 2) c = light;
                else if (x - outline < 2 && iy < ih - depth) c = Lighten(face, 0.2);
                img[x, y] = c;
            }
        return img;
    }

    /// <summary>A flat panel: outline, a 3 px frame in frame colour and a flat inner face.</summary>
    public static Image Panel(int w, int h, uint frame, uint face, int radius = 10)
    {
        var img = Box(w, h, frame, radius, 4, 2);
        var inner = Box(w - 16, h - 18, face, Math.Max(2, radius - 6), 0, 2, Lighten(face, 0.08));
        // The inner face is sunk: its outline is a shade of the frame rather than ink.
        inner = inner.Map(c => c == Ink ? Shade(frame, 0.5) : c);
        img.Draw(inner, 8, 7);
        return img;
    }

    public static Image Disc(int d, uint face, int outline = 2, bool bevel = true)
    {
        var img = new Image(d, d);
        double r = d / 2.0, cx = r - 0.5, cy = r - 0.5;
        uint light = Lighten(face, 0.4), dark = Shade(face, 0.65);
        for (int y = 0; y < d; y++)
            for (int x = 0; x < d; x++)
            {
                double dx = x - cx, dy = y - cy, dist = Math.Sqrt(dx * dx + dy * dy);
                if (dist > r - 0.2) continue;
                if (dist > r - outline - 0.2) { img[x, y] = Ink; continue; }
                uint c = face;
                if (bevel)
                {
                    double ri = r - outline;
                    if (dy > ri * 0.55 && dist > ri - 4) c = dark;
                    else if (dy < -ri * 0.55 && dist > ri - 3) c = light;
                }
                img[x, y] = c;
            }
        return img;
    }

    /// <summary>A ring of the given thickness.</summary>
    public static Image Ring(int d, int thickness, uint c)
    {
        var img = new Image(d, d);
        double r = d / 2.0, cx = r - 0.5, cy = r - 0.5;
        for (int y = 0; y < d; y++)
            for (int x = 0; x < d; x++)
            {
                double dist = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (dist <= r - 0.2 && dist > r - thickness - 0.2) img[x, y] = c;
            }
        return img;
    }

    /// <summary>A solid arrow pointing up, size s, with an outline; turn it for other directions.</summary>
    public static Image Arrow(int s, uint c)
    {
        var img = new Image(s, s);
        int half = s / 2;
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                bool head = y < s * 0.6 && Math.Abs(x - (s - 1) / 2.0) <= y * 0.85;
                bool stem = y >= s * 0.6 - 1 && Math.Abs(x - (s - 1) / 2.0) <= s * 0.18;
                if (head || stem) img[x, y] = c;
            }
        _ = half;
        return img.Outline(Ink);
    }

    public static Image Centered(Image canvas, Image s, int dx = 0, int dy = 0)
    {
        canvas.Draw(s, (canvas.W - s.W) / 2 + dx, (canvas.H - s.H) / 2 + dy);
        return canvas;
    }

    /// <summary>Integer noise in [0, 1) from coordinates; the same numbers every run.</summary>
    public static double Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (double)0x1000000;
    }
}
