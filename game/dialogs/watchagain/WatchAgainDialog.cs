using System.Globalization;
using Engine.UI;

namespace velmora;

/// <summary>
/// Follows a won advert reward and offers the same reward again, as often as the player watches:
/// every advert watched to its end grants once and the dialog stays open. Its opener shows the
/// pending tally as a floating label when it hides.
/// </summary>
public sealed partial class WatchAgainDialog : RewardDialog
{
    int totalReward_;
    internal Text rewardText_ = null!;

    /// <summary>The coins each watch grants.</summary>
    public int TotalReward => totalReward_;

    public static WatchAgainDialog Create(int totalReward)
    {
        var dialog = Create<WatchAgainDialog>(TemplatePath, null, Category.DIALOG_WATCH_ADS_AGAIN);
        dialog.Initialize(totalReward);
        return dialog;
    }

    void Initialize(int totalReward)
    {
        // A negative reward would take coins for a watched advert.
        totalReward_ = Math.Max(0, totalReward);
        rewardText_.text = totalReward_.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the reward per advert and its text; a negative amount changes nothing.</summary>
    public void SetReward(int amount)
    {
        if (amount < 0) return;
        totalReward_ = amount;
        rewardText_.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnWatchButtonPressed()
    {
        ButtonEntry(nameof(OnWatchButtonPressed), steel: false);
        WatchForCoins(CoinGrant.WatchAgainRow, totalReward_, once: false);
    }
}
