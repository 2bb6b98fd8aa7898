using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/NotEnoughCoinDialog": a 600 x 380 panel under the "Not enough coins!" title bar
/// with the close button, the free-coins message, and two offers: the yellow shop button and, under
/// "+5" beside a coin, the blue advert button.
/// </summary>
public sealed partial class NotEnoughCoinDialog
{
    public const string TemplatePath = "Prefabs/Dialog/NotEnoughCoinDialog";

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<NotEnoughCoinDialog>("NotEnoughCoinDialog", new Vector2(600, 380), UiText.Key("info_dialog_not_enough_coin_key"), 460);
        var root = frame.Root;
        var dialog = frame.Dialog;
        UiKit.Paragraph("Content", root, UiText.Key("dialog_need_coin_to_play_get_free_key"), 520, new Vector2(0, 72));

        UiKit.Icon("Shop", root, "icon_shop", new Vector2(-135, -30), new Vector2(48, 48));
        UiKit.IconLabelButton("BtnShop", root, "btn_yellow", 240, "icon_coin", UiText.Key("iap_dialog_title_key"), new Vector2(-135, -112))
            .onClick.AddListener(() => dialog.OnShopClicked());
        UiKit.IconAmount("Amount", root, "icon_coin", "+" + Constant.rewarded_coin.ToString(CultureInfo.InvariantCulture), new Vector2(135, -30));
        UiKit.IconLabelButton("BtnFreeAd", root, "btn_blue", 240, "icon_ad", UiText.Key("iap_dialog_free_key"), new Vector2(135, -112))
            .onClick.AddListener(() => dialog.OnFreeAdClicked());
        return root.gameObject;
    }
}
