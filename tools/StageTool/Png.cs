/*
 * Draws a generated stage as a small picture and packs it into PNG bytes. Render takes the tile
 * layers that the map files are also written from, paints them tile by tile into one flat array of
 * 0xRRGGBB values, then lays the base and the start squares on top. Encode compresses that array
 * row by row and wraps the result in checksummed chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace StageTool;

/// <summary>A minimal PNG writer (8-bit RGB, no interlace) on the standard library alone.</summary>
public static class Png
{
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// The array holds one 0xRRGGBB value per pixel, row by row from the top, and needs at least
    /// width * height entries; a shorter one throws.
    /// </summary>
    public static byte[] Encode(int width, int height, uint[] rgb)
    {
        using var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, because the last deflate data and
        // the checksum come out only then.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width * 3];
            for (int y = 0; y < height; y++)
            {
                row[0] = 0;
                for (int x = 0; x < width; x++)
                {
                    uint c = rgb[y * width + x];
                    row[1 + 3 * x] = (byte)(c >> 16);
                    row[2 + 3 * x] = (byte)(c >> 8);
                    row[3 + 3 * x] = (byte)c;
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay 0: deflate compression, the standard filter set and no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 2; // 8 bits, RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, while the CRC covers
    /// type and data, so both loops feed one running value.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, data.Length);
        s.Write(b4);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(b4, crc ^ 0xFFFFFFFF);
        s.Write(b4);
    }

    /// <summary>
    /// Entry n is n after eight shift steps, with the polynomial mixed in whenever a 1 bit falls
    /// out. For 128, seven steps shift it down to 1 and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

/// <summary>
/// A quick overview picture of a stage, one flat little pattern per tile kind, for checking
/// layouts by eye. It is not how the game draws the map.
/// </summary>
public static class Overview
{
    const int Cell = 8, Scale = 2, Px = StageLayers.Size * Cell * Scale;

    public static byte[] Render(Stage stage)
    {
        var l = StageLayers.From(stage.Field);
        var img = new uint[Px * Px];
        uint ground = stage.Theme == Theme.Desert ? 0xC8AE74u : 0x1C1C1Cu;
        for (int row = 0; row < StageLayers.Size; row++)
            for (int col = 0; col < StageLayers.Size; col++)
            {
                int at = row * StageLayers.Size + col;
                for (int y = 0; y < Cell; y++)
                    for (int x = 0; x < Cell; x++)
                    {
                        uint c = ground;
                        if (stage.Theme == Theme.Desert && ((x * 3 + y * 5 + col * 7 + row * 11) % 13) == 0) c = 0xB89C62u;
                        // Gids become tile ids here. An empty cell holds 0, so t becomes -1 and
                        // its test below fails.
                        int g = l.Ground[at] - 1, w = l.Walls[at] - 1, h = l.Houses[at] - Catalogue.CityFirstGid, t = l.Trees[at] - 1;
                        // The tests are lower bounds, so the higher id must come first: with Ice
                        // tested before Water, water would be painted as ice. Steel and Brick
                        // follow the same rule.
                        if (g >= Catalogue.Water) c = Water(x, y, col, row);
                        else if (g >= Catalogue.Ice) c = Ice(x, y);
                        if (w >= Catalogue.Steel) c = Steel(x, y);
                        else if (w >= Catalogue.Brick) c = Brick(x, y, row);
                        if (h >= 0) c = House(x, y, h);
                        // Trees come last and take the colour so far, so walls and ground show
                        // through their gaps.
                        if (t >= 0) c = Tree(x, y, c);
                        int px = (col * Cell + x) * Scale, py = (row * Cell + y) * Scale;
                        for (int sy = 0; sy < Scale; sy++)
                            for (int sx = 0; sx < Scale; sx++) img[(py + sy) * Px + px + sx] = c;
                    }
            }
        DrawBase(img);
        Outline(img, Field.PlayerX * 2, Field.PlayerY * 2, 4, 0xFFD800u);
        // Spawn positions are in map pixels, eight to a tile: 384 gives column 48, whose four
        // tiles end exactly at the right edge.
        foreach (var s in stage.Field.Spawns) Outline(img, s.PixelX / 8, s.PixelY / 8, 4, 0xFF3030u);
        return Png.Encode(Px, Px, img);
    }

    static uint Brick(int x, int y, int row)
    {
        if (y == 3 || y == 7) return 0x6E2A10u;
        // The joints shift by four pixels between the two courses: in an even row they stand at x
        // 0 in the top course and x 4 in the lower, in an odd row the other way round.
        int offset = (y < 4) == (row % 2 == 0) ? 0 : 4;
        return (x + offset) % 8 == 0 ? 0x6E2A10u : 0xB5541Eu;
    }

    static uint Steel(int x, int y)
    {
        if (x == 0 || y == 0) return 0xF0F0F0u;
        if (x == 7 || y == 7) return 0x707070u;
        return x >= 2 && x <= 5 && y >= 2 && y <= 5 ? 0xFFFFFFu : 0xB4B4B4u;
    }

    static uint Water(int x, int y, int col, int row) => ((x + 2 * y + 3 * col + row) % 6) == 0 ? 0x8FB8FFu : 0x2050D0u;
    static uint Ice(int x, int y) => ((x + y) % 5) == 0 ? 0xFFFFFFu : 0xB8E0F0u;

    static uint Tree(int x, int y, uint under)
    {
        int v = (x * 5 + y * 3) % 7;
        if (v == 0) return under;
        return v < 3 ? 0x1E6B1Eu : 0x48A838u;
    }

    // The house: a roof with a ridge along the middle and walls below it.
    static uint House(int x, int y, int id)
    {
        // Finds the tile's place in the 4 x 4 house, where ids step by 16 per row, to draw on a 32
        // x 32 grid. House + 18 is column 2, row 1, so its pixel (3, 5) becomes (19, 13).
        int dx = (id - Catalogue.House) % 16, dy = (id - Catalogue.House) / 16;
        int hx = dx * Cell + x, hy = dy * Cell + y;
        if (hx == 0 || hy == 0 || hx == 31 || hy == 31) return 0x3A2418u;
        if (hy >= 22) return (hx / 4 % 3 == 1 && hy >= 24 && hy <= 28) ? 0x405070u : 0xD8C8A0u;
        if (hy == 11) return 0x5A1A12u;
        return hx % 4 == 0 ? 0x8A2A1Eu : 0xB83A2Au;
    }

    static void DrawBase(uint[] img)
    {
        int x0 = Field.BaseX * 2 * Cell * Scale, y0 = Field.BaseY * 2 * Cell * Scale, size = 4 * Cell * Scale;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = x - size / 2, cy = y - size / 2;
                bool emblem = Math.Abs(cx) + Math.Abs(cy) < size / 3 || (Math.Abs(cy) < 4 && Math.Abs(cx) < size / 2 - 4);
                img[(y0 + y) * Px + x0 + x] = emblem ? 0xE8C040u : 0x3A3A3Au;
            }
    }

    /// <summary>
    /// The line is two image pixels thick and grows inward. The square must lie wholly within the
    /// image, since nothing here clips it.
    /// </summary>
    static void Outline(uint[] img, int col, int row, int cells, uint colour)
    {
        int x0 = col * Cell * Scale, y0 = row * Cell * Scale, size = cells * Cell * Scale;
        for (int t = 0; t < size; t++)
            for (int k = 0; k < 2; k++)
            {
                img[(y0 + k) * Px + x0 + t] = colour;
                img[(y0 + size - 1 - k) * Px + x0 + t] = colour;
                img[(y0 + t) * Px + x0 + k] = colour;
                img[(y0 + t) * Px + x0 + size - 1 - k] = colour;
            }
    }
}
