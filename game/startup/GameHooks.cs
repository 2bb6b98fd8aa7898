using Engine;

namespace velmora;

/// <summary>
/// The game's assignable seams, all in one place: the clocks, the folder the old save file is read
/// from, where breadcrumbs go, the run-time state's two notices, the lucky wheel's draw, and the
/// start-up's cloud services. Each starts on the real thing; tests set what they observe or replay,
/// and <see cref="GameStartup.ResetForTests"/> puts every one back.
/// </summary>
public static class GameHooks
{
    /// <summary>The local clock (dates, open days, the battle's tick counts).</summary>
    public static Func<DateTime> Now = DefaultNow;

    /// <summary>Seconds since 1970-01-01 UTC, in 64 bits (skin trials, sales).</summary>
    public static Func<long> UtcNowSeconds = DefaultUtcNowSeconds;

    /// <summary>The app's files folder, where an old save file may wait to be imported.</summary>
    public static Func<string> FilesDirectory = DefaultFilesDirectory;

    /// <summary>Takes the breadcrumbs instead of the crash-log service when set.</summary>
    public static Action<string>? BreadcrumbSink;

    /// <summary>Shows the reward tally's floating text (popup key, title key, amount, where).</summary>
    public static Action<string, string, string, Transform?> ShowPopupText = DialogFactory.ShowRewardTally;

    /// <summary>Shows the promotion reward's notice on the canvas of the transform given.</summary>
    public static Action<Transform?> ShowPromotionRewardNotice = DialogFactory.ShowPromotionReward;

    /// <summary>The lucky wheel's draw of its start slice: a uniform integer in [min, max).</summary>
    public static Func<int, int, int> WheelDraw = Rng.Range;

    /// <summary>
    /// Makes the start-up's crash-log, analytics and remote-configuration services over the data
    /// manager and the remote defaults (tests hand in slow or failing ones).
    /// </summary>
    public static Func<Kavo.IDataManager, IDictionary<string, object>, CloudServices> CreateCloudServices = DefaultCloudServices;

    /// <summary>
    /// Seconds from <paramref name="from"/> to <paramref name="to"/>, held at the 64-bit bounds
    /// instead of wrapping: a stored time of any value cannot turn a long wait into a short one.
    /// </summary>
    public static long SecondsBetween(long from, long to) => (long)Int128.Clamp((Int128)to - from, long.MinValue, long.MaxValue);

    static DateTime DefaultNow() => DateTime.Now;
    static long DefaultUtcNowSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    static string DefaultFilesDirectory() => Paths.DataFolder;
    static CloudServices DefaultCloudServices(Kavo.IDataManager data, IDictionary<string, object> defaults) =>
        new(new Kavo.FirebaseLogManager(), new Kavo.FirebaseAnalyticsManager(), new Kavo.FirebaseRemoteConfigManager(data, defaults));

    internal static void Reset()
    {
        Now = DefaultNow;
        UtcNowSeconds = DefaultUtcNowSeconds;
        FilesDirectory = DefaultFilesDirectory;
        BreadcrumbSink = null;
        ShowPopupText = DialogFactory.ShowRewardTally;
        ShowPromotionRewardNotice = DialogFactory.ShowPromotionReward;
        WheelDraw = Rng.Range;
        CreateCloudServices = DefaultCloudServices;
    }
}
