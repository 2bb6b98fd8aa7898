using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/GetFreeCoinDialog": a 560 x 380 panel under the title bar (<c>title_</c>) with
/// the close button, the message (<c>content_</c>), "+5" beside a coin and the blue advert button.
/// </summary>
public sealed partial class GetFreeCoinDialog
{
    public const string TemplatePath = "Prefabs/Dialog/GetFreeCoinDialog";

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("GetFreeCoinDialog", new Vector2(560, 380));
        var dialog = root.gameObject.AddComponent<GetFreeCoinDialog>();

        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnCloseClicked());
        dialog.title_ = UiKit.TitleBar(panel.transform, "", 400);

        dialog.content_ = UiKit.Paragraph("Content", root, "", 480, new Vector2(0, 72));
        UiKit.IconAmount("Amount", root, "icon_coin", "+" + Constant.rewarded_coin.ToString(CultureInfo.InvariantCulture), new Vector2(0, -30));
        UiKit.IconLabelButton("BtnFreeAd", root, "btn_blue", 300, "icon_ad", UiText.Key("revive_watch_ad_key"), new Vector2(0, -112))
            .onClick.AddListener(() => dialog.OnFreeAdClicked());
        return root.gameObject;
    }
}
