namespace AtlasTool;

/// <summary>
/// The screens' and dialogs' pictures in one arcade style: bevelled buttons and panels at the sizes
/// the 1280 x 720 canvas uses, icon buttons, icons, booster badges, the lucky wheel, the skin
/// shop's card pieces, flags, the loading spinner, the logo and the screen backgrounds.
/// </summary>
public static class Ui
{
    // Borders for drawing sliced hold a picture's rounded corners, frame and lip whole: 16 px at the
    // sides and top of a panel, 20 at the bottom (the sunk face's lower corners reach 19 px up).
    // Buttons keep their rounded ends (as wide as the corner radius) and stretch along their length.
    static readonly Border PanelBorder = new(16, 20, 16, 16);
    const int ButtonCap = 10, SmallButtonCap = 8;

    static uint P(Sources s, char c) => s.Palette[c];
    static Image G(Sources s, string glyph, int k) => Battle.Glyph(s, glyph, k);

    public static void Make(Sources src, AtlasContent c)
    {
        var s = src;
        // Wide buttons (labels are texts laid over them) and square ones for icons.
        var colours = new (string Name, uint Face)[]
        {
            ("green", Sources.ParseHex("3ca83c")), ("yellow", P(s, 'Y')), ("red", P(s, 'D')),
            ("blue", P(s, 'X')), ("purple", P(s, 'v')), ("grey", P(s, 'G')),
        };
        foreach (var (name, face) in colours)
        {
            c.Add($"btn_{name}", Draw.Box(240, 76, face, 10, 7, 3), "buttons", Border.Caps(ButtonCap));
            c.Add($"btn_{name}_small", Draw.Box(160, 60, face, 8, 6, 3), "buttons", Border.Caps(SmallButtonCap));
            c.Add($"btn_square_{name}", Draw.Box(76, 76, face, 10, 7, 3), "buttons");
        }
        // The offline look of a button that cannot be used (revive dialog).
        c.Add("btn_scale_9_off", Draw.Box(240, 76, Sources.ParseHex("6a6a78"), 10, 7, 3, Sources.ParseHex("8a8a98")), "buttons", Border.Caps(ButtonCap));
        c.Add("btn_close", Draw.Centered(Draw.Box(56, 56, P(s, 'D'), 8, 5, 3), G(s, "cross", 3), 0, -2), "buttons");

        var iconButtons = new (string Name, string Glyph, uint Face)[]
        {
            ("btn_settings", "gear", P(s, 'X')), ("btn_pause", "pause", P(s, 'X')), ("btn_play", "play", Sources.ParseHex("3ca83c")),
            ("btn_back", "back", P(s, 'X')), ("btn_home", "home", P(s, 'X')), ("btn_gift", "gift", P(s, 'v')),
            ("btn_exit", "exit", P(s, 'D')), ("btn_shop", "shop", P(s, 'Y')), ("btn_skin", "skin", P(s, 'v')),
            ("btn_promote", "play", P(s, 'O')), ("btn_sound", "sound", P(s, 'X')), ("btn_music", "music", P(s, 'X')),
            ("btn_ad", "ad", P(s, 'O')), ("btn_coin_plus", "plus", Sources.ParseHex("3ca83c")),
        };
        foreach (var (name, glyph, face) in iconButtons)
            c.Add(name, Draw.Centered(Draw.Box(76, 76, face, 10, 7, 3), G(s, glyph, 4), 0, -3), "buttons");
        c.Add("checkbox", Draw.Box(44, 44, P(s, 'w'), 6, 4, 3), "buttons");

        // Icons: 12 x 12 pictures at three times their size (36 x 36) and, for text lines, twice.
        foreach (var g in new[] { "coin", "ad", "star", "heart", "lock", "check", "clock", "plus", "wifi", "sound", "music", "gear",
                     "gift", "tank", "flag", "shop", "skin", "fire", "wheel", "play", "cross" })
        {
            c.Add($"icon_{g}", G(s, g, 3), "icons");
            c.Add($"icon_{g}_small", G(s, g, 2), "icons");
        }
        c.Add("icon_hand", G(s, "hand", 5), "icons");
        c.Add("notification", Exclaim(s), "icons");

        // Boosters: a round badge with the booster's picture.
        foreach (var (name, glyph, face) in new[] {
                     ("star", "star", P(s, 'v')), ("lucky_wheel", "wheel", P(s, 'v')), ("live", "tank", P(s, 'v')),
                     ("shield", "helmet", P(s, 'v')), ("shovel", "shovel", P(s, 'v')), ("fire", "fire", P(s, 'v')),
                     ("skin", "skin", P(s, 'v')), ("grenade", "grenade", P(s, 'v')) })
            c.Add($"booster_{name}", Draw.Centered(Draw.Disc(88, face, 3), G(s, glyph, 5), 0, 0), "boosters");

        Panels(s, c);
        Wheel(s, c);
        foreach (var code in new[] { "en", "pt", "ru", "es", "th", "tr", "vi" })
            c.Add(code, Framed(src.Grid(code)), "flags");
        Loading(s, c);
        Screens(s, c);
    }

