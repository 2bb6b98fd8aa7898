using Engine;

namespace velmora;

/// <summary>
/// The dialogs the booster screen opens, each on the screen's own canvas at order 0. The coin,
/// gift, wheel, skin-shop and connection dialogs are not in the game yet: until they are, each
/// opener says so in the log and does nothing else (the first-gift offer never runs).
/// </summary>
public sealed partial class BoosterScene
{
    static void NotYet(string what) => Log.Warning($"BoosterScene: the {what} is not in the game yet");

    /// <summary>Whether the first-gift offer runs (its dialog opens and the double buttons show).</summary>
    static bool CanShowFirstGift() => false;

    void OpenFirstGiftDialog() => NotYet("first-gift dialog");

    /// <summary>The gift dialog, shown here (its creator leaves it unshown); when it goes the marker and the trial offer are looked at again.</summary>
    void OpenDailyGiftDialog(int secondsSinceLastGift) => NotYet("daily gift dialog");

    void OpenWatchAgainDialog(int reward) => NotYet("watch-again dialog");

    void OpenNotEnoughCoinDialog() => NotYet("not-enough-coins dialog");

    void OpenNeedCoinToPlayDialog() => NotYet("need-coin-to-play dialog");

    void OpenCoinShop() => NotYet("coin shop");

    /// <summary>The skin shop; what the player bought or tried there changes the trial offer, so it is looked at again when the shop closes.</summary>
    void OpenSkinShop() => NotYet("skin shop");

    void OpenLuckyWheel(int tickets, Action onHidden) => NotYet("lucky wheel");

    void OpenConnectInternetDialog(Action onHidden) => NotYet("connection dialog");
}
