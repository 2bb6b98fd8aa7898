namespace Benchmarks;

/// <summary>
/// One benchmark. Every class implementing it is found and run by Program; each prints its own
/// lines (what was measured, the figure, the goal). Benchmarks never fail a build: they report.
/// </summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line ("frame", "battle-step", ...).</summary>
    string Name { get; }
    /// <summary>Whether it needs a display (those run under Xvfb in CI).</summary>
    bool NeedsWindow { get; }
    void Run(TextWriter output);
}

/// <summary>How a figure's line ends: whether it met its goal.</summary>
public static class Goal
{
    public static string Verdict(bool met) => met ? "met" : "missed";
}