    static Image Exclaim(Sources s)
    {
        var dot = Draw.Disc(28, P(s, 'D'), 2);
        dot.Fill(13, 6, 2, 10, P(s, 'W'));
        dot.Fill(13, 19, 2, 2, P(s, 'W'));
        return dot;
    }

    static Image Framed(Image flag)
    {
        var img = new Image(flag.W + 4, flag.H + 4);
        img.Fill(0, 0, img.W, img.H, Draw.Ink);
        img.Draw(flag, 2, 2);
        return img;
    }

    static void Panels(Sources s, AtlasContent c)
    {
        uint frame = P(s, 'x'), face = P(s, 'h'), light = Sources.ParseHex("f4e8c8");
        foreach (var (name, w, h) in new[] { ("panel_large", 760, 500), ("panel_medium", 600, 400), ("panel_small", 440, 280), ("panel_info", 380, 220) })
            c.Add(name, Draw.Panel(w, h, frame, face, 14), "panels", PanelBorder);
        // A light paper panel for the result screen's tally and the skin cards.
        c.Add("panel_paper", Draw.Panel(600, 440, P(s, 'N'), light, 14), "panels", PanelBorder);
        c.Add("panel_card", Draw.Panel(200, 270, frame, P(s, 'H'), 10), "panels", PanelBorder);
        c.Add("panel_card_highlight", Frame(208, 278, P(s, 'z'), 5), "panels", PanelBorder);
        c.Add("panel_title", Draw.Box(380, 68, P(s, 'D'), 12, 7, 3), "panels", PanelBorder);
        c.Add("panel_side", Draw.Panel(230, 640, P(s, 'g'), P(s, 'K'), 10), "panels", PanelBorder);
        c.Add("panel_bar", Draw.Box(300, 56, P(s, 'K'), 10, 4, 3, P(s, 'g')), "panels", PanelBorder);
        c.Add("frame_field", Frame(432, 432, P(s, 'G'), 8), "panels");
        // Flat pieces that stretch to any size without showing it.
        var white = new Image(8, 8); white.Fill(0, 0, 8, 8, P(s, 'W'));
        c.Add("white", white, "panels");
        var plain = new Image(8, 8); plain.Fill(0, 0, 8, 8, face);
        c.Add("panel_plain", plain, "panels");
        // The revive countdown's bar, filled from the left by the game.
        c.Add("bar_bg", Draw.Box(420, 32, P(s, 'K'), 6, 0, 3), "panels", Border.Caps(8));
        var fill = Draw.Box(408, 20, P(s, 'Q'), 4, 4, 0);
        c.Add("bar_fill", fill, "panels", Border.Caps(4));
        c.Add("badge_try", Badge(s, P(s, 'O'), G(s, "ad", 2)), "panels");
        c.Add("badge_sale", Badge(s, P(s, 'D'), PixelFont.BigText("-20%", P(s, 'W')).Outline(Draw.Ink).Scale(2)), "panels");
        c.Add("rate_star", G(s, "star", 4).Outline(Draw.Ink), "panels");
        c.Add("rate_star_empty", G(s, "star", 4).Map(px => Image.A(px) == 0 ? 0 : Draw.Shade(px, 0.35)).Outline(Draw.Ink), "panels");
    }

    static Image Badge(Sources s, uint face, Image content)
    {
        var b = Draw.Box(88, 40, face, 8, 4, 2);
        return Draw.Centered(b, content, 0, -1);
    }

