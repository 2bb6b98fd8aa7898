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
        var frame = UiKit.DialogFrame<GetFreeCoinDialog>("GetFreeCoinDialog", new Vector2(560, 380), "", 400, top: 87);
        var dialog = frame.Dialog;
        dialog.title_ = frame.Title!;

        dialog.content_ = frame.Add(UiKit.Paragraph("Content", frame.Body, "", 480), height: 63);
        frame.Add(UiKit.IconAmount("Amount", frame.Body, "icon_coin", "+" + Constant.rewarded_coin.ToString(CultureInfo.InvariantCulture)).transform.parent!, gap: 48);
        frame.InRow(UiKit.IconLabelButton("BtnFreeAd", frame.ButtonRow(gap: 30), "btn_blue", 300, "icon_ad", UiText.Key("revive_watch_ad_key")))
            .onClick.AddListener(() => dialog.OnFreeAdClicked());
        return frame.Template;
    }
}
