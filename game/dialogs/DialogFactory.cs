using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace velmora;

/// <summary>
/// Creators that build a dialog from its template, wire its callbacks and, for most, show it over
/// a canvas at order 0: the notices, the coin, gift, lucky-wheel and skin dialogs, and the exit and
/// connection dialogs (creators of the other dialogs with their own classes, revive, come with
/// those dialogs).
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

    /// <summary>The revive offer over the battle, shown; its answer goes to <paramref name="callback"/> before it hides.</summary>
    public static ReviveDialog CreateAskingReviveDialog(Canvas canvas, Game game, Action<bool>? callback)
    {
        var dialog = ReviveDialog.Create(canvas, game);
        dialog.SetReviveResultCallback(callback);
        dialog.Show(canvas, 0);
        return dialog;
    }

    /// <summary>The second chance on the lucky wheel, shown; its answer goes to <paramref name="callback"/> as it hides. <paramref name="cancelable"/> is not used.</summary>
    public static SpineReviveDialog CreateSpinReviveDialog(Canvas canvas, Action<bool>? callback, bool cancelable)
    {
        var dialog = SpineReviveDialog.Create(canvas);
        dialog.SetReviveCallback(callback);
        dialog.Show(canvas, 0);
        return dialog;
    }

    /// <summary>The keep-your-stars offer, shown; its answer goes to <paramref name="callback"/> before it hides.</summary>
    public static RecoverStarsDialog CreateRecoverStarsDialog(Canvas canvas, Action<bool>? callback)
    {
        var dialog = RecoverStarsDialog.Create(canvas);
        dialog.SetRecoverStarCallback(callback);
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

    // --- coins, gifts, the lucky wheel and skins ----------------------------------------------------

    /// <summary>The not-enough-coin dialog, shown; coins won there lead to the watch-again offer when it closes.</summary>
    public static NotEnoughCoinDialog CreateNotEnoughCoinDialog(Canvas canvas)
    {
        var dialog = NotEnoughCoinDialog.Create(canvas);
        dialog.SetCloseCallback(coins => OfferWatchAgain(coins, canvas));
        dialog.Show(canvas, 0);
        return dialog;
    }

    /// <summary>The free-coin dialog, shown; coins won there lead to the watch-again offer when it closes.</summary>
    public static void CreateGetFreeCoinDialog(Canvas canvas)
    {
        var dialog = GetFreeCoinDialog.Create(canvas);
        dialog.SetCloseCallBack(coins => OfferWatchAgain(coins, canvas));
        dialog.Show(canvas, 0);
    }

    /// <summary>The watch-again offer for <paramref name="reward"/> coins, shown; when it hides, the pending tally floats up over the canvas.</summary>
    public static void CreateWatchAgainDialog(int reward, Canvas canvas)
    {
        var dialog = WatchAgainDialog.Create(reward);
        dialog.SetReward(reward);
        dialog.OnHide(() => Preferences.Instance().PopupRewardedCoin(RewardDialog.Usable(canvas) ? canvas.transform : null));
        dialog.Show(canvas, 0);
    }

    static void OfferWatchAgain(int coins, Canvas canvas)
    {
        if (coins > 0 && RewardDialog.Usable(canvas)) CreateWatchAgainDialog(coins, canvas);
    }

    /// <summary>The timed gift, unshown, counting down from <paramref name="diffTime"/> seconds since the last take.</summary>
    public static DailyGift CreateDailyGiftDialog(long diffTime, Action<int>? callback, Canvas canvas)
    {
        var dialog = DailyGift.Create(callback, canvas);
        dialog.SetRemainTime(diffTime);
        return dialog;
    }

    /// <summary>The welcome gift, unshown.</summary>
    public static FirstGiftDialog CreateFirstGiftDialog(Canvas canvas) => FirstGiftDialog.Create(canvas);

    /// <summary>The need-coins-to-play dialog, unshown.</summary>
    public static NeedCoinToPlayDialog CreateNeedCoinToPlayDialog(Canvas canvas) => NeedCoinToPlayDialog.Create(canvas);

    /// <summary>The lucky wheel with its free tickets, unshown; with <paramref name="autoquit"/> it closes after the last ticket's spin.</summary>
    public static LuckyWheelDialog CreateLuckyWheelDialog(Canvas canvas, int numticket, bool autoquit) =>
        LuckyWheelDialog.Create(canvas, numticket, autoquit);

    /// <summary>The skin shop, unshown.</summary>
    public static SkinDialog CreateSkinDialog(Canvas canvas) => SkinDialog.Create(canvas);

    // --- the menu's small dialogs ---------------------------------------------------------------------

    /// <summary>
    /// The thanks notice after a rating or a feedback: the localised "THANKS" and one OK button
    /// that hides it (a thanks asks nothing to say yes to). None when the canvas went with its screen.
    /// </summary>
    public static InfoDialog? CreateThanksNotice(Canvas? canvas)
    {
        if (canvas == null || canvas.IsDestroyed) return null;
        var notice = InfoDialog.Create();
        notice.SetContent(UiText.Key("THANKS"));
        notice.AddButton(UiText.Key(MultilingualConfig.info_dialog_ok), notice.Hide);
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
        dialog.SetContent(UiText.Key("info_dialog_purchase_failed_key"));
        dialog.AddButton(UiText.Key("button_yes_key"), dialog.Hide);
        dialog.Show(canvas, 0);
    }
}
