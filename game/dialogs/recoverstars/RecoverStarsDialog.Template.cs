using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/RecoverStarsDialog": a 600 x 420 panel with the title, three stars, the offer,
/// the coin (green, with its price) and advert (blue) buttons, and "no thanks" (grey) under them.
/// </summary>
public sealed partial class RecoverStarsDialog
{
    public const string TemplatePath = "Prefabs/Dialog/RecoverStarsDialog";
    public static readonly Vector2 PanelSize = new(600, 420);

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("RecoverStarsDialog", PanelSize);
        var dialog = root.gameObject.AddComponent<RecoverStarsDialog>();
        UiKit.Panel("Background", root, PanelSize, "panel_medium");
        var title = UiKit.Label("Title", root, UiKit.Tr("dialog_recover_stars_content_1_key"), new Vector2(520, 50), new Vector2(0, 155), TextRole.Title);
        title.resizeTextForBestFit = true;
        UiText.Resize(title);
        for (int i = 0; i < 3; i++) UiKit.Icon("Star" + i, root, "icon_star", new Vector2((i - 1) * 76, 85), new Vector2(64, 64));
        var offer = UiKit.Paragraph("Offer", root, UiKit.Tr("dialog_recover_stars_content_2_key"), 520, new Vector2(0, 15));
        offer.resizeTextForBestFit = true;
        offer.rectTransform.sizeDelta = new Vector2(520, 60);
        UiText.Resize(offer);

        var (coin, price) = UiKit.CoinButton("BtnCoin", root, "btn_green", 250, UiKit.Tr("shop_buy_item_key"),
            Price.ToString(CultureInfo.InvariantCulture), new Vector2(-135, -70));
        coin.onClick.AddListener(() => dialog.OnCoinClicked());
        dialog._txtCoin = price;
        var watch = UiKit.Button("BtnWatchAd", root, "btn_blue", 250, UiKit.Tr("revive_watch_ad_key"), new Vector2(135, -70));
        watch.onClick.AddListener(() => dialog.OnWatchAdButtonPressed());
        dialog._txtWatchAd = watch.transform.GetChild(0).GetComponent<Engine.UI.Text>()!;
        UiKit.Button("BtnNoThanks", root, "btn_grey_small", 220, UiKit.Tr("button_no_thanks_key"), new Vector2(0, -155))
            .onClick.AddListener(() => dialog.OnNoThanksButtonPressed());
        return root.gameObject;
    }
}
