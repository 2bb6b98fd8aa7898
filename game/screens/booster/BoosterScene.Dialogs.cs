using Engine;

namespace velmora;

/// <summary>
/// The dialogs the booster screen opens, each on the screen's own canvas at order 0.
/// </summary>
public sealed partial class BoosterScene
{
    /// <summary>Whether the first-gift offer runs (its dialog opens and the double buttons show).</summary>
    static bool CanShowFirstGift() => FirstGiftDialog.CanShow();

    void OpenFirstGiftDialog() => DialogFactory.CreateFirstGiftDialog(canvas_).Show(canvas_, 0);

    /// <summary>The gift dialog, shown here (its creator leaves it unshown); when it goes the marker and the trial offer are looked at again.</summary>
    void OpenDailyGiftDialog(int secondsSinceLastGift)
    {
        var dialog = DialogFactory.CreateDailyGiftDialog(secondsSinceLastGift, OnDailyRewardCloseCallback, canvas_);
        dialog.OnHide(() =>
        {
            if (IsDestroyed) return;
            UpdateNotification();
            UpdateTrySkin();
        });
        dialog.Show(canvas_, 0);
    }

    void OpenWatchAgainDialog(int reward)
    {
        if (!IsDestroyed) DialogFactory.CreateWatchAgainDialog(reward, canvas_);
    }

    void OpenNotEnoughCoinDialog() => DialogFactory.CreateNotEnoughCoinDialog(canvas_);

    void OpenNeedCoinToPlayDialog() => DialogFactory.CreateNeedCoinToPlayDialog(canvas_).Show(canvas_, 0);

    void OpenCoinShop() => IAPDialog.Create(canvas_).Show(canvas_, 0);

    /// <summary>The skin shop; what the player bought or tried there changes the trial offer, so it is looked at again when the shop closes.</summary>
    void OpenSkinShop()
    {
        var shop = DialogFactory.CreateSkinDialog(canvas_);
        shop.OnHide(() =>
        {
            if (!IsDestroyed) UpdateTrySkin();
        });
        shop.Show(canvas_, 0);
    }

    void OpenLuckyWheel(int tickets, Action onHidden)
    {
        var wheel = DialogFactory.CreateLuckyWheelDialog(canvas_, tickets, false);
        wheel.OnHide(() =>
        {
            if (!IsDestroyed) onHidden();
        });
        wheel.Show(canvas_, 0);
    }

    /// <summary>The request for a connection; Play goes on once it hides (it hides itself when a connection test succeeds).</summary>
    void OpenConnectInternetDialog(Action onHidden)
    {
        var dialog = DialogFactory.CreateConnectInternetDialog(canvas_);
        dialog.OnHide(() =>
        {
            if (!IsDestroyed) onHidden();
        });
    }
}
