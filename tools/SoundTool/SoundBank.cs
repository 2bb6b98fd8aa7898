namespace SoundTool;

/// <summary>
/// Every sound of the game, by file name under assets/sounds (without ".wav"), in the order of
/// the game's sound table. Each is a small chip-style patch; see the comments for the intent.
/// </summary>
public static class SoundBank
{
    public static readonly IReadOnlyList<(string Name, Func<double[]> Make)> Sounds =
    [
        ("bonus", Bonus),
        ("dropping-bonus", DroppingBonus),
        ("brick", Brick),
        ("explosion", Explosion),
        ("explosion-small", ExplosionSmall),
        ("fire", Fire),
        ("move", Move),
        ("score", ScoreTick),
        ("steel", Steel),
        ("warning", Warning),
        ("gate-close", GateClose),
        ("gate-open", GateOpen),
        ("background", Background),
        ("gameover", GameOver),
        ("gamestart", GameStart),
    ];

    public static IEnumerable<string> Names => Sounds.Select(s => s.Name);

    /// <summary>The WAV file of one sound.</summary>
    public static byte[] Render(string name)
    {
        foreach (var (n, make) in Sounds)
            if (n == name) return Wav.Encode(make(), Mix.SampleRate);
        throw new ArgumentException($"no sound named '{name}'");
    }

    // A taken bonus: a quick run up a major chord into a bright held note, with a slap echo.
    static double[] Bonus()
    {
        var lead = new Tone { Wave = Wave.Square, Duty = 0.5, Env = new Envelope(0.002, 0.03, 0.7, 0.02), Volume = 0.5 };
        var mix = new Mix()
            .Add(Score.Track("C6:1 E6:1 G6:1 C7:1", 0.04, lead, legato: 0.95))
            .Add(lead with { Hz = Score.Hz("E7"), Start = 0.16, Gate = 0.2, Env = new Envelope(0.002, 0.25, 0.0, 0.03, true), VibratoSemis = 0.25, VibratoHz = 9 })
            .Add(Score.Track("C5:1 E5:1 G5:1 C6:5", 0.04, new Tone { Wave = Wave.Triangle, Volume = 0.5 }, legato: 0.95));
        var x = mix.RenderOneShot(0.25);
        Fx.Echo(x, 0.09, 0.35);
        return Fx.OneShot(x, 0.85);
    }

    // A bonus appears on the field: two glassy rising figures and a shimmering answer.
    static double[] DroppingBonus()
    {
        var glass = new Tone { Wave = Wave.Square, Duty = 0.125, Env = new Envelope(0.002, 0.05, 0.5, 0.02), Volume = 0.5 };
        var mix = new Mix()
            .Add(Score.Track("G5:1 B5:1 D6:1 G6:1 r:1 A5:1 C#6:1 E6:1 A6:1", 0.05, glass, legato: 0.9))
            .Add(glass with { Hz = Score.Hz("A6"), Start = 0.45, Gate = 0.22, Duty = 0.25, Env = new Envelope(0.002, 0.3, 0, 0.03, true), VibratoSemis = 0.3, VibratoHz = 11 })
            .Add(new Tone { Wave = Wave.Triangle, Hz = Score.Hz("E6"), Start = 0.45, Gate = 0.2, Env = new Envelope(0.002, 0.3, 0, 0.03, true), Volume = 0.45 });
        var x = mix.RenderOneShot(0.3);
        Fx.Echo(x, 0.075, 0.4);
        return Fx.OneShot(x, 0.85);
    }

    // A bullet bites into brick: gritty, chopped noise over a short low knock.
    static double[] Brick() => Fx.OneShot(new Mix()
        .Add(new Tone { Wave = Wave.Noise, Hz = 3500, SweepSemis = -10, SweepTime = 0.12, Env = Envelope.Pluck(0.13), Gate = 0.13, Volume = 0.8, Tremolo = 0.8, TremoloHz = 55 })
        .Add(new Tone { Wave = Wave.MetalNoise, Hz = 1800, Env = Envelope.Pluck(0.06), Gate = 0.06, Volume = 0.3 })
        .Add(new Tone { Wave = Wave.Square, Duty = 0.25, Hz = 220, SweepSemis = -12, SweepTime = 0.05, Env = Envelope.Pluck(0.05), Gate = 0.05, Volume = 0.35 })
        .RenderOneShot(), 0.9, lowPass: 0.8);

