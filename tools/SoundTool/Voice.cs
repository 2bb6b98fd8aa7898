namespace SoundTool;

public enum Wave
{
    /// <summary>Pulse wave; <see cref="Tone.Duty"/> sets the share of the period that is high.</summary>
    Square,
    /// <summary>The 16-step triangle of the old sound chips: soft, round bass.</summary>
    Triangle,
    /// <summary>Long-period noise from a 15-bit shift register: hiss, blasts, snares.</summary>
    Noise,
    /// <summary>Short-period noise (93-step loop): a buzzing, metallic rattle.</summary>
    MetalNoise,
}

/// <summary>
/// Attack, decay, sustain, release. Times in seconds, sustain as a level from 0 to 1. With
/// <see cref="Squared"/> the level is squared, which makes decays sound natural (fast, then long).
/// </summary>
public sealed record Envelope(double Attack, double Decay, double Sustain, double Release, bool Squared = false)
{
    public static readonly Envelope Organ = new(0.004, 0.0, 1.0, 0.02);
    public static Envelope Pluck(double decay, double release = 0.02) => new(0.002, decay, 0.0, release, true);

    double Held(double t)
    {
        if (t < Attack) return t / Attack;
        if (t < Attack + Decay) return 1.0 - (1.0 - Sustain) * (t - Attack) / Decay;
        return Sustain;
    }

    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        double level;
        if (t < gate) level = Held(t);
        else
        {
            double r = Release <= 0 ? 0 : 1.0 - (t - gate) / Release;
            if (r <= 0) return 0;
            level = Held(gate) * r;
        }
        return Squared ? level * level : level;
    }
}

/// <summary>
/// One voice of the chip: a waveform with a pitch that may sweep, step through an arpeggio and
/// wobble with vibrato, shaped by an envelope. For noise the pitch is the shift register's clock.
/// </summary>
public sealed record Tone
{
    public Wave Wave { get; init; } = Wave.Square;
    public double Duty { get; init; } = 0.5;
    /// <summary>Change of duty per second (pulse-width sweep), clamped to 0.05..0.95.</summary>
    public double DutySweep { get; init; }
    public double Hz { get; init; } = 440;
    /// <summary>Pitch change in semitones reached after <see cref="SweepTime"/>, then held.</summary>
    public double SweepSemis { get; init; }
    public double SweepTime { get; init; }
    /// <summary>1 sweeps evenly; 2 or 3 move fast at first and settle (a falling "pew").</summary>
    public int SweepCurve { get; init; } = 1;
    public int[]? Arpeggio { get; init; }
    public double ArpStep { get; init; } = 0.05;
    public double VibratoSemis { get; init; }
    public double VibratoHz { get; init; } = 6;
    public double VibratoDelay { get; init; }
    public Envelope Env { get; init; } = Envelope.Organ;
    /// <summary>How long the note is held before its release.</summary>
    public double Gate { get; init; } = 0.1;
    public double Volume { get; init; } = 1;
    /// <summary>Start in seconds from the start of the sound.</summary>
    public double Start { get; init; }
    /// <summary>Tremolo: the level dips by this share at <see cref="TremoloHz"/> (engine chug, rattles).</summary>
    public double Tremolo { get; init; }
    public double TremoloHz { get; init; } = 20;

    public double End => Start + Gate + Env.Release;

    static double Tri(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;

    double Semis(double t)
    {
        double s = 0;
        if (SweepTime > 0)
        {
            double p = Math.Min(t / SweepTime, 1.0), q = 1.0 - p, shaped = q;
            for (int i = 1; i < SweepCurve; i++) shaped *= q;
            s += SweepSemis * (1.0 - shaped);
        }
        else s += SweepSemis;
        if (Arpeggio is { Length: > 0 })
            s += Arpeggio[(int)Math.Floor(t / ArpStep) % Arpeggio.Length];
        if (VibratoSemis != 0 && t > VibratoDelay)
        {
            double ph = (t - VibratoDelay) * VibratoHz;
            s += VibratoSemis * Tri(ph - Math.Floor(ph));
        }
        return s;
    }

    public void RenderInto(double[] buffer, int sampleRate)
    {
        int first = (int)Math.Round(Start * sampleRate);
        int count = (int)Math.Ceiling((Gate + Env.Release) * sampleRate);
        double phase = 0;
        int lfsr = 1;
        double noiseOut = 1;
        for (int n = 0; n < count; n++)
        {
            int at = first + n;
            if (at < 0) continue;
            if (at >= buffer.Length) break;
            double t = (double)n / sampleRate;
            double env = Env.Level(t, Gate);
            if (env <= 0 && t >= Gate) break;
            double hz = Hz * DMath.Semitones(Semis(t));
            double v;
            switch (Wave)
            {
                case Wave.Square:
                    double duty = Math.Clamp(Duty + DutySweep * t, 0.05, 0.95);
                    v = phase < duty ? 1.0 : -1.0;
                    phase += hz / sampleRate;
                    phase -= Math.Floor(phase);
                    break;
                case Wave.Triangle:
                    double level = Math.Min(15.0, Math.Floor((Tri(phase) + 1.0) * 8.0));
                    v = level / 7.5 - 1.0;
                    phase += hz / sampleRate;
                    phase -= Math.Floor(phase);
                    break;
                default:
                    phase += hz / sampleRate;
                    int tap = Wave == Wave.MetalNoise ? 6 : 1;
                    while (phase >= 1.0)
                    {
                        phase -= 1.0;
                        int bit = (lfsr ^ (lfsr >> tap)) & 1;
                        lfsr = (lfsr >> 1) | (bit << 14);
                        noiseOut = (lfsr & 1) == 0 ? 1.0 : -1.0;
                    }
                    v = noiseOut;
                    break;
            }
            if (Tremolo > 0)
            {
                double ph = t * TremoloHz;
                v *= 1.0 - Tremolo * 0.5 * (Tri(ph - Math.Floor(ph)) + 1.0);
            }
            buffer[at] += v * env * Volume;
        }
    }
}
