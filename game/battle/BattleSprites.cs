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
    // Room for every sprite of a battle, so a sprite first shown mid-battle does not grow the table.
    static readonly Dictionary<string, Sprite?> Known = new(512, StringComparer.Ordinal);

    public static Sprite? Get(string name)
    {
        if (!Known.TryGetValue(name, out var sprite)) Known[name] = sprite = ResourcesManager.Instance().SpriteOrPlaceholder(name);
        return sprite;
    }

    /// <summary>Forgets what was looked up (the assets changed: tests).</summary>
    public static void Clear() => Known.Clear();
}

/// <summary>
/// The sprite name of each look a tank can show, made once: a moving tank asks for its sprite
/// every frame, and its looks are few.
/// </summary>
public sealed class SpriteNames<TLook>(Func<TLook, string> name) where TLook : notnull
{
    readonly Dictionary<TLook, string> _names = new();

    public string this[TLook look]
    {
        get
        {
            if (!_names.TryGetValue(look, out var n)) _names[look] = n = name(look);
            return n;
        }
    }

    /// <summary>Names a look before it is first shown (as its tank is made).</summary>
    public void Make(TLook look) => _ = this[look];
}
