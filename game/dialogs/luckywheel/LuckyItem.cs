using System.Globalization;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>The view of one slice of the lucky wheel: the prize's icon and its amount.</summary>
public sealed class LuckyItem : Behaviour
{
    internal Image _icon = null!;
    internal Text _textTotal = null!;

    public BonusType Type { get; set; }
    public int Amount { get; set; }

    /// <summary>The sprite of each prize kind; other kinds keep the template's icon.</summary>
    public static string? SpriteOf(BonusType type) => type switch
    {
        BonusType.BONUS_COIN => "bonus_coin",
        BonusType.BONUS_TANK => "bonus_extra_live",
        BonusType.BONUS_STAR => "bonus-star-big",
        _ => null,
    };

    public void SetItem(BonusType type, int amount)
    {
        CrashlyticAgent.LogDebug(this, nameof(SetItem));
        Type = type;
        Amount = amount;
        if (SpriteOf(type) is { } sprite) UiKit.SetSprite(_icon, sprite);
        _textTotal.text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
