using System.Globalization;
using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/NeedCoinToPlayDialog": a 560 x 380 panel with the close button; the title bar
/// says the coins are short (<c>_content1</c>), the message offers the advert (<c>_content2</c>),
/// then "+5" beside a coin and the blue advert button (<c>_btnDoubleReward</c>).
/// </summary>
public sealed partial class NeedCoinToPlayDialog
{
    public const string TemplatePath = "Prefabs/Dialog/NeedCoinToPlayDialog";

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("NeedCoinToPlayDialog", new Vector2(560, 380));
        var dialog = root.gameObject.AddComponent<NeedCoinToPlayDialog>();

        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnCloseClicked());
        dialog._content1 = UiKit.TitleBar(panel.transform, UiText.Key("info_dialog_not_enough_coin_key"), 440);
        dialog._content2 = UiKit.Paragraph("Content2", root, UiText.Key("dialog_need_coin_to_play_get_free_key"), 480, new Vector2(0, 72));

        UiKit.IconAmount("Amount", root, "icon_coin", "+" + Constant.rewarded_coin.ToString(CultureInfo.InvariantCulture), new Vector2(0, -30));
        dialog._btnDoubleReward = UiKit.IconLabelButton("BtnDoubleReward", root, "btn_blue", 300, "icon_ad", UiText.Key("revive_watch_ad_key"), new Vector2(0, -112));
        dialog._btnDoubleReward.onClick.AddListener(() => dialog.OnRewardButtonPressed());
        return root.gameObject;
    }
}
