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
        var root = UiKit.Root("WatchAgainDialog", new Vector2(540, 360));
        var dialog = root.gameObject.AddComponent<WatchAgainDialog>();

        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnCloseClicked());
        UiKit.TitleBar(panel.transform, UiText.Key("menu_scene_3_hour_gift_key"), 400);

        dialog.rewardText_ = UiKit.IconAmount("Reward", root, "icon_coin", "0", new Vector2(0, 96));
        UiKit.Paragraph("Content", root, UiText.Key("dialog_watch_ads_again_content_key"), 460, new Vector2(0, 20));
        UiKit.IconLabelButton("BtnWatch", root, "btn_blue", 300, "icon_ad", UiText.Key("revive_watch_ad_key"), new Vector2(0, -100))
            .onClick.AddListener(() => dialog.OnWatchButtonPressed());
        return root.gameObject;
    }
}
