using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// A pickup on the field (the booster bar buys by kind alone, <see cref="Player.TriggerBonus(BonusType)"/>).
/// It blinks every 0.2 s until it is taken or replaced; the stage removes it once it is no longer
/// active.
/// </summary>
public class Bonus : Behaviour
{
    public const string TemplatePath = "Prefabs/Bonus";

    public const int SortingOrder = 100;
    public const float FlashInterval = 0.2f;

    public BonusType _type { get; set; }
    public bool _active { get; set; }

    public void Create(BonusType type)
    {
        _type = type;
        SetupSprite();
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = SortingOrder;
    }

    public static string SpriteName(BonusType type) => type switch
    {
        BonusType.BONUS_GRENADE => "bonus-grenade",
        BonusType.BONUS_HELMET => "bonus-helmet",
        BonusType.BONUS_SHOVEL => "bonus-shovel",
        BonusType.BONUS_STAR => "bonus-star",
        BonusType.BONUS_TANK => "bonus-tank",
        BonusType.BONUS_TIMER => "bonus-timer",
        BonusType.BONUS_GUN => "bonus-gun",
        BonusType.BONUS_SHIP => "bonus-ship",
        BonusType.BONUS_500 => "bonus-500",
        BonusType.BONUS_1000 => "bonus-1000",
        BonusType.BONUS_2000 => "bonus-2000",
        BonusType.BONUS_3000 => "bonus-3000",
        BonusType.BONUS_SMALL => "bonus-small",
        BonusType.BONUS_4_WAYS_SHOT => "bonus-4-ways-shot",
        _ => "",
    };

    public void SetupSprite()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sprite = BattleSprites.Get(SpriteName(_type));
    }

    public void Flash()
    {
        ActionFlash();
        InvokeRepeating(nameof(ActionFlash), ActionFlash, FlashInterval, FlashInterval);
    }

    /// <summary>Shows or hides the bonus; once it is no longer on offer the blinking stops.</summary>
    public void ActionFlash()
    {
        if (!_active)
        {
            CancelInvoke(nameof(ActionFlash));
            return;
        }
        gameObject.SetActive(!gameObject.activeSelf);
    }

    /// <summary>Four cells square, centred on the bonus.</summary>
    public Bounds GetBoundingBox()
    {
        var p = transform.position;
        return new Bounds(new Vector3(p.X, p.Y, 0), new Vector3(4 * Common.TILE_SIZE, 4 * Common.TILE_SIZE, 0));
    }
}
