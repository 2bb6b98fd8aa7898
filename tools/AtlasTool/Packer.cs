/*
 * Turns a list of sprites into one texture and a table of named rectangles. Pack first maps each
 * name to the sprite that stands for its picture, then sorts those unique sprites and assigns
 * positions shelf by shelf. Only then is the texture height known, so the pixels are copied in a
 * second pass. The last pass goes over the full input list again, so names that share a picture
 * get their own entries.
 */
namespace AtlasTool;

/// <summary>
/// Shelf packing into one texture. Each sprite gets a one-pixel border (transparent, or its own
/// edge pixels repeated for tiles, so that point-filtered tiles never show a seam) and one more
/// transparent pixel between neighbours. Identical pictures share one rectangle.
/// </summary>
public static class Packer
{
    public const int Width = 2048;

    public sealed record Rect(int X, int Y, int W, int H, double Px, double Py, Border Border = default);
    public sealed record Packed(Image Texture, Dictionary<string, Rect> Rects);

    public static Packed Pack(List<SpriteOut> sprites)
    {
        // Unique pictures, first use wins the place in the order.
        var unique = new List<SpriteOut>();
        var alias = new Dictionary<string, SpriteOut>(StringComparer.Ordinal);
        var byHash = new Dictionary<ulong, List<SpriteOut>>();
        foreach (var s in sprites)
        {
            var h = s.Image.Hash();
            if (!byHash.TryGetValue(h, out var list)) byHash[h] = list = [];
            // The hash only narrows the search; SameAs decides. Extrude must match too, since it
            // changes the border pixels around the shared rectangle.
            var same = list.FirstOrDefault(o => o.Extrude == s.Extrude && o.Image.SameAs(s.Image));
            if (same != null) { alias[s.Name] = same; continue; }
            list.Add(s); unique.Add(s); alias[s.Name] = s;
        }

        // Going from tall to short keeps sprites of similar height on a shelf, which wastes less
        // space. The ordinal name settles ties in size.
        var order = unique.OrderByDescending(s => s.Image.H).ThenByDescending(s => s.Image.W)
            .ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var place = new Dictionary<SpriteOut, (int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var s in order)
        {
            // Two border pixels and one gap: a sprite 10 wide takes 13 columns, so the widest that
            // fits is 2045.
            int cw = s.Image.W + 3, ch = s.Image.H + 3;
            if (cw > Width) throw new InvalidOperationException($"{s.Name} is wider than the atlas");
            if (x + cw > Width) { x = 0; y += shelf; shelf = 0; }
            place[s] = (x + 1, y + 1);
            x += cw; shelf = Math.Max(shelf, ch);
        }
        int height = y + shelf;
        // Rounds up to a multiple of 16: 33 becomes 48, and 32 stays 32.
        height = (height + 15) / 16 * 16;
        var tex = new Image(Width, height);
        foreach (var s in order)
        {
            var (px, py) = place[s];
            var img = s.Image;
            // The loops run one pixel past each side and clamping repeats the nearest edge pixel,
            // corners included. Without Extrude the border keeps the new image's transparent 0.
            if (s.Extrude)
                for (int yy = -1; yy <= img.H; yy++)
                    for (int xx = -1; xx <= img.W; xx++)
                        tex[px + xx, py + yy] = img[Math.Clamp(xx, 0, img.W - 1), Math.Clamp(yy, 0, img.H - 1)];
            else
                for (int yy = 0; yy < img.H; yy++)
                    for (int xx = 0; xx < img.W; xx++)
                        tex[px + xx, py + yy] = img[xx, yy];
        }
        var rects = new Dictionary<string, Rect>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            var u = alias[s.Name];
            var (px, py) = place[u];
            // Position and size come from the shared sprite, but pivot and border from the sprite
            // itself, so aliases may differ in these.
            rects[s.Name] = new Rect(px, py, u.Image.W, u.Image.H, s.Px, s.Py, s.Border);
        }
        return new Packed(tex, rects);
    }
}
