using Engine;

namespace velmora;

public sealed partial class Preferences
{
    /// <summary>The public web host the connectivity probe reaches.</summary>
    public const string ProbeHost = "www.example.com";

    /// <summary>
    /// The two notices of this class open dialogs, which come with the screens (the floating
    /// coin label and the promotion notice). Until the dialog framework is in, they go through
    /// these seams, which tests observe; the framework sets them at start-up.
    /// </summary>
    public static Action<string, string, string, Transform?>? ShowPopupText;
    public static Action<Transform?>? ShowPromotionRewardNotice;

    /// <summary>Probes the network in the background; the last probe to finish sets the flag.</summary>
    public void RefreshConnectivity() => Probe();

    public void OnCheckInteretConected() => Probe();

    /// <summary>The flag from before the probe this call starts.</summary>
    public bool IsConnected()
    {
        var before = _isInternetConnected;
        Probe();
        return before;
    }

    void Probe() => Kavo.Utils.NoAwait(async () =>
    {
        _isInternetConnected = await Kavo.Platform.TestConnection(ProbeHost, 1.0f);
    });

    /// <summary>Shows the rewarded-coin tally as a floating text and clears it (also when it is 0).</summary>
    public void PopupRewardedCoin(Transform? parent)
    {
        CrashlyticAgent.LogDebug(this, nameof(PopupRewardedCoin));
        var tally = totalRecoin_;
        totalRecoin_ = 0;
        ShowPopupText?.Invoke("reward_summarize", "iap_amount_coin_key", tally.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
    }

    /// <summary>The sibling-game promotion reward: once per promotion click, when that game is installed.</summary>
    public void PromoteApp(string appId, Transform? canvas)
    {
        CrashlyticAgent.LogDebug(this, nameof(PromoteApp));
        if (!_checkPromoteAppInstalled) return;
        _checkPromoteAppInstalled = false;
        if (!Kavo.Platform.IsApplicationInstalled(appId)) return;
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        store.SaveGame(DataFieldId.Coin, store.LoadGame<int>(DataFieldId.Coin) + Constant.reward_promote_app);
        ShowPromotionRewardNotice?.Invoke(canvas);
    }
}
