using System.Numerics;
using Engine;

namespace velmora;

/// <summary>
/// "Prefabs/Dialog/RateDialog": a 560 x 330 panel with its title on a banner across the top edge,
/// the two lines of the prompt, five stars in a row (the first four bound to the fewer-stars
/// choice, the fifth to five stars) and the close button.
/// </summary>
public sealed partial class AppRatingDialog
{
    public const string TemplatePath = "Prefabs/Dialog/RateDialog";
    public const float StarSize = 64f, StarGap = 16f;

    internal static GameObject BuildTemplate()
    {
        var root = UiKit.Root("RateDialog", new Vector2(560, 330));
        var dialog = root.gameObject.AddComponent<AppRatingDialog>();
        var panel = UiKit.Panel("Background", root, root.sizeDelta);
        UiKit.CloseButton(panel.transform).onClick.AddListener(() => dialog.OnCloseClicked());
        UiKit.TitleBar(root, UiText.Key(MultilingualConfig.rate_dialog_title_key), 380);
        UiKit.Paragraph("Content1", root, UiText.Key(MultilingualConfig.rate_dialog_content_part1_key), 480, new Vector2(0, 80));
        UiKit.Paragraph("Content2", root, UiText.Key(MultilingualConfig.rate_dialog_content_part2_key), 480, new Vector2(0, 25));
        for (int i = 0; i < 5; i++)
        {
            float x = (i - 2) * (StarSize + StarGap);
            var star = UiKit.IconButton("Star" + (i + 1), root, "rate_star", new Vector2(x, -75), new Vector2(StarSize, StarSize));
            if (i == 4) star.onClick.AddListener(() => dialog.OnButtonFiveStarClicked());
            else star.onClick.AddListener(() => dialog.OnButtonBelowFiveStarClicked());
        }
        return root.gameObject;
    }
}
