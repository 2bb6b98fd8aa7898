using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// The bar's look: four cards (life, star, shovel, helmet), each the booster's picture over a
/// green price button ("5" and a coin); both buttons of a card buy it. Cards are
/// <see cref="CardSize"/> canvas units; the battle's layout arranges them two by two beside the
/// field in a wide window and in one row under it in a tall one.
/// </summary>
public sealed partial class BoosterGroup
{
    public static readonly Vector2 CardSize = new(128, 160);
    public const float CardGap = 8f;

    /// <summary>The cards in the bar's order (life, star, shovel, helmet).</summary>
    internal RectTransform[] cards_ = Array.Empty<RectTransform>();

    /// <summary>Builds the bar under <paramref name="parent"/>; dialogs it opens go on <paramref name="canvas"/>.</summary>
    internal static BoosterGroup Build(RectTransform parent, Canvas canvas)
    {
        var bar = parent.gameObject.AddComponent<BoosterGroup>();
        bar.canvas_ = canvas;
        var live = Card(bar, parent, "Live", "booster_live", TAG_BOOSTER.TAG_BOOSTER_LIVE);
        var star = Card(bar, parent, "Star", "booster_star", TAG_BOOSTER.TAG_BOOSTER_STAR);
        var shovel = Card(bar, parent, "Shovel", "booster_shovel", TAG_BOOSTER.TAG_BOOSTER_SHOVEL);
        var helmet = Card(bar, parent, "Helmet", "booster_shield", TAG_BOOSTER.TAG_BOOSTER_HELMET);
        (bar.btnLive1_, bar.imgLive1_) = live.buttons;
        (bar.btnStar1_, bar.imgStar1_) = star.buttons;
        (bar._btnBuyStar1, bar._btnBuyStar2) = (star.buttons.price, star.buttons.picture);
        (bar.btnSholve1_, bar.imgSholve1_) = shovel.buttons;
        (bar.btnShield1_, bar.imgShield1_) = helmet.buttons;
        bar.cards_ = new[] { live.card, star.card, shovel.card, helmet.card };
        bar.PlaceCards(tall: false);
        return bar;
    }

    static (RectTransform card, (Button price, Button picture) buttons) Card(BoosterGroup bar, RectTransform parent, string name, string sprite, TAG_BOOSTER tag)
    {
        var card = UiKit.Panel(name, parent, CardSize, "panel_card").rectTransform;
        var picture = UiKit.IconButton("Img" + name, card, sprite, new Vector2(0, 28), new Vector2(88, 88));
        var (price, _) = UiKit.CoinButton("Btn" + name, card, "btn_green_small", CardSize.X - 16, "",
            Price.ToString(CultureInfo.InvariantCulture), new Vector2(0, -46));
        picture.onClick.AddListener(() => bar.OnBoosterClicked(tag));
        price.onClick.AddListener(() => bar.OnBoosterClicked(tag));
        return (card, (price, picture));
    }

    /// <summary>Two by two (wide windows), or one row (tall windows), centred on the bar.</summary>
    internal void PlaceCards(bool tall)
    {
        float w = CardSize.X + CardGap, h = CardSize.Y + CardGap;
        for (int i = 0; i < cards_.Length; i++)
        {
            var at = tall
                ? new Vector2((i - (cards_.Length - 1) / 2f) * w, 0)
                : new Vector2((i % 2 - 0.5f) * w, (0.5f - i / 2) * h);
            cards_[i].anchoredPosition = at;
        }
    }

    /// <summary>The bar's size in its own units for the arrangement.</summary>
    internal static Vector2 Size(bool tall) =>
        tall ? new Vector2(4 * CardSize.X + 3 * CardGap, CardSize.Y) : new Vector2(2 * CardSize.X + CardGap, 2 * CardSize.Y + CardGap);
}
