namespace AtlasTool;

/// <summary>
/// The battle's other pictures: effects (explosions, the spawn sparkle, the shield) with their
/// animations, bonuses, the base, the HUD icons, the on-screen controls and "game-over".
/// </summary>
public static class Battle
{
    static uint P(Sources s, char c) => s.Palette[c];

    /// <summary>A glyph of glyphs.txt enlarged k times, outlined once more so it reads on any ground.</summary>
    public static Image Glyph(Sources s, string name, int k) => s.Grid("@g-" + name).Scale(k);

    public static void Make(Sources src, AtlasContent c)
    {
        foreach (var p in new[] { 0, 1, 2, 3 }) c.Add($"bullet-tank-{p}", src.Grid($"bullet-tank-{p}"), "bullets");
        Effects(src, c);
        Bonuses(src, c);
        Base(src, c);
        Hud(src, c);
        Controls(src, c);
    }

    /// <summary>
    /// A burst drawn on a half-size grid and doubled, so its pixels match the 2-pixel feel of the
    /// tanks: white core, gold, orange, red rim, with a ragged edge from fixed noise.
    /// </summary>
    static Image Burst(Sources s, int size, double radius, int seed, bool smoke)
    {
        int h = size / 2;
        var img = new Image(h, h);
        double cx = (h - 1) / 2.0, cy = (h - 1) / 2.0;
        uint[] ramp = smoke
            ? [P(s, 'w'), P(s, 'G'), P(s, 'g'), P(s, 'K')]
            : [P(s, 'W'), P(s, 'z'), P(s, 'O'), P(s, 'D')];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < h; x++)
            {
                double dx = x - cx, dy = y - cy;
                double d = Math.Sqrt(dx * dx + dy * dy) / radius;
                double ang = Math.Atan2(dy, dx);
                d += 0.18 * Math.Sin(ang * 5 + seed) + (Draw.Noise(x, y, seed) - 0.5) * 0.35;
                if (d < 0.3) img[x, y] = ramp[0];
                else if (d < 0.55) img[x, y] = ramp[1];
                else if (d < 0.8) img[x, y] = ramp[2];
                else if (d < 1.0) img[x, y] = ramp[3];
                if (smoke && d < 0.45 && Draw.Noise(x, y, seed + 7) < 0.5) img[x, y] = 0;
            }
        return img.Scale(2);
    }

    static void Effects(Sources s, AtlasContent c)
    {
        // A bullet's hit: three quick frames, 16 x 16.
        double[] small = [2.5, 4.0, 3.5];
        for (int f = 0; f < 3; f++) c.Add($"explosion-1-{f}", Burst(s, 16, small[f], 11 + f, f == 2), "effects");
        c.Animate("explosion-1", 8, false, "explosion-1-0", "explosion-1-1", "explosion-1-2");

        // A tank or the base blowing up: four frames, 64 x 64, growing and turning to smoke.
        double[] big = [5, 9, 13, 14];
        for (int f = 0; f < 4; f++) c.Add($"explosion-9-{f}", Burst(s, 64, big[f], 21 + f, f == 3), "effects");
        c.Animate("explosion-9", 8, false, "explosion-9-0", "explosion-9-1", "explosion-9-2", "explosion-9-3");

        // The spawn sparkle: a four-pointed star that grows and shrinks while the tank appears.
        int[] arms = [3, 6, 9, 6];
        for (int f = 0; f < 4; f++)
        {
            var img = new Image(16, 16);
            int a = arms[f];
            for (int i = -a; i <= a; i++)
            {
                uint col = Math.Abs(i) <= a / 3 ? P(s, 'W') : Math.Abs(i) <= 2 * a / 3 ? P(s, 'C') : P(s, 'u');
                img[8 + i, 8] = col; img[8, 8 + i] = col;
                if (Math.Abs(i) <= a / 2) { img[8 + i, 7] = col; img[7, 8 + i] = col; }
            }
            for (int d = 1; d <= a / 2; d++)
            {
                uint col = P(s, 'C');
                img[8 + d, 8 + d] = col; img[8 - d, 8 - d] = col; img[8 + d, 8 - d] = col; img[8 - d, 8 + d] = col;
            }
            c.Add($"tank_spawn_1-{f}", img.Scale(2), "effects");
        }
        c.Animate("tank_spawn_1", 12, true, "tank_spawn_1-0", "tank_spawn_1-1", "tank_spawn_1-2", "tank_spawn_1-3");

        // The shield: a dashed ring round the tank, light so that the game's red tint shows.
        for (int f = 0; f < 2; f++)
        {
            var img = new Image(36, 36);
            double r = 17;
            for (int y = 0; y < 36; y++)
                for (int x = 0; x < 36; x++)
                {
                    double dx = x - 17.5, dy = y - 17.5, d = Math.Sqrt(dx * dx + dy * dy);
                    if (d > r || d < r - 2.2) continue;
                    double ang = (Math.Atan2(dy, dx) + Math.PI) / (2 * Math.PI) * 16;
                    bool on = ((int)ang + f) % 2 == 0;
                    img[x, y] = on ? P(s, 'W') : Draw.Alpha(P(s, 'C'), 150);
                }
            c.Add($"shield-1-{f}", img, "effects");
        }
        c.Animate("shield-1", 10, true, "shield-1-0", "shield-1-1");
    }

    /// <summary>A bonus: the glyph on a framed tile, 32 x 32 (the size of a tank).</summary>
    static Image BonusTile(Sources s, Image glyph)
    {
        var tile = Draw.Box(30, 30, P(s, 'H'), 4, 2, 2, P(s, 'X'));
        var img = new Image(32, 32);
        img.Draw(tile, 1, 1);
        return Draw.Centered(img, glyph, 0, -1);
    }

    static void Bonuses(Sources s, AtlasContent c)
    {
        foreach (var (name, glyph) in new[] { ("grenade", "grenade"), ("helmet", "helmet"), ("shovel", "shovel"), ("star", "star"),
                     ("tank", "tank"), ("timer", "timer"), ("gun", "gun"), ("ship", "ship"), ("small", "small"), ("4-ways-shot", "4ways") })
            c.Add($"bonus-{name}", BonusTile(s, Glyph(s, glyph, 2)), "bonuses");
        foreach (var pts in new[] { "500", "1000", "2000", "3000" })
        {
            var text = PixelFont.BigText(pts, P(s, 'z')).Outline(Draw.Ink);
            c.Add($"bonus-{pts}", BonusTile(s, pts.Length > 3 ? text : text.Scale(1)), "bonuses");
        }
        // The lucky wheel's prize pictures.
        c.Add("bonus_coin", Glyph(s, "coin", 5).Outline(Draw.Ink), "bonuses");
        c.Add("bonus_extra_live", Glyph(s, "tank", 5).Outline(Draw.Ink), "bonuses");
        c.Add("bonus-star-big", Glyph(s, "star", 5).Outline(Draw.Ink), "bonuses");
    }

    static void Base(Sources s, AtlasContent c)
    {
        // A stone plinth with the gold star; destroyed, the star is broken and the stone burnt.
        var standing = Draw.Box(32, 32, P(s, 'g'), 3, 3, 2, P(s, 'G'));
        for (int y = 6; y < 28; y += 6) for (int x = 2; x < 30; x++) if (standing[x, y] == P(s, 'g')) standing[x, y] = P(s, 'K');
        Draw.Centered(standing, Glyph(s, "star", 2));
        c.Add("castle-standing", standing, "base");

        var ruin = standing.Map(px => px == 0 ? 0 : Image.A(px) == 0 ? 0 : Draw.Shade(Grey(px), 0.55));
        for (int i = 0; i < 40; i++)
        {
            int x = (int)(Draw.Noise(i, 1, 5) * 28) + 2, y = (int)(Draw.Noise(i, 2, 5) * 28) + 2;
            ruin[x, y] = Draw.Noise(i, 3, 5) < 0.5 ? Draw.Ink : P(s, 'd');
        }
        for (int k = 0; k < 14; k++) { ruin[9 + k, 6 + k] = Draw.Ink; ruin[10 + k, 6 + k] = P(s, 'K'); }
        c.Add("castle-destroyed", ruin, "base");
    }

    static uint Grey(uint c)
    {
        int v = (Image.R(c) * 3 + Image.G(c) * 6 + Image.B(c)) / 10;
        return Image.Rgba(v, v, v, Image.A(c));
    }

    static void Hud(Sources s, AtlasContent c)
    {
        Image Icon(string glyph) => Glyph(s, glyph, 2).Outline(Draw.Ink);
        c.Add("hud-lives", Icon("tank"), "hud");
        c.Add("hud-stage", Icon("flag"), "hud");
        c.Add("hud-score", Icon("star"), "hud");
        var enemy = Src2x(s);
        c.Add("hud-enemy", enemy, "hud");

        // GAME OVER in warm bands, four times the 5 x 7 font, outlined.
        var text = PixelFont.BigText("GAME OVER", P(s, 'W'));
        uint[] bands = [P(s, 'z'), P(s, 'z'), P(s, 'Y'), P(s, 'O'), P(s, 'O'), P(s, 'D'), P(s, 'd')];
        text = text.Map(px => px);
        for (int y = 0; y < 7; y++) for (int x = 0; x < text.W; x++) if (Image.A(text[x, y]) > 0) text[x, y] = bands[y];
        var big = text.Scale(4).Outline(Draw.Ink).Outline(Draw.Ink);
        c.Add("game-over", big, "hud");
    }

    static Image Src2x(Sources s)
    {
        // A small grey tank for the enemy counter.
        var g = s.Grid("@g-tank").Map(px => px == 0 ? 0 : Grey(px));
        return g.Scale(2).Outline(Draw.Ink);
    }

    static void Controls(Sources s, AtlasContent c)
    {
        uint pad = Draw.Alpha(P(s, 'G'), 200), white = P(s, 'W');
        string[] dirs = ["up", "right", "down", "left"];
        // The direction pad: a cross behind four buttons of 80 x 80.
        // One cross-shaped plate (not two bars laid over each other, which would show a seam).
        var mask = new Image(240, 240);
        var arm = Draw.Box(80, 240, P(s, 'g'), 10, 0, 0);
        mask.Draw(arm, 80, 0);
        mask.Draw(arm.RotateCw(1), 0, 80);
        var cross = new Image(240, 240);
        uint plate = Draw.Alpha(P(s, 'g'), 170), edge = Draw.Alpha(Draw.Ink, 200);
        for (int y = 0; y < 240; y++)
            for (int x = 0; x < 240; x++)
            {
                if (Image.A(mask[x, y]) == 0) continue;
                bool rim = false;
                for (int k = 1; k <= 2 && !rim; k++)
                    rim = Image.A(mask[x - k, y]) == 0 || Image.A(mask[x + k, y]) == 0 || Image.A(mask[x, y - k]) == 0 || Image.A(mask[x, y + k]) == 0;
                cross[x, y] = rim ? edge : plate;
            }
        c.Add("dpad-base", cross, "controls");
        for (int d = 0; d < 4; d++)
        {
            var b = Draw.Box(80, 80, pad, 10, 6, 2);
            Draw.Centered(b, Draw.Arrow(34, white).RotateCw(d), 0, -2);
            c.Add($"btn_dpad_{dirs[d]}", b, "controls");
        }
        // The joystick: its ring, its knob and the four arrows lit while the tank moves their way.
        var ring = Draw.Disc(200, Draw.Alpha(P(s, 'g'), 140), 3, false);
        ring.Draw(Draw.Ring(168, 2, Draw.Alpha(P(s, 'G'), 200)), 16, 16);
        c.Add("joystick-base", ring, "controls");
        c.Add("joystick-handle", Draw.Disc(88, P(s, 'w'), 3), "controls");
        for (int d = 0; d < 4; d++) c.Add($"joystick-arrow-{dirs[d]}", Draw.Arrow(30, P(s, 'z')).RotateCw(d), "controls");

        var fire = Draw.Disc(140, P(s, 'D'), 3);
        var sight = Draw.Ring(70, 5, white);
        Draw.Centered(fire, sight);
        for (int i = -44; i <= 44; i++) if (Math.Abs(i) > 12) { fire.Fill(69 + i, 68, 1, 4, white); fire.Fill(68, 69 + i, 4, 1, white); }
        c.Add("btn_fire", fire, "controls");

        // Pictures of the two control schemes (settings and pause screens).
        c.Add("btn_D_pad", Draw.Centered(Draw.Box(72, 72, P(s, 'X'), 8, 5, 2), Glyph(s, "dpad", 4), 0, -2), "controls");
        c.Add("btn_joystick", Draw.Centered(Draw.Box(72, 72, P(s, 'X'), 8, 5, 2), Glyph(s, "joystick", 4), 0, -2), "controls");
    }
}
