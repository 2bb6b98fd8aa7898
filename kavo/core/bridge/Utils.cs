namespace Kavo;

/// <summary>Yes-or-no texts of the bridge and fire-and-forget tasks.</summary>
public static class Utils
{
    public static string ToString(bool value) => value ? "true" : "false";

    /// <summary>True only for exactly "true"; anything else, empty or missing is false.</summary>
    public static bool ToBool(string? value) => string.Equals(value, "true", StringComparison.Ordinal);

    /// <summary>
    /// Starts the task and logs its fault, if any. A failure thrown before the function returns a
    /// task reaches the caller.
    /// </summary>
    public static void NoAwait(Func<Task> function) => function().Forget();
}
