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
        var frame = UiKit.DialogFrame<AppRatingDialog>("RateDialog", new Vector2(560, 330), UiText.Key(MultilingualConfig.rate_dialog_title_key), 380, top: 62);
        var dialog = frame.Dialog;
        frame.Add(UiKit.Paragraph("Content1", frame.Body, UiText.Key(MultilingualConfig.rate_dialog_content_part1_key), 480), height: 45);
        frame.Add(UiKit.Paragraph("Content2", frame.Body, UiText.Key(MultilingualConfig.rate_dialog_content_part2_key), 480), gap: 1, height: 63);
        var stars = frame.ButtonRow(gap: 37, spacing: StarGap, height: StarSize);
        for (int i = 0; i < 5; i++)
        {
            var star = frame.InRow(UiKit.IconButton("Star" + (i + 1), stars, "rate_star", size: new Vector2(StarSize, StarSize)));
            if (i == 4) star.onClick.AddListener(() => dialog.OnButtonFiveStarClicked());
            else star.onClick.AddListener(() => dialog.OnButtonBelowFiveStarClicked());
        }
        return frame.Template;
    }
}
