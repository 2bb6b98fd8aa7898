namespace SoundTool;

/// <summary>
/// The few curves the synthesiser needs, written with plain IEEE arithmetic only. Math.Pow and
/// Math.Exp come from the platform's C library and may differ in the last bit between machines;
/// these do not, so the committed sounds regenerate byte for byte everywhere.
/// </summary>
public static class DMath
{
    const double Ln2 = 0.69314718055994530942;

    /// <summary>2 to the power x.</summary>
    public static double Exp2(double x)
    {
        double n = Math.Floor(x);
        double f = (x - n) * Ln2; // in [0, ln 2)
        double term = 1.0, sum = 1.0;
        for (int k = 1; k <= 18; k++)
        {
            term = term * f / k;
            sum += term;
        }
        return Math.ScaleB(sum, (int)n);
    }

    /// <summary>The frequency ratio of a pitch offset in semitones.</summary>
    public static double Semitones(double semis) => Exp2(semis / 12.0);
}