    // A bullet glances off steel (and every button click): a bright, short metallic ping.
    static double[] Steel() => Fx.OneShot(new Mix()
        .Add(new Tone { Wave = Wave.Square, Duty = 0.125, Hz = 1760, Env = Envelope.Pluck(0.16), Gate = 0.16, Volume = 0.45 })
        .Add(new Tone { Wave = Wave.Triangle, Hz = 2482, Env = Envelope.Pluck(0.1), Gate = 0.1, Volume = 0.35 })
        .Add(new Tone { Wave = Wave.Noise, Hz = 11025, Env = new Envelope(0.0005, 0.012, 0, 0.005), Gate = 0.012, Volume = 0.4 })
        .RenderOneShot(), 0.85);

    // A tank blows up: a noise blast whose pitch falls away, a sub rumble and crackle.
    static double[] Explosion() => Fx.OneShot(new Mix()
        .Add(new Tone { Wave = Wave.Noise, Hz = 6000, SweepSemis = -40, SweepTime = 0.8, SweepCurve = 2, Env = new Envelope(0.002, 0.85, 0, 0.1, true), Gate = 0.85, Volume = 1.0 })
        .Add(new Tone { Wave = Wave.Triangle, Hz = 90, SweepSemis = -20, SweepTime = 0.5, SweepCurve = 2, Env = Envelope.Pluck(0.5), Gate = 0.5, Volume = 0.7 })
        .Add(new Tone { Wave = Wave.MetalNoise, Hz = 800, SweepSemis = -12, SweepTime = 0.4, Env = Envelope.Pluck(0.35), Gate = 0.35, Volume = 0.25, Tremolo = 0.5, TremoloHz = 18 })
        .RenderOneShot(), 0.9, lowPass: 0.6);

    static double[] ExplosionSmall() => Fx.OneShot(new Mix()
        .Add(new Tone { Wave = Wave.Noise, Hz = 8000, SweepSemis = -30, SweepTime = 0.4, SweepCurve = 2, Env = new Envelope(0.001, 0.4, 0, 0.05, true), Gate = 0.4, Volume = 1.0 })
        .Add(new Tone { Wave = Wave.Triangle, Hz = 140, SweepSemis = -18, SweepTime = 0.25, SweepCurve = 2, Env = Envelope.Pluck(0.25), Gate = 0.25, Volume = 0.5 })
        .RenderOneShot(), 0.85, lowPass: 0.7);

    // The cannon: a falling pulse "pew", a hiss of muzzle blast and a low thump for weight.
    static double[] Fire() => Fx.OneShot(new Mix()
        .Add(new Tone { Wave = Wave.Square, Duty = 0.5, Hz = 520, SweepSemis = -36, SweepTime = 0.12, SweepCurve = 2, Env = Envelope.Pluck(0.14), Gate = 0.14, Volume = 0.5 })
        .Add(new Tone { Wave = Wave.Noise, Hz = 9000, SweepSemis = -24, SweepTime = 0.15, Env = new Envelope(0.001, 0.16, 0, 0.02, true), Gate = 0.16, Volume = 0.7 })
        .Add(new Tone { Wave = Wave.Triangle, Hz = 160, SweepSemis = -18, SweepTime = 0.08, Env = Envelope.Pluck(0.12), Gate = 0.12, Volume = 0.8 })
        .RenderOneShot(), 0.9);

    // The tank's engine: a chugging low pulse with tread noise. The game re-triggers it on every
    // frame of a move, so it is short; its length is a whole number of cycles, so it also loops.
    static double[] Move()
    {
        const double length = 0.2; // 11 cycles of 55 Hz, 5 chugs of 25 Hz
        var x = new Mix()
            .Add(new Tone { Wave = Wave.Square, Duty = 0.25, Hz = 55, Gate = length, Volume = 0.6, Tremolo = 0.6, TremoloHz = 25 })
            .Add(new Tone { Wave = Wave.Triangle, Hz = 55, Gate = length, Volume = 0.5 })
            .Add(new Tone { Wave = Wave.Noise, Hz = 1200, Gate = length, Volume = 0.25, Tremolo = 0.7, TremoloHz = 25 })
            .RenderLoop(length);
        Fx.DcBlock(x);
        Fx.LowPass(x, 0.5);
        return Fx.Normalise(x, 0.8);
    }

    // One tick of the result screen's count-up; it plays on every step of the count, so it is tiny.
    static double[] ScoreTick() => Fx.OneShot(new Mix()
        .Add(new Tone { Wave = Wave.Square, Duty = 0.5, Hz = Score.Hz("G6"), Arpeggio = [0, 12], ArpStep = 0.02, Env = new Envelope(0.001, 0.045, 0, 0.01), Gate = 0.045, Volume = 0.5 })
        .Add(new Tone { Wave = Wave.Triangle, Hz = Score.Hz("G5"), Env = new Envelope(0.001, 0.045, 0, 0.01), Gate = 0.045, Volume = 0.4 })
        .RenderOneShot(), 0.8);

