namespace AtlasTool;

/// <summary>
/// A close-up for people who edit the art: named sprites laid out in rows and scaled up, with
/// 2 x 2 tile blocks assembled as the map draws them. Not part of the committed output.
/// </summary>
public static class Preview
{
    /// <summary>rows: each a list of sprite names; "+NNN" lays out terrain block NNN, N+1, N+16, N+17.</summary>
    public static Image Draw(AtlasContent content, IEnumerable<string[]> rows, int scale, uint bg)
    {
        var byName = content.Sprites.ToDictionary(s => s.Name, s => s.Image, StringComparer.Ordinal);
        Image Get(string n)
        {
            if (n.StartsWith('+'))
            {
                var parts = n[1..].Split(':');
                string prefix = parts.Length > 1 ? parts[0] : "terrain-classic_";
                int b = int.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture);
                int size = prefix.Contains("city") ? 4 : 2;
                var img = new Image(8 * size, 8 * size);
                for (int ty = 0; ty < size; ty++) for (int tx = 0; tx < size; tx++)
                        img.Draw(byName[$"{prefix}{b + ty * 16 + tx:000}"], tx * 8, ty * 8);
                return img;
            }
            return byName[n];
        }
        var laid = rows.Select(r => r.Select(Get).ToList()).ToList();
        int w = laid.Max(r => r.Sum(i => i.W + 4)) + 4, h = laid.Sum(r => r.Max(i => i.H) + 4) + 4;
        var sheet = new Image(w, h);
        sheet.Fill(0, 0, w, h, bg);
        int y = 4;
        foreach (var r in laid)
        {
            int x = 4;
            foreach (var i in r) { sheet.Draw(i, x, y); x += i.W + 4; }
            y += r.Max(i => i.H) + 4;
        }
        return sheet.Scale(scale);
    }
}
