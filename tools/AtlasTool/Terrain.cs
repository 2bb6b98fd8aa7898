namespace AtlasTool;

/// <summary>
/// The map tiles and the field's backgrounds. A terrain sheet is 16 tiles wide and a 2 x 2 block is
/// n, n + 1 over n + 16, n + 17, so the quarter of its block that tile n shows follows from the
/// parity of its column and row. Tiles have their pivot at the lower-left corner and extruded edges.
/// </summary>
public static class Terrain
{
    /// <summary>The 8 x 8 quarter of a 16 x 16 block for tile n; leftColumnParity is the parity of a block's left column.</summary>
    static Image Quarter(Image block, int n, int leftColumnParity)
    {
        int col = n % 16, row = n / 16;
        int qx = col % 2 == leftColumnParity ? 0 : 8;
        int qy = row % 2 == 0 ? 0 : 8;
        return block.Crop(qx, qy, 8, 8);
    }

    static void Tile(AtlasContent c, string name, Image img) => c.Add(new SpriteOut(name, img, 0, 0, true, "terrain"));

    public static void Make(Sources src, AtlasContent c)
    {
        var brick = src.Grid("@brick");
        var cracked = src.Grid("@brick-cracked");
        var steel = src.Grid("@steel");
        var ice = src.Grid("@ice");
        var waterA = src.Grid("@water-a");
        var waterB = src.Grid("@water-b");
        var trees = src.Grid("@trees");
        int[] cracks = [35, 36, 51, 52];

        // Brick 032-051 (blocks start on odd columns: 033, 034 over 049, 050); the four crack
        // pieces are broken brick so they read as a damaged wall and as cracks on a roof.
        for (int n = 32; n <= 52; n++)
            Tile(c, $"terrain-classic_{n:000}", Quarter(cracks.Contains(n) ? cracked : brick, n, 1));
        for (int n = 128; n <= 178; n++) Tile(c, $"terrain-classic_{n:000}", Quarter(steel, n, 1));
        for (int n = 96; n <= 113; n++) Tile(c, $"terrain-classic_{n:000}", Quarter(ice, n, 0));
        for (int n = 192; n <= 213; n++)
        {
            // Two looks of water, alternating by block (192 and 194 start the two blocks).
            var look = (n % 16 / 2) % 2 == 0 ? waterA : waterB;
            Tile(c, $"terrain-classic_{n:000}", Quarter(look, n, 0));
        }
        foreach (int n in new[] { 68, 69, 84, 85 }) Tile(c, $"terrain-classic_{n:000}", Quarter(trees, n, 0));

        // Houses: 4 x 4 tiles of a 32 x 32 roof; style A at columns 0-3, style B at 4-7, rows 0-3.
        foreach (var (roof, col0) in new[] { (src.Grid("@house-a"), 0), (src.Grid("@house-b"), 4) })
            for (int ty = 0; ty < 4; ty++)
                for (int tx = 0; tx < 4; tx++)
                    Tile(c, $"terrain-city_{ty * 16 + col0 + tx:000}", roof.Crop(tx * 8, ty * 8, 8, 8));

        c.Add("background", Repeat(src.Grid("@ground"), 416), "backgrounds");
        c.Add("background-desert", Repeat(src.Grid("@sand"), 416), "backgrounds");
    }

    static Image Repeat(Image t, int size)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) img[x, y] = t[x % t.W, y % t.H];
        return img;
    }
}
