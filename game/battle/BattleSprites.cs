using Engine;

namespace velmora;

/// <summary>
/// Sprites by name for the battle, through the game's sprite lookup. Tanks ask for their sprite on
/// every frame they move, so answers are kept, misses included: a missing sprite is logged once
/// by the lookup, not sixty times a second, and draws the lookup's placeholder, so a tank whose
/// sprite is missing is still seen.
/// </summary>
public static class BattleSprites
{
    static readonly Dictionary<string, Sprite?> Known = new(StringComparer.Ordinal);

    public static Sprite? Get(string name)
    {
        if (!Known.TryGetValue(name, out var sprite)) Known[name] = sprite = ResourcesManager.Instance().SpriteOrPlaceholder(name);
        return sprite;
    }

    /// <summary>Forgets what was looked up (the assets changed: tests).</summary>
    public static void Clear() => Known.Clear();
}
