/*
 * Maps a progress value t to an eased one, with the curve chosen by an Ease value that callers
 * either hold directly or look up by text through ByName and TryByName. Evaluate does the work in
 * a single switch, leaning on OutBounce for the bounce family and on Pow for whole powers. The
 * functions keep no state, so the same input gives the same result in any order of calls. Sequence
 * clamps what Evaluate returns to 0..1, so an overshooting curve set on a sequence is flattened at
 * its ends.
 */
namespace Engine.Tweening;

/// <summary>The easing curves: linear, the standard in / out / in-out families, and spring.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Overshoots and settles with a few damped wobbles.</summary>
    Spring,
}

/// <summary>
/// Easing curves as plain functions of t in 0..1, each 0 at 0 and 1 at 1. Back and elastic
/// curves leave 0..1 on the way (OutBack peaks near 1.1); the others stay inside it. The
/// definitions are the standard published ones (back overshoot 1.70158, elastic period 0.3).
/// </summary>
public static class Easing
{
    /// <summary>
    /// C3 = C1 + 1 makes the back curves end exactly: InBack at 1 is C3 - C1 = 1. C2 is the larger
    /// overshoot for the in-out form, whose halves each run in half the time.
    /// </summary>
    const float C1 = 1.70158f, C2 = C1 * 1.525f, C3 = C1 + 1f;
    /// <summary>
    /// These turn the elastic phase into radians. C4 repeats every 3 units of 10t, a period of 0.3
    /// in t; C5 repeats every 4.5 units of 20t, a period of 0.225.
    /// </summary>
    const float C4 = 2f * MathF.PI / 3f, C5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Most cases use t as given, without clamping, so callers should keep it in 0..1. A value
    /// outside the enum falls to the default and acts as linear.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out power curves run the in form at double speed to 0.5, then its mirror
            // image. Both halves meet at 0.5, and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power never reaches 0: at t = 0 it would give 2^-10, about 0.001, so the start
            // is set by hand. OutExpo has the same gap at its end.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // For t past 1 the root's argument goes negative and would give NaN; Max holds it at
            // 0, so t = 1.2 yields 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: return 1f + C3 * Pow(t - 1f, 3) + C1 * Pow(t - 1f, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((C2 + 1f) * 2f * t - C2) / 2f
                    : (Pow(2f * t - 2f, 2) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) / 2f;
            // The end tests matter because the damped wave is not quite at rest there: at t = 0
            // the formula gives about -0.0005.
            case Ease.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * C4);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * C4) + 1f;
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * C5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * C5) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half is a bounce at double speed and half height. At t = 0.25, OutBounce(0.5)
            // is 0.765625, so the result is about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Spring:
                {
                    // The clamp is needed by the power below: 1 - v with v above 1 is negative,
                    // and a negative base with exponent 2.2 gives NaN.
                    float v = Math.Clamp(t, 0f, 1f);
                    return (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v) * (1f + 1.2f * (1f - v));
                }
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that each touch 1 where they join, since n1 equals d1 squared. Subtracting
    /// the arc's centre from t and adding its low point (0.75, 0.9375, 0.984375) makes each bounce
    /// shallower than the last.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Repeated multiplication keeps the sign for odd n: Pow(-0.5, 3) is -0.125, which OutBack
    /// relies on because it passes t - 1.
    /// </summary>
    static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// The curve of a name, ignoring case, blanks, "-" and "_" and a leading "ease": "OutElastic",
    /// "EaseInOutElastic", "easeInOutSine", "in-out-quad", "linear", "spring" all resolve.
    /// </summary>
    /// <exception cref="ArgumentException">The name is no curve.</exception>
    public static Ease ByName(string name) =>
        TryByName(name, out var e) ? e : throw new ArgumentException($"Unknown ease '{name}'", nameof(name));

    /// <summary>
    /// On failure it returns false and leaves ease at Linear. "Ease-In_Out Quad" is reduced to
    /// "easeinoutquad", then "inoutquad", and matches InOutQuad.
    /// </summary>
    public static bool TryByName(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name)) return false;
        // Dropping characters can only shorten the name, so its own length is always enough room.
        Span<char> buf = stackalloc char[name.Length];
        int n = 0;
        foreach (var ch in name)
            if (ch is not (' ' or '-' or '_')) buf[n++] = char.ToLowerInvariant(ch);
        var key = buf[..n];
        if (key.StartsWith("ease") && key.Length > 4) key = key[4..];
        // Compares with the enum's member names, so a curve added to Ease can be found by name at
        // once, but acts as linear until Evaluate has a case for it.
        foreach (var value in Enum.GetValues<Ease>())
            if (key.SequenceEqual(value.ToString().ToLowerInvariant()))
            {
                ease = value;
                return true;
            }
        return false;
    }
}
