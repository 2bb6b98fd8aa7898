using Engine;

namespace velmora;

/// <summary>
/// A rule that writes fixed values over stored ones (a first run's coins and stage, an earlier
/// version's save file) never costs the player their progress silently: when it would change a
/// stored coin count, stage to play or unlocked stage, the settings as they stand are first
/// copied to a file beside the settings file ("settings.json.before-LABEL-time"), and one log
/// line names the rule, every stored value it changes and the copy. The same settings are copied
/// once: a launch whose saves fail (a settings file that refuses writes) meets them again and
/// names the earlier copy. When no copy can be made (a full disk), the rule replaces nothing in
/// that launch, so a later launch that can keep the copy applies it.
/// </summary>
public static class ProgressCopy
{
    /// <summary>The stored values that are the player's progress (an unlocked stage's key ends in its number).</summary>
    static bool IsProgress(string key) =>
        key is nameof(Preferences.DataFieldId.Coin) or nameof(Preferences.DataFieldId.CampaignCurrentLevel)
        || key.StartsWith(nameof(Preferences.DataFieldId.UnlockLevel), StringComparison.Ordinal);

    /// <summary>
    /// Call before the rule writes <paramref name="writes"/> (key and text, as stored). Copies
    /// aside and says so only when a progress value would change. True when the rule may write;
    /// false when the copy it needs could not be made (said), and the rule must write none of them.
    /// </summary>
    public static bool BeforeWriting(SettingsStore store, string rule, string label, params (string key, string text)[] writes)
    {
        var changed = writes
            .Where(w => store.TryGetString(w.key, out var old) && old.Length > 0 && old != w.text)
            .Select(w => (w.key, old: store.GetString(w.key), w.text))
            .ToList();
        if (!changed.Any(c => IsProgress(c.key))) return true;
        var list = string.Join(", ", changed.Select(c => $"{c.key} \"{Log.Shorten(c.old, 40)}\" with \"{Log.Shorten(c.text, 40)}\""));
        try
        {
            var path = store.CopyAside("before-" + label, out var earlier);
            Log.Warning($"{rule} replaces the stored {list}; the settings as they were are {(earlier ? "already " : "")}copied to {Log.Escape(path)}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{rule} would replace the stored {list}, and the settings as they are cannot be copied aside ({Log.Escape(ex.Message)}): "
                      + "nothing is replaced in this launch; a later launch that can keep the copy does it");
            return false;
        }
    }
}