    // The base wall is hit: a hi-lo alarm, three times.
    static double[] Warning()
    {
        int[] hiLo = [0, -5];
        return Fx.OneShot(new Mix()
            .Add(new Tone { Wave = Wave.Square, Duty = 0.5, Hz = Score.Hz("F#5"), Arpeggio = hiLo, ArpStep = 0.16, Gate = 0.96, VibratoSemis = 0.3, VibratoHz = 12, Volume = 0.5 })
            .Add(new Tone { Wave = Wave.Square, Duty = 0.25, Hz = Score.Hz("F#4"), Arpeggio = hiLo, ArpStep = 0.16, Gate = 0.96, Volume = 0.3 })
            .RenderOneShot(), 0.6, lowPass: 0.85); // a steady square is loud; a lower peak matches the others
    }

    static IEnumerable<Tone> GateRattle(double start, double semis) =>
    [
        new Tone { Wave = Wave.Square, Duty = 0.25, Hz = semis < 0 ? 200 : 100, SweepSemis = semis, SweepTime = 0.45, Gate = 0.45, Start = start, Volume = 0.5, Tremolo = 0.8, TremoloHz = 28 },
        new Tone { Wave = Wave.MetalNoise, Hz = semis < 0 ? 2000 : 1000, SweepSemis = semis, SweepTime = 0.45, Gate = 0.45, Start = start, Volume = 0.3, Tremolo = 0.8, TremoloHz = 28 },
    ];

    static IEnumerable<Tone> Thunk(double at) =>
    [
        new Tone { Wave = Wave.Triangle, Hz = 120, SweepSemis = -19, SweepTime = 0.08, SweepCurve = 2, Env = Envelope.Pluck(0.14), Gate = 0.14, Start = at, Volume = 0.9 },
        new Tone { Wave = Wave.Noise, Hz = 3000, Env = Envelope.Pluck(0.1), Gate = 0.1, Start = at, Volume = 0.5 },
    ];

    // A gate grinds shut and lands with a thunk; opening unlatches first and grinds upwards.
    static double[] GateClose() => Fx.OneShot(new Mix().Add(GateRattle(0, -12)).Add(Thunk(0.45)).RenderOneShot(), 0.85, lowPass: 0.7);
    static double[] GateOpen() => Fx.OneShot(new Mix().Add(Thunk(0)).Add(GateRattle(0.08, 12)).RenderOneShot(), 0.85, lowPass: 0.7);

    // Game over: the classic chromatic "wah-wah-wah-waaah" in minor thirds over a sinking bass.
    static double[] GameOver()
    {
        const double step = 0.125;
        var lead = new Tone { Wave = Wave.Square, Duty = 0.5, Env = new Envelope(0.01, 0.2, 0.45, 0.06), SweepSemis = -0.4, SweepTime = 0.3, Volume = 0.45 };
        var tones = Score.Track("G4:3 F#4:3 F4:3", step, lead, legato: 0.75).ToList();
        tones.Add(lead with { Hz = Score.Hz("E4"), Start = 9 * step, Gate = 10 * step, SweepSemis = -0.5, SweepTime = 1.2, VibratoSemis = 0.4, VibratoHz = 5.5, VibratoDelay = 0.25, Env = new Envelope(0.01, 0.2, 0.6, 0.5) });
        var harmony = lead with { Duty = 0.25, Volume = 0.25 };
        var mix = new Mix()
            .Add(tones)
            .Add(Score.Track("E4:3 D#4:3 D4:3", step, harmony, legato: 0.75))
            .Add(harmony with { Hz = Score.Hz("C#4"), Start = 9 * step, Gate = 10 * step, Env = new Envelope(0.01, 0.2, 0.6, 0.5) })
            .Add(Score.Track("C3:3 B2:3 A#2:3 A2:10", step, new Tone { Wave = Wave.Triangle, Env = new Envelope(0.004, 0, 1, 0.4), Volume = 0.6 }, legato: 0.95))
            .Add(Score.Drums("K........K.........", step));
        return Fx.OneShot(mix.RenderOneShot(), 0.85, lowPass: 0.8);
    }

