/*
 * Works in two passes, since the sheet's height is known only once the last row is placed: the
 * first assigns each sprite a cell and records it, the second creates the image and paints it.
 * Sprites keep the content's order, so a group that comes back after another gets a second
 * heading.
 */
namespace AtlasTool;

/// <summary>
/// A picture of the whole atlas for people: every sprite on a dark checker with its name under it,
/// grouped by family, small sprites drawn twice their size.
/// </summary>
public static class ContactSheet
{
    public static Image Draw(AtlasContent content, Packer.Packed packed)
    {
        const int SheetW = 2048, Pad = 6;
        uint bg = Image.Rgba(24, 24, 32), label = Image.Rgba(220, 220, 230), head = Image.Rgba(255, 210, 90);
        var items = new List<(string Name, Image Img, int X, int Y, int CellW)>();
        var heads = new List<(string Text, int X, int Y)>();
        int x = Pad, y = Pad, rowH = 0;
        // Differs from the default empty group, so even an ungrouped first sprite opens a heading.
        string group = "\0";
        foreach (var s in content.Sprites)
        {
            if (s.Group != group)
            {
                group = s.Group;
                if (x > Pad) { y += rowH; }
                x = Pad; rowH = 0;
                heads.Add((group.ToUpperInvariant(), x, y + 4));
                y += 14;
            }
            // Both sides must fit the limit: 16 x 16 is drawn at 48 x 48, 32 x 32 at 64 x 64, but
            // 70 x 10 stays as it is.
            int k = s.Image.W <= 24 && s.Image.H <= 24 ? 3 : s.Image.W <= 64 && s.Image.H <= 64 ? 2 : 1;
            var img = s.Image.Scale(k);
            int cw = Math.Max(img.W, PixelFont.SmallWidth(s.Name)) + Pad;
            int ch = img.H + 10 + Pad;
            if (x + cw > SheetW) { x = Pad; y += rowH; rowH = 0; }
            items.Add((s.Name, img, x, y, cw));
            x += cw; rowH = Math.Max(rowH, ch);
        }
        y += rowH;
        var sheet = new Image(SheetW, y + Pad);
        sheet.Fill(0, 0, sheet.W, sheet.H, bg);
        foreach (var (text, hx, hy) in heads) PixelFont.DrawSmall(sheet, hx, hy, text, head);
        foreach (var (name, img, ix, iy, _) in items)
        {
            // Painted before the sprite, so the checker shows through its transparent pixels.
            for (int yy = 0; yy < img.H; yy++)
                for (int xx = 0; xx < img.W; xx++)
                    sheet[ix + xx, iy + yy] = ((xx / 4 + yy / 4) % 2 == 0) ? Image.Rgba(52, 52, 64) : Image.Rgba(40, 40, 50);
            sheet.Draw(img, ix, iy);
            PixelFont.DrawSmall(sheet, ix, iy + img.H + 3, name, label);
        }
        _ = packed;
        return sheet;
    }
}
