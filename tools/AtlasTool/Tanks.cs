namespace AtlasTool;

/// <summary>
/// Every tank picture from the bases of tanks.txt: the player's skins at every facing, track frame
/// and star level ("tank-{class}-{name}-{index}-{facing}-{frame}-{level}"), and the enemy kinds
/// ("tank-{kind}e{facing}{frame}", the carrier's "flash-..." and the armoured "..._{health}").
/// </summary>
public static class Tanks
{
    /// <summary>Role colours: 1-6 and 9 as in tanks.txt, tread light and dark, and the star marks.</summary>
    public sealed record Scheme(uint[] C)
    {
        public uint Role(char r) => r switch
        {
            '1' => C[0], '2' => C[1], '3' => C[2], '4' => C[3], '5' => C[4], '6' => C[5], '9' => C[6],
            _ => 0,
        };
        public uint TreadLight => C[7];
        public uint TreadDark => C[8];
        public uint Mark => C[9];
    }

    static Scheme Parse(string[] cols, int from) =>
        new(Enumerable.Range(0, 10).Select(i => Sources.ParseHex(cols[from + i])).ToArray());

    /// <summary>The picture facing up; frame 1 or 2; accent shows from star level 2.</summary>
    public static Image Paint(Sources src, string baseName, Scheme s, int frame, bool accent)
    {
        return src.Roles(baseName, (r, x, y) =>
        {
            if (r == 't') return ((y + 2 * (frame - 1)) / 2) % 2 == 0 ? s.TreadLight : s.TreadDark;
            if (r == '9') return accent ? s.Role('9') : s.Role('2');
            return s.Role(r);
        });
    }

    static readonly uint Outline = Sources.ParseHex("12121c");

    /// <summary>Star level 0 has a short gun, 2 a muzzle brake, 3 a heavy gun; marks count the stars.</summary>
    public static Image PlayerLevel(Sources src, Scheme s, int frame, int level)
    {
        var img = Paint(src, "@tank-player", s, frame, level >= 2);
        uint gun = s.Role('6');
        if (level == 0)
        {
            for (int y = 0; y <= 3; y++) for (int x = 13; x <= 18; x++) img[x, y] = 0;
            for (int x = 14; x <= 17; x++) img[x, 4] = Outline;
        }
        if (level == 2)
        {
            for (int x = 13; x <= 18; x++) img[x, 0] = Outline;
            for (int y = 1; y <= 2; y++) { img[13, y] = Outline; img[18, y] = Outline; img[14, y] = gun; img[17, y] = gun; }
            for (int x = 13; x <= 18; x++) img[x, 3] = Outline;
            img[14, 3] = Outline; img[17, 3] = Outline;
        }
        if (level == 3)
        {
            for (int x = 13; x <= 18; x++) img[x, 0] = Outline;
            for (int y = 1; y <= 11; y++)
            {
                img[13, y] = Outline; img[18, y] = Outline;
                img[14, y] = gun; img[15, y] = gun; img[16, y] = gun; img[17, y] = gun;
                img[15, y] = s.Role('5'); // a shadow line down the heavy gun
            }
        }
        // Star marks on the rear deck: one 2 x 2 mark per star.
        int n = level, width = 3 * n - 1, x0 = 16 - width / 2 - (width % 2);
        for (int i = 0; i < n; i++)
            for (int dy = 0; dy < 2; dy++) for (int dx = 0; dx < 2; dx++)
                img[x0 + 3 * i + dx, 22 + dy] = s.Mark;
        return img;
    }

    /// <summary>Armour marks on an enemy hull: one mark per hit point above the first.</summary>
    static void HealthMarks(Image img, int health, uint c)
    {
        int n = health - 1;
        if (n <= 0) return;
        int width = 3 * n - 1, x0 = 16 - width / 2 - (width % 2);
        for (int i = 0; i < n; i++)
            for (int dy = 0; dy < 2; dy++) for (int dx = 0; dx < 2; dx++)
                img[x0 + 3 * i + dx, 23 + dy] = c;
    }

    public static void Make(Sources src, AtlasContent c)
    {
        foreach (var row in src.Tables["skins"])
        {
            int index = int.Parse(row[0], System.Globalization.CultureInfo.InvariantCulture);
            string name = row[1], cls = row[2];
            var s = Parse(row, 3);
            for (int level = 0; level <= 3; level++)
                for (int frame = 1; frame <= 2; frame++)
                {
                    var up = PlayerLevel(src, s, frame, level);
                    for (int d = 0; d < 4; d++)
                        c.Add($"tank-{cls}-{name}-{index}-{d}-{frame}-{level}", up.RotateCw(d), "player tanks");
                }
        }

        var looks = src.Tables["enemies"].ToDictionary(r => r[0], r => Parse(r, 1));
        foreach (var kind in new[] { "b", "f", "p", "a" })
        {
            string baseName = "@tank-" + kind;
            for (int frame = 1; frame <= 2; frame++)
            {
                var plain = Paint(src, baseName, looks["plain"], frame, true);
                var flash = Paint(src, baseName, looks["flash"], frame, true);
                for (int d = 0; d < 4; d++)
                {
                    c.Add($"tank-{kind}e{d}{frame}", plain.RotateCw(d), "enemy tanks");
                    c.Add($"flash-{kind}e{d}{frame}", flash.RotateCw(d), "enemy tanks");
                }
                if (kind != "a") continue;
                for (int health = 2; health <= 4; health++)
                {
                    var look = looks["armour-" + health];
                    var img = Paint(src, baseName, look, frame, true);
                    HealthMarks(img, health, look.Mark);
                    for (int d = 0; d < 4; d++) c.Add($"tank-{kind}e{d}{frame}_{health}", img.RotateCw(d), "enemy tanks");
                }
            }
        }
    }
}
