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
        var root = UiKit.Root("FirstGiftDialog", new Vector2(540, 360));
        var dialog = root.gameObject.AddComponent<FirstGiftDialog>();

        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnCloseClicked());
        dialog.title_ = UiKit.TitleBar(panel.transform, "", 400);

        UiKit.Icon("Gift", root, "icon_gift", new Vector2(0, 74), new Vector2(96, 96));
        UiKit.IconAmount("Amount", root, "icon_coin", "+" + Constant.first_gift_rewarded_coin.ToString(CultureInfo.InvariantCulture), new Vector2(0, -18));
        var claim = UiKit.IconLabelButton("BtnClaim", root, "btn_blue", 280, "icon_ad", "", new Vector2(0, -104));
        claim.onClick.AddListener(() => dialog.OnClaimButtonPressed());
        dialog.claimTxt_ = claim.transform.GetChild(0).GetComponent<Engine.UI.Text>()!;
        return root.gameObject;
    }
}
