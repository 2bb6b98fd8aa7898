namespace velmora;

/// <summary>
/// The app's run-time state (not stored): the last battle's snapshot, the internet flag, the
/// pending reward tally, the opening time and a few flow flags; plus the stored-value keys.
/// The one exception is the bought-bonus list, which is paid for and so is kept on disk.
/// </summary>
public sealed partial class Preferences
{
    /// <summary>The stored-value keys; a member's name is its stored entry's name.</summary>
    public enum DataFieldId
    {
        SoundEnabled = 0, MusicEnabled = 1, Blank1 = 2, AppOpenCount = 3, AppVersionCode = 4, AppRateOpenCount = 5,
        AppRateTimePoint = 6, AppRateSelection = 7, AppRateRemindTimes = 8, CampaignCurrentLevel = 9, CurrentScore = 10,
        CurrentLives = 11, CurrentSuperPower = 12, CurrentMaxActiveBullets = 13, CurrentAmphibiousAbility = 14,
        CurrentPlayerTankColor = 15, CampaignOver = 17, CurrentDifficultyLevel = 18, CurrentController = 19,
        CurrentLanguage = 20, HiscoreDate = 21, GameDataHasSavedGame = 22, UnlockLevel = 23, LastTimeDailyGift = 24,
        AutoSignIn = 27, LastTimeInterstitialDisplayed = 28, AcceptPrivacyPolicy = 29, DifficultyPassed = 30,
        IndexPlayerTankColor = 31, DevModeEnabled = 99, LastTimeGameStartInterstitialDisplayed = 100,
        LastTimeGameEndInterstitialDisplayed = 101, FreeFirstGrenade = 102, WatchAdTimes = 103, PlayGameTimes = 104,
        DailyGiftTimes = 105, RateApp = 106, CheckPromoteAppInstall = 108, TutorialEnabled = 109,
        TutorialStage2Enabled = 110, TutorialStage3Enabled = 111, SkinTank = 117, CurrentSkinIndex = 118,
        Music = 500, CurrentMusicIndex = 501, UserSkillLevel = 502, CountConsecutiveWin = 503, CountConsecutiveLose = 504,
        UserWatchAd = 505, CountConsecutiveWatch = 506, CountConsecutiveNotWatch = 507, Coin = 508,
        ConversionWatchAdExtraLive = 509, ConversionWatchAdLuckyWheel = 510, ConversionClickAd = 511,
        ConversionBuyBoosterByAd = 512, ConversionBuyBoosterByCoin = 513, DayOfUserOpenApp = 514,
        DayOfUserOpenAppD1 = 515, DayOfUserOpenAppD2 = 516, DayOfUserOpenAppD3 = 517, DayOfUserOpenAppD1AndD2 = 518,
        TimeOfUserOpenApp = 519, ConversionLuckyWheelNTimes = 520, DayOfUserOpenAppD1AndD2D3 = 521, TrackAppInfo = 522,
    }

    /// <summary>The snapshot of the last finished battle.</summary>
    public sealed class GameData
    {
        public bool done;
        public float duration;
        public List<int> countDefeatEnemy = new();
        public int totalEnemy;
        public int playerScore;
        public int level;
        public GameMode mode;
    }

    static Preferences? instance_;
    readonly GameData gameData_ = new();

    public bool _isInternetConnected { get; set; }
    public int totalRecoin_ { get; set; }
    public long _timeOpenGame { get; set; }
    public bool _checkPromoteAppInstalled { get; set; }
    /// <summary>The boosters bought for the next battle; stored, so that what was paid for outlasts a restart.</summary>
    public List<(string, BonusType, bool, int)>? _boughtBonuses { get => PaidGoods.BoughtBonuses; set => PaidGoods.BoughtBonuses = value; }
    public bool _freeLuckyWheel = true;
    public bool _isPromotion = true;

    public static Preferences Instance() => instance_ ??= new Preferences();

    /// <summary>A fresh state (tests).</summary>
    internal static void ResetForTests() => instance_ = null;

    public void IncreaseTotalReward(int addedAmount) => totalRecoin_ += addedAmount;

    public GameData GetGameData() => gameData_;

    public void SaveHiscoreWithDate(object? data) { }

    /// <summary>Resets the carried-over values of a run.</summary>
    public void ResetData()
    {
        var store = ServiceLocator.Instance().GetService<ISaveDataManager>();
        store.SaveGame(DataFieldId.CurrentScore, 0);
        store.SaveGame(DataFieldId.CurrentMaxActiveBullets, 0);
        store.SaveGame(DataFieldId.CurrentSuperPower, 0);
        store.LoadGame<bool>(DataFieldId.CurrentAmphibiousAbility);
        store.LoadGame<bool>(DataFieldId.GameDataHasSavedGame);
    }
}

/// <summary>The change topics of the data bus.</summary>
public enum Data { current_superpower = 0, sound_enabled = 1, music_enabled = 2, current_language = 3, current_controller = 4, Coin = 5 }

/// <summary>
/// The notification bus: a screen announces a changed setting, others refresh. Listeners run in
/// the order added, on the caller's thread. Listeners whose owner goes away remove themselves
/// with <see cref="RemoveEvent(Action{Data})"/> (the battle does, so a finished battle is not called).
/// </summary>
public static class DataHandler
{
    public static event Action<Data>? myEvent;
    public static event Action<Data, int>? myEvent1;

    public static void Set(Data id) => myEvent?.Invoke(id);
    public static void Set(Data id, int value) => myEvent1?.Invoke(id, value);
    public static void AddEvent(Action<Data> listener) => myEvent += listener;
    public static void AddEvent(Action<Data, int> listener) => myEvent1 += listener;
    public static void RemoveEvent(Action<Data> listener) => myEvent -= listener;
    public static void RemoveEvent(Action<Data, int> listener) => myEvent1 -= listener;

    internal static void ResetForTests() { myEvent = null; myEvent1 = null; }

    /// <summary>How many listeners the bus holds, of both forms (tests: nobody leaves one behind).</summary>
    internal static int ListenerCount => (myEvent?.GetInvocationList().Length ?? 0) + (myEvent1?.GetInvocationList().Length ?? 0);
}

/// <summary>The coin wallet over the stored Coin entry; callers check the balance before taking.</summary>
public sealed class StoreListener
{
    static StoreListener? _instance;
    public static StoreListener Instance() => _instance ??= new StoreListener();

    static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

    /// <summary>The stored coins; a stored count below 0 or past the integer limit reads as the nearest end.</summary>
    public int GetCoin() => Store.LoadGame<int>(Preferences.DataFieldId.Coin);

    /// <summary>Adds to the balance, stopping at the integer limit instead of wrapping; saved at the end of the frame.</summary>
    public void GiveCoin(int value) => SetBalance(GetCoin() + (long)value, nameof(GiveCoin), value);

    /// <summary>
    /// Takes from the balance, which never goes below 0 (callers check the balance first; one that
    /// did not is logged); saved at the end of the frame.
    /// </summary>
    public void TakeCoin(int value) => SetBalance(GetCoin() - (long)value, nameof(TakeCoin), value);

    void SetBalance(long wanted, string operation, int value)
    {
        StoredCounts.TryGetRange(Preferences.DataFieldId.Coin, out var range);
        int coins = StoredCounts.Saturate(wanted, range);
        if (coins != wanted)
            Engine.Log.Warning($"{operation}({value}) would make the balance {wanted}; it stays at {coins}");
        var store = Store;
        store.SaveGame(Preferences.DataFieldId.Coin, coins);
        store.SaveProgress();
    }
}
