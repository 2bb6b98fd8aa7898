using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/FirstGiftDialog": a 540 x 360 panel under the title bar (<c>title_</c>) with
/// the close button, a gift icon, "+20" beside a coin, and the blue advert button whose label is
/// <c>claimTxt_</c>.
/// </summary>
public sealed partial class FirstGiftDialog
{
    public const string TemplatePath = "Prefabs/Dialog/FirstGiftDialog";

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<FirstGiftDialog>("FirstGiftDialog", new Vector2(540, 360), "", 400, top: 58);
        var dialog = frame.Dialog;
        dialog.title_ = frame.Title!;

        frame.Add(UiKit.Icon("Gift", frame.Body, "icon_gift", size: new Vector2(96, 96)));
        frame.Add(UiKit.IconAmount("Amount", frame.Body, "icon_coin", "+" + Constant.first_gift_rewarded_coin.ToString(CultureInfo.InvariantCulture)).transform.parent!, gap: 22);
        var claim = frame.InRow(UiKit.IconLabelButton("BtnClaim", frame.ButtonRow(gap: 34), "btn_blue", 280, "icon_ad", ""));
        claim.onClick.AddListener(() => dialog.OnClaimButtonPressed());
        dialog.claimTxt_ = claim.transform.GetChild(0).GetComponent<Engine.UI.Text>()!;
        return frame.Template;
    }
}