    /// <summary>A frame of width t around an empty middle.</summary>
    static Image Frame(int w, int h, uint col, int t)
    {
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int e = Math.Min(Math.Min(x, y), Math.Min(w - 1 - x, h - 1 - y));
                if (e < t) img[x, y] = e == 0 || e == t - 1 ? Draw.Ink : col;
            }
        return img;
    }

    static void Wheel(Sources s, AtlasContent c)
    {
        // The wheel: ten slices in two alternating colours round a hub, with lamps on the rim.
        int d = 440; double r = d / 2.0;
        var wheel = new Image(d, d);
        uint a = P(s, 'v'), b = P(s, 'X'), rim = P(s, 'y'), lamp = P(s, 'z');
        for (int y = 0; y < d; y++)
            for (int x = 0; x < d; x++)
            {
                double dx = x - r + 0.5, dy = y - r + 0.5, dist = Math.Sqrt(dx * dx + dy * dy);
                if (dist > r) continue;
                double ang = (Math.Atan2(dx, -dy) + 2 * Math.PI) % (2 * Math.PI);
                int slice = (int)(ang / (2 * Math.PI) * 10);
                double edge = ang / (2 * Math.PI) * 10 - slice;
                uint col;
                if (dist > r - 3) col = Draw.Ink;
                else if (dist > r - 22) col = rim;
                else if (dist > r - 25) col = Draw.Ink;
                else if (edge < 0.012 * 220 / Math.Max(dist, 1) || edge > 1 - 0.012 * 220 / Math.Max(dist, 1)) col = P(s, 'z');
                else col = slice % 2 == 0 ? a : b;
                wheel[x, y] = col;
            }
        for (int i = 0; i < 20; i++)
        {
            double ang = i * Math.PI / 10;
            int lx = (int)(r + Math.Sin(ang) * (r - 12.5)), ly = (int)(r - Math.Cos(ang) * (r - 12.5));
            wheel.Draw(Draw.Disc(10, i % 2 == 0 ? lamp : P(s, 'W'), 1, false), lx - 5, ly - 5);
        }
        c.Add("wheel_board", wheel, "lucky wheel");
        c.Add("wheel_center", Draw.Centered(Draw.Disc(96, P(s, 'D'), 3), G(s, "star", 4)), "lucky wheel");
        c.Add("wheel_pointer", Draw.Arrow(40, P(s, 'z')).RotateCw(2), "lucky wheel");
        c.Add("wheel_slice", Draw.Box(104, 104, P(s, 'H'), 10, 5, 3, P(s, 'X')), "lucky wheel");
        // The highlight is white so that the game's colour (cyan) and its blinking show as they are.
        c.Add("wheel_highlight", Frame(112, 112, P(s, 'W'), 6), "lucky wheel");
    }

    static void Loading(Sources s, AtlasContent c)
    {
        // Eight dots in a circle; the bright one goes round (8 frames, 64 x 64).
        var frames = new string[8];
        for (int f = 0; f < 8; f++)
        {
            var img = new Image(64, 64);
            for (int i = 0; i < 8; i++)
            {
                double ang = i * Math.PI / 4;
                int age = (f - i + 8) % 8;
                uint col = age == 0 ? P(s, 'W') : age == 1 ? P(s, 'z') : age == 2 ? P(s, 'Y') : Draw.Alpha(P(s, 'G'), 200);
                int size = age == 0 ? 14 : age == 1 ? 12 : 10;
                int x = (int)Math.Round(32 + Math.Sin(ang) * 22), y = (int)Math.Round(32 - Math.Cos(ang) * 22);
                img.Draw(Draw.Disc(size, col, 2, false), x - size / 2, y - size / 2);
            }
            frames[f] = $"Prefabs/loading-sheet/loading-{f}";
            c.Add(frames[f], img, "loading");
        }
        // The connect dialog asks for the first frame and the animation by shorter names.
        c.Add("loading-0", c.Sprites.First(x => x.Name == frames[0]).Image.Clone(), "loading");
        c.Animate("Prefabs/loading-sheet/Loading", 12, true, frames);
        c.Animate("images/loading-sheet/Loading", 12, true, frames);
    }

    static void Screens(Sources s, AtlasContent c)
    {
        // The logo: the game's name in gold bands, six times the 5 x 7 font.
        var text = PixelFont.BigText("VELMORA", P(s, 'W'));
        uint[] bands = [P(s, 'z'), P(s, 'z'), P(s, 'Y'), P(s, 'Y'), P(s, 'O'), P(s, 'y'), P(s, 'y')];
        for (int y = 0; y < 7; y++) for (int x = 0; x < text.W; x++) if (Image.A(text[x, y]) > 0) text[x, y] = bands[y];
        c.Add("logo", text.Scale(8).Outline(Draw.Ink).Outline(Draw.Ink).Outline(P(s, 'd')), "screens");

        // Backgrounds at a quarter of the canvas (320 x 180); drawn four times larger they fill it.
        c.Add("menu_background", Backdrop(s, P(s, 'h'), P(s, 'H'), true), "screens");
        c.Add("screen_background", Backdrop(s, P(s, 'K'), P(s, 'h'), false), "screens");
    }

    static Image Backdrop(Sources s, uint top, uint bottom, bool wall)
    {
        var img = new Image(320, 180);
        for (int y = 0; y < 180; y++)
        {
            // Banded gradient: a few flat steps rather than a smooth ramp, as pixel art does.
            double t = Math.Floor(y / 180.0 * 6) / 6;
            uint col = Image.Rgba((int)(Image.R(top) + (Image.R(bottom) - Image.R(top)) * t),
                (int)(Image.G(top) + (Image.G(bottom) - Image.G(top)) * t), (int)(Image.B(top) + (Image.B(bottom) - Image.B(top)) * t));
            for (int x = 0; x < 320; x++) img[x, y] = col;
        }
        for (int i = 0; i < 60; i++)
        {
            int x = (int)(Draw.Noise(i, 0, 3) * 320), y = (int)(Draw.Noise(i, 1, 3) * 110);
            img[x, y] = Draw.Noise(i, 2, 3) < 0.3 ? P(s, 'W') : P(s, 'G');
        }
        if (wall)
        {
            var brick = s.Grid("@brick");
            var steel = s.Grid("@steel");
            for (int y = 148; y < 180; y++)
                for (int x = 0; x < 320; x++)
                    img[x, y] = (x / 64) % 3 == 1 && y < 164 ? steel[x % 16, y % 16] : brick[x % 16, y % 16];
        }
        return img;
    }
}
