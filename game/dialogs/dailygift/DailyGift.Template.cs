using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/DailyGift": a 600 x 400 panel under the "FREE GIFT" title bar with the close
/// button, a gift icon, the countdown or gift text, and two offers side by side: "+5" over the
/// green claim button (the plain gift) and "+20" over the blue advert button.
/// </summary>
public sealed partial class DailyGift
{
    public const string TemplatePath = "Prefabs/Dialog/DailyGift";

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<DailyGift>("DailyGift", new Vector2(600, 400), UiText.Key("menu_scene_3_hour_gift_key"), 400);
        var root = frame.Root;
        var dialog = frame.Dialog;
        dialog._title = frame.Title!;

        UiKit.Icon("Gift", root, "icon_gift", new Vector2(0, 104), new Vector2(72, 72));
        dialog._contentText = UiKit.Paragraph("Content", root, "", 520, new Vector2(0, 34));

        int plain = Constant.daily_gift_rewarded_coin;
        UiKit.IconAmount("PlainAmount", root, "icon_coin", "+" + plain.ToString(CultureInfo.InvariantCulture), new Vector2(-135, -52));
        dialog._btnNoThanks = UiKit.Button("BtnNoThanks", root, "btn_green", 240, UiText.Key("button_claim_key"), new Vector2(-135, -126));
        dialog._btnNoThanks.onClick.AddListener(() => dialog.OnButtonPressed());

        UiKit.IconAmount("AdvertAmount", root, "icon_coin", "+" + (plain * 4).ToString(CultureInfo.InvariantCulture), new Vector2(135, -52));
        dialog._btnDoubleReward = UiKit.IconLabelButton("BtnDoubleReward", root, "btn_blue", 240, "icon_ad", UiText.Key("revive_watch_ad_key"), new Vector2(135, -126));
        dialog._btnDoubleReward.onClick.AddListener(() => dialog.OnWatchAdButtonPressed());
        return root.gameObject;
    }
}
