using Engine;

namespace velmora;

/// <summary>
/// A rule that writes fixed values over stored ones (a first run's coins and stage) never costs
/// the player their progress silently: when it would change a stored coin count, stage to play
/// or unlocked stage, the settings as they stand are first copied to a file beside the settings
/// file ("settings.json.before-LABEL-time"), and one log line names the rule, every stored value
/// it changes and the copy.
/// </summary>
public static class ProgressCopy
{
    /// <summary>The stored values that are the player's progress (an unlocked stage's key ends in its number).</summary>
    static bool IsProgress(string key) =>
        key is nameof(Preferences.DataFieldId.Coin) or nameof(Preferences.DataFieldId.CampaignCurrentLevel)
        || key.StartsWith(nameof(Preferences.DataFieldId.UnlockLevel), StringComparison.Ordinal);

    /// <summary>
    /// Call before the rule writes <paramref name="writes"/> (key and text, as stored). Copies
    /// aside and says so only when a progress value would change; the copy's path, or null.
    /// </summary>
    public static string? BeforeWriting(SettingsStore store, string rule, string label, params (string key, string text)[] writes)
    {
        var changed = writes
            .Where(w => store.TryGetString(w.key, out var old) && old.Length > 0 && old != w.text)
            .Select(w => (w.key, old: store.GetString(w.key), w.text))
            .ToList();
        if (!changed.Any(c => IsProgress(c.key))) return null;
        var list = string.Join(", ", changed.Select(c => $"{c.key} \"{Log.Shorten(c.old, 40)}\" with \"{Log.Shorten(c.text, 40)}\""));
        try
        {
            var path = store.CopyAside("before-" + label);
            Log.Warning($"{rule} replaces the stored {list}; the settings as they were are copied to {Log.Escape(path)}");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{rule} replaces the stored {list}; the settings as they were could not be copied aside ({Log.Escape(ex.Message)})");
            return null;
        }
    }
}