    // A stage begins: a drum roll into a bright march fanfare in C.
    static double[] GameStart()
    {
        const double step = 0.1;
        var mix = new Mix()
            .Add(Score.Track("G4:1 r:1 G4:1 r:1 G4:1 r:1 C5:6 E5:2 G5:2 E5:2 C5:2 G5:8", step,
                new Tone { Wave = Wave.Square, Duty = 0.25, Env = new Envelope(0.005, 0.08, 0.75, 0.08), VibratoSemis = 0.15, VibratoHz = 6, VibratoDelay = 0.25, Volume = 0.4 }))
            .Add(Score.Track("E4:1 r:1 E4:1 r:1 E4:1 r:1 E4:6 G4:2 C5:2 G4:2 E4:2 E5:8", step,
                new Tone { Wave = Wave.Square, Duty = 0.125, Env = new Envelope(0.005, 0.08, 0.7, 0.08), Volume = 0.25 }))
            .Add(Score.Track("C3:1 r:1 C3:1 r:1 C3:1 r:1 C3:4 G2:2 C3:2 E3:2 G3:2 C3:2 G2:2 C3:4 r:2", step,
                new Tone { Wave = Wave.Triangle, Env = new Envelope(0.003, 0, 1, 0.05), Volume = 0.55 }, legato: 0.85))
            .Add(Score.Drums("SSSSSSC...S.K.S.K.SSC.......", step));
        return Fx.OneShot(mix.RenderOneShot(), 0.85, lowPass: 0.8);
    }

    // The battle music: 16 bars in A minor at 150 beats a minute, looping seamlessly. Lead on a
    // 25 % pulse, chord arpeggios on a thin 12.5 % pulse, triangle bass in octaves, noise drums.
    public const double MusicStep = 0.1;

    public const string MusicLead =
        "A4:2 C5:2 E5:4 D5:2 C5:2 B4:2 C5:2 | A4:4 E4:2 A4:2 C5:6 r:2 | F4:2 A4:2 C5:4 F5:4 E5:2 D5:2 | D5:4 B4:2 G4:2 B4:2 D5:2 G5:4 |" +
        "A5:4 G5:2 E5:2 C5:2 E5:2 A5:4 | G5:2 E5:2 C5:2 A4:2 B4:2 C5:2 E5:4 | F5:4 E5:2 D5:2 C5:2 A4:2 C5:2 D5:2 | E5:6 D5:2 B4:2 G#4:2 E4:4 |" +
        "C5:2 C5:2 F5:4 A5:4 G5:2 F5:2 | G5:4 D5:4 B4:4 G5:2 A5:2 | A5:6 E5:2 C5:4 E5:4 | A4:2 B4:2 C5:2 D5:2 E5:2 G5:2 A5:4 |" +
        "A5:4 G5:2 F5:2 E5:4 C5:4 | D5:2 E5:2 F5:2 G5:2 B5:4 G5:4 | G#5:4 E5:4 B4:4 D5:4 | E5:4 G#4:2 B4:2 E5:2 G#5:2 B5:4";

    public static readonly string[] MusicChords =
        ["Am", "Am", "F", "G", "Am", "Am", "F", "E", "F", "G", "Am", "Am", "F", "G", "E", "E"];

    static string Bass(string chord)
    {
        string root = chord switch { "Am" => "A", "F" => "F", "G" => "G", "E" => "E", _ => "D" };
        return string.Join(' ', Enumerable.Repeat($"{root}2:2 {root}3:2", 4));
    }

    public const string MusicDrums =
        "C.H.S.H.K.H.S.H. K.H.S.H.K.K.S.HO K.H.S.H.K.H.S.H. K.H.S.H.K.K.S.HO " +
        "K.H.S.H.K.H.S.H. K.H.S.H.K.K.S.HO K.H.S.H.K.H.S.H. K.H.S.H.K.H.SSSS " +
        "C.H.S.H.K.H.S.H. K.H.S.H.K.K.S.HO K.H.S.H.K.H.S.H. K.H.S.H.K.K.S.HO " +
        "K.H.S.H.K.H.S.H. K.H.S.H.K.K.S.HO K.H.S.H.K.H.S.H. K.H.S.H.K.H.SSSS";

    public static string MusicBass => string.Join(" | ", MusicChords.Select(Bass));
    public static string MusicArpeggios => Score.Arpeggios(MusicChords);

    static double[] Background()
    {
        const double step = MusicStep;
        var mix = new Mix()
            .Add(Score.Track(MusicLead, step,
                new Tone { Wave = Wave.Square, Duty = 0.25, Env = new Envelope(0.006, 0.09, 0.6, 0.05), VibratoSemis = 0.15, VibratoHz = 6, VibratoDelay = 0.18, Volume = 0.3 }, legato: 0.92))
            .Add(Score.Track(MusicArpeggios, step,
                new Tone { Wave = Wave.Square, Duty = 0.125, Env = new Envelope(0.002, 0.06, 0.3, 0.02), Volume = 0.11 }))
            .Add(Score.Track(MusicBass, step,
                new Tone { Wave = Wave.Triangle, Env = new Envelope(0.003, 0, 1, 0.02), Volume = 0.5 }, legato: 0.85))
            .Add(Score.Drums(MusicDrums, step));
        var x = mix.RenderLoop(16 * 16 * step);
        Fx.DcBlock(x);
        Fx.LowPass(x, 0.75);
        return Fx.Normalise(x, 0.85);
    }
}
