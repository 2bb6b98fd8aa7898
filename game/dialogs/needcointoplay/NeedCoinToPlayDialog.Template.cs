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
        var frame = UiKit.DialogFrame<NeedCoinToPlayDialog>("NeedCoinToPlayDialog", new Vector2(560, 380), UiText.Key("info_dialog_not_enough_coin_key"), 440, top: 87);
        var dialog = frame.Dialog;
        dialog._content1 = frame.Title!;
        dialog._content2 = frame.Add(UiKit.Paragraph("Content2", frame.Body, UiText.Key("dialog_need_coin_to_play_get_free_key"), 480), height: 63);

        frame.Add(UiKit.IconAmount("Amount", frame.Body, "icon_coin", "+" + Constant.rewarded_coin.ToString(CultureInfo.InvariantCulture)).transform.parent!, gap: 48);
        dialog._btnDoubleReward = frame.InRow(UiKit.IconLabelButton("BtnDoubleReward", frame.ButtonRow(gap: 30), "btn_blue", 300, "icon_ad", UiText.Key("revive_watch_ad_key")));
        dialog._btnDoubleReward.onClick.AddListener(() => dialog.OnRewardButtonPressed());
        return frame.Template;
    }
}
