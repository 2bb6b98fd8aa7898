using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/WatchAgainDialog": a 540 x 360 panel under the "FREE GIFT" title bar with the
/// close button, the reward (<c>rewardText_</c>) beside a coin, the offer's message and the blue
/// advert button.
/// </summary>
public sealed partial class WatchAgainDialog
{
    public const string TemplatePath = "Prefabs/Dialog/WatchAgainDialog";

    internal static GameObject BuildTemplate()
    {
        var frame = UiKit.DialogFrame<WatchAgainDialog>("WatchAgainDialog", new Vector2(540, 360), UiText.Key("menu_scene_3_hour_gift_key"), 400, top: 62);
        var dialog = frame.Dialog;

        dialog.rewardText_ = UiKit.IconAmount("Reward", frame.Body, "icon_coin", "0");
        frame.Add(dialog.rewardText_.transform.parent!);
        frame.Add(UiKit.Paragraph("Content", frame.Body, UiText.Key("dialog_watch_ads_again_content_key"), 460), gap: 23, height: 63);
        frame.InRow(UiKit.IconLabelButton("BtnWatch", frame.ButtonRow(gap: 58), "btn_blue", 300, "icon_ad", UiText.Key("revive_watch_ad_key")))
            .onClick.AddListener(() => dialog.OnWatchButtonPressed());
        return frame.Template;
    }
}
