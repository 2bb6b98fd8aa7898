/*
 * Builds the offer at fixed offsets from the root, with no close button because the player must
 * answer through one of the three buttons. The coin and advert handlers can leave the offer open,
 * while "no thanks" ends it at once.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/RecoverStarsDialog": a 600 x 420 panel under its title bar: three stars, the offer,
/// the coin (green, with its price) and advert (blue) buttons, and "no thanks" (grey) under them.
/// </summary>
public sealed partial class RecoverStarsDialog
{
    public const string TemplatePath = "Prefabs/Dialog/RecoverStarsDialog";
    public static readonly Vector2 PanelSize = new(600, 420);

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<RecoverStarsDialog>("RecoverStarsDialog", PanelSize, UiText.Key("dialog_recover_stars_content_1_key"), 480, close: false);
        var root = frame.Root;
        var dialog = frame.Dialog;
        // (i - 1) * 84 gives x = -84, 0 and 84, so the 72-wide stars sit centred with 12 between
        // neighbours.
        for (int i = 0; i < 3; i++) UiKit.Icon("Star" + i, root, "icon_star", new Vector2((i - 1) * 84, 100), new Vector2(72, 72));
        var offer = UiKit.Paragraph("Offer", root, UiText.Key("dialog_recover_stars_content_2_key"), 520, new Vector2(0, 25));
        // Best fit scales the text to the 520 x 60 box set next, so a longer translation shrinks
        // instead of spilling onto the buttons.
        offer.resizeTextForBestFit = true;
        offer.rectTransform.sizeDelta = new Vector2(520, 60);
        UiText.Resize(offer);

        // The label prints the same Price that OnCoinClicked checks and deducts, so the two change
        // together.
        var (coin, price) = UiKit.CoinButton("BtnCoin", root, "btn_green", 250, UiText.Key("shop_buy_item_key"),
            Price.ToString(CultureInfo.InvariantCulture), new Vector2(-135, -70));
        coin.onClick.AddListener(() => dialog.OnCoinClicked());
        dialog._txtCoin = price;
        var watch = UiKit.IconLabelButton("BtnWatchAd", root, "btn_blue", 250, "icon_ad", UiText.Key("revive_watch_ad_key"), new Vector2(135, -70));
        watch.onClick.AddListener(() => dialog.OnWatchAdButtonPressed());
        // This relies on the label being the button's first child; another child order would leave
        // _txtWatchAd null, which the ! hides from the compiler.
        dialog._txtWatchAd = watch.transform.GetChild(0).GetComponent<Engine.UI.Text>()!;
        UiKit.Button("BtnNoThanks", root, "btn_grey_small", 220, UiText.Key("button_no_thanks_key"), new Vector2(0, -155))
            .onClick.AddListener(() => dialog.OnNoThanksButtonPressed());
        return root.gameObject;
    }
}
