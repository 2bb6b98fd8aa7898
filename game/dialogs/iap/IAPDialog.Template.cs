using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/IAPDialog": a 560 x 400 panel under the "SHOP" title bar (<c>_title</c>) with
/// the close button and one offer card: a coin, "+5" and the blue "FREE" advert button.
/// </summary>
public sealed partial class IAPDialog
{
    public const string TemplatePath = "Prefabs/Dialog/IAPDialog";

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<IAPDialog>("IAPDialog", new Vector2(560, 400), "", 360);
        var root = frame.Root;
        var dialog = frame.Dialog;
        dialog._title = frame.Title!;

        var card = UiKit.Panel("FreeCoins", root, new Vector2(280, 290), "panel_card", new Vector2(0, -18));
        UiKit.Icon("Coin", card.transform, "icon_coin", new Vector2(0, 72), new Vector2(96, 96));
        UiKit.IconAmount("Amount", card.transform, "icon_coin", "+" + Constant.rewarded_coin.ToString(CultureInfo.InvariantCulture), new Vector2(0, -18));
        UiKit.IconLabelButton("BtnFree", card.transform, "btn_blue", 240, "icon_ad", UiText.Key("iap_dialog_free_key"), new Vector2(0, -94))
            .onClick.AddListener(() => dialog.OnFreeClicked());
        return root.gameObject;
    }
}
