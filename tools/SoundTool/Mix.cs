namespace SoundTool;

/// <summary>
/// A sound under construction: voices laid on a timeline, rendered into one buffer and finished
/// by the master chain (DC block, optional low-pass, echo, normalise, edge fades).
/// </summary>
public sealed class Mix
{
    public const int SampleRate = 22050;

    readonly List<Tone> _tones = new();

    public Mix Add(Tone tone) { _tones.Add(tone); return this; }
    public Mix Add(IEnumerable<Tone> tones) { _tones.AddRange(tones); return this; }

    public double End => _tones.Count == 0 ? 0 : _tones.Max(t => t.End);

    public double[] Render(double seconds)
    {
        var buffer = new double[(int)Math.Ceiling(seconds * SampleRate)];
        foreach (var tone in _tones) tone.RenderInto(buffer, SampleRate);
        return buffer;
    }

    /// <summary>A one-shot: everything it holds, plus room for an echo tail.</summary>
    public double[] RenderOneShot(double extraTail = 0) => Render(End + extraTail);

    /// <summary>
    /// A loop of exactly <paramref name="seconds"/>: what rings past the end is folded onto the
    /// start, so the file plays seamlessly when repeated.
    /// </summary>
    public double[] RenderLoop(double seconds)
    {
        int length = (int)Math.Round(seconds * SampleRate);
        var full = Render(Math.Max(End, seconds));
        var loop = new double[length];
        for (int i = 0; i < full.Length; i++) loop[i % length] += full[i];
        return loop;
    }
}

/// <summary>The master chain and effects, all in place.</summary>
public static class Fx
{
    /// <summary>One-pole high-pass around 20 Hz: pulse waves carry a DC offset that eats headroom.</summary>
    public static double[] DcBlock(double[] x)
    {
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - prevIn + 0.995 * prevOut;
            prevIn = x[i];
            x[i] = prevOut = y;
        }
        return x;
    }

    /// <summary>One-pole low-pass; <paramref name="amount"/> 1 leaves the sound as it is, smaller is darker.</summary>
    public static double[] LowPass(double[] x, double amount)
    {
        double y = 0;
        for (int i = 0; i < x.Length; i++) x[i] = y += amount * (x[i] - y);
        return x;
    }

    public static double[] Echo(double[] x, double delaySeconds, double feedback)
    {
        int d = (int)Math.Round(delaySeconds * Mix.SampleRate);
        for (int i = d; i < x.Length; i++) x[i] += feedback * x[i - d];
        return x;
    }

    /// <summary>Scales the loudest sample to <paramref name="peak"/> (of full scale).</summary>
    public static double[] Normalise(double[] x, double peak)
    {
        double max = 0;
        foreach (var v in x) max = Math.Max(max, Math.Abs(v));
        if (max > 0)
            for (int i = 0; i < x.Length; i++) x[i] = x[i] * peak / max;
        return x;
    }

    /// <summary>Short ramps at both ends so a one-shot never starts or stops with a click.</summary>
    public static double[] FadeEdges(double[] x, double seconds = 0.002)
    {
        int n = Math.Min(x.Length / 2, (int)Math.Round(seconds * Mix.SampleRate));
        for (int i = 0; i < n; i++)
        {
            double g = (double)i / n;
            x[i] *= g;
            x[x.Length - 1 - i] *= g;
        }
        return x;
    }

    /// <summary>Drops the near-silent tail after the last audible sample (keeps files small).</summary>
    public static double[] Trim(double[] x, double threshold = 0.0005)
    {
        int last = x.Length - 1;
        while (last > 0 && Math.Abs(x[last]) < threshold) last--;
        return x[..(last + 1)];
    }

    public static double[] OneShot(double[] x, double peak, double lowPass = 1.0)
    {
        DcBlock(x);
        if (lowPass < 1.0) LowPass(x, lowPass);
        Normalise(x, peak);
        return FadeEdges(Trim(x));
    }
}
