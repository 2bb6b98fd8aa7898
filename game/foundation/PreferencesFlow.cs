using Engine;

namespace velmora;

public sealed partial class Preferences
{
    /// <summary>The public web host the connectivity probe reaches.</summary>
    public const string ProbeHost = "www.example.com";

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

    /// <summary>
    /// Takes the snapshot of a finished battle for the result screen. A battle without a stage
    /// leaves a cleared snapshot (its stage and mode only), never the last battle's tally.
    /// </summary>
    public void SetGameData(Game game)
    {
        CrashlyticAgent.LogDebug(this, nameof(SetGameData));
        var level = game._level;
        gameData_.countDefeatEnemy.Clear();
        if (level == null)
        {
            gameData_.done = false;
            gameData_.duration = 0;
            gameData_.totalEnemy = 0;
            gameData_.playerScore = 0;
            gameData_.level = game.levelNo_;
            gameData_.mode = game.GetGameMode();
            return;
        }
        gameData_.done = level._done;
        gameData_.duration = level._duration;
        foreach (var kind in new[] { EnemyType.TYPE_BASIC, EnemyType.TYPE_FAST, EnemyType.TYPE_POWER, EnemyType.TYPE_ARMOR })
            gameData_.countDefeatEnemy.Add(level.GetNumberOfDefeatedEnemies(kind));
        gameData_.totalEnemy = level._totalEnemies;
        gameData_.playerScore = 0;
        if (!game.IsDestroyed && level.GetPlayers().Count > 0) gameData_.playerScore = level.GetPlayers()[0]._score;
        gameData_.level = level._levelNo;
        gameData_.mode = game.GetGameMode();
    }

    /// <summary>Shows the rewarded-coin tally as a floating text and clears it (also when it is 0).</summary>
    public void PopupRewardedCoin(Transform? parent)
    {
        CrashlyticAgent.LogDebug(this, nameof(PopupRewardedCoin));
        var tally = totalRecoin_;
        totalRecoin_ = 0;
        GameHooks.ShowPopupText("reward_summarize", "iap_amount_coin_key", tally.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
    }

    /// <summary>The sibling-game promotion reward: once per promotion click, when that game is installed.</summary>
    public void PromoteApp(string appId, Transform? canvas)
    {
        CrashlyticAgent.LogDebug(this, nameof(PromoteApp));
        if (!_checkPromoteAppInstalled) return;
        _checkPromoteAppInstalled = false;
        if (!Kavo.Platform.IsApplicationInstalled(appId)) return;
        StoreListener.Instance().GiveCoin(Constant.reward_promote_app);
        GameHooks.ShowPromotionRewardNotice(canvas);
    }
}
