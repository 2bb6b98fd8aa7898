using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// Creators that build a dialog from its template, wire its callbacks and, for most, show it over
/// a canvas at order 0. Creators of the dialogs with their own classes (coins, gifts, revive,
/// lucky wheel, skins) come with those dialogs.
///
/// Every dialog opens on the canvas its caller hands in (the screen's own); nothing here searches
/// for one. The run-time state's two notices (the reward tally's floating text and the promotion
/// reward's notice) are <see cref="ShowRewardTally"/> and <see cref="ShowPromotionReward"/>.
/// </summary>
public static class DialogFactory
{
    /// <summary>"+" and the reward, no buttons; when it hides, the pending reward tally is cleared.</summary>
    public static void CreateRewardInfoDialog(int reward, Canvas canvas)
    {
        var dialog = InfoDialog.Create();
        dialog.SetContent("+" + reward.ToString(CultureInfo.InvariantCulture));
        dialog.OnHide(() => Preferences.Instance().totalRecoin_ = 0);
        dialog.Show(canvas, 0);
    }

    public const string InstantReviveText = "+PLEASE DOWNLOAD TO CONTINUE PLAYING WITH BETTER EXPERIENCE!";

    /// <summary>
    /// The instant build's notice in place of the revive offer: the battle pauses while it is up;
    /// "REVIVE" continues the stage with one life and hides it; "DESCARGAR" asks for the install
    /// referrer and leaves it open. The close button and taps outside hide it.
    /// </summary>
    public static InfoDialog CreateInstantAsking4ReviveDialog(Canvas canvas, Game game)
    {
        var dialog = InfoDialog.Create();
        dialog.OnShow(game.PauseGame);
        dialog.OnHide(game.ResumeGame);
        dialog.SetContent(InstantReviveText);
        dialog.AddButton("REVIVE", () =>
        {
            game.level?.ReviveWithLives(1, false);
            dialog.Hide();
        });
        dialog.AddButton("DESCARGAR", () => Kavo.Utils.NoAwait(async () => await Kavo.Platform.GetInstallReferrer()));
        dialog.Show(canvas, 0);
        return dialog;
    }

    /// <summary>A notice with no text set and no buttons (the instant build's download prompt).</summary>
    public static void CreateInstantAsking4DownloadDialog(Canvas canvas)
    {
        var dialog = InfoDialog.Create();
        dialog.Show(canvas, 0);
    }

    /// <summary>
    /// An info dialog (not a <see cref="QuestionDialog"/>) with the content as given and a button
    /// for each label given, in order; <paramref name="cancellable"/> is not used.
    /// </summary>
    public static InfoDialog CreateQuestionDialog(Canvas canvas, string contentKey, bool cancellable,
        string? button1, Action? callback1, string? button2, Action? callback2)
    {
        var dialog = InfoDialog.Create();
        dialog.SetContent(contentKey);
        if (button1 != null) dialog.AddButton(button1, callback1);
        if (button2 != null) dialog.AddButton(button2, callback2);
        dialog.Show(canvas, 0);
        return dialog;
    }

    /// <summary>
    /// The thanks notice after a rating or a feedback: the localised "THANKS" and one yes button
    /// that hides it. None when the canvas went with its screen.
    /// </summary>
    public static InfoDialog? CreateThanksNotice(Canvas? canvas)
    {
        if (canvas == null || canvas.IsDestroyed) return null;
        var notice = InfoDialog.Create();
        notice.SetContent(UiText.Localized("THANKS"));
        notice.AddButton(UiText.Localized(MultilingualConfig.button_yes_key), notice.Hide);
        notice.Show(canvas, 0);
        return notice;
    }

    /// <summary>The quit confirmation, shown.</summary>
    public static ExitDialog CreateExitDialog(Canvas canvas)
    {
        var dialog = ExitDialog.Create();
        dialog.Show(canvas, 0);
        return dialog;
    }

    /// <summary>The request for a connection, shown; it hides itself once a connection test succeeds.</summary>
    public static ConnectInternetDialog CreateConnectInternetDialog(Canvas canvas)
    {
        var dialog = ConnectInternetDialog.Create();
        dialog.Show(canvas, 0);
        return dialog;
    }

    // --- the run-time state's notices ---------------------------------------------------------------

    /// <summary>The floating tally under the transform its caller gives (a screen's canvas or a counter); none without one.</summary>
    internal static void ShowRewardTally(string popupKey, string titleKey, string amount, Transform? parent)
    {
        if (parent == null)
        {
            Log.Warning("reward tally not shown: its caller gave no place to show it");
            return;
        }
        PopupManager.AddPopupText(popupKey, titleKey, new[] { amount }, Vector2.Zero, parent);
    }

    /// <summary>The promotion reward's notice on the caller's canvas: the text and one yes button that hides it.</summary>
    internal static void ShowPromotionReward(Transform? canvasTransform)
    {
        var canvas = canvasTransform?.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            Log.Warning("promotion reward notice not shown: its caller gave no canvas");
            return;
        }
        var dialog = InfoDialog.Create();
        var texts = Multilingual.Instance;
        dialog.SetContent(texts?.GetText("info_dialog_purchase_failed_key") ?? "info_dialog_purchase_failed_key");
        dialog.AddButton(texts?.GetText("button_yes_key") ?? "button_yes_key", dialog.Hide);
        dialog.Show(canvas, 0);
    }
}
