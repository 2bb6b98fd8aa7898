using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameTests.Foundation;
using Kavo;
using velmora;

namespace GameTests.Screens;

/// <summary>
/// "BoosterScene" headless over a fresh store: the string tables, analytics recorded in one
/// ordered list (events with parameters and bare conversions together), breadcrumbs, a platform
/// that is or is not an instant build, and adverts that answer at once with the result the test
/// sets. Stored values are written before <see cref="Open"/> loads the scene and runs it to its
/// first frame.
/// </summary>
public sealed class BoosterFixture : GameHarness
{
    public readonly StoreFixture Store;
    public readonly OrderedAnalytics Analytics = new();
    public readonly InstantAds Ads = new();
    public readonly TestPlatform Platform = new();
    public readonly List<string> Breadcrumbs = new();
    readonly Multilingual _texts;
    BoosterScene? _screen;

    public BoosterFixture(string language = "en")
    {
        Log.WriteToConsole = false;
        Store = new StoreFixture();
        KavoForTests.Reset();
        Kavo.ServiceLocator.Provide(Analytics);
        KavoForTests.BindPlatform(Platform);
        velmora.ServiceLocator.Instance().Register<AdsInterface>(Ads);
        GameHooks.BreadcrumbSink = Breadcrumbs.Add;
        Save.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
        Save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 5);
        Save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
        Save.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 0);
        Save.SaveGame(Preferences.DataFieldId.TutorialEnabled, false);
        // A launch that has just begun: the first-gift offer does not run unless a test says otherwise.
        Preferences.Instance()._timeOpenGame = GameHooks.UtcNowSeconds();
        // A gift taken just now: the marker is off unless a test says otherwise.
        Save.SaveGame(Preferences.DataFieldId.LastTimeDailyGift, GameHooks.UtcNowSeconds());
        _texts = new GameObject("Multilingual").AddComponent<Multilingual>();
        EngineObject.DontDestroyOnLoad(_texts.gameObject);
        _texts.Initialize();
    }

    public SaveDataManager Save => Store.Save;
    public BoosterScene Screen => _screen ?? throw new InvalidOperationException("the booster screen was not opened");

    public BoosterFixture With(Preferences.DataFieldId id, object value)
    {
        switch (value)
        {
            case int i: Save.SaveGame(id, i); break;
            case long l: Save.SaveGame(id, l); break;
            case bool b: Save.SaveGame(id, b); break;
            default: Save.SaveGame(id, value.ToString()); break;
        }
        return this;
    }

    public int Coins => Save.LoadGame<int>(Preferences.DataFieldId.Coin);

    /// <summary>Loads the screen and runs it to its first frame; the analytics of the opening are forgotten.</summary>
    public BoosterScene Open()
    {
        SceneManager.LoadScene(BoosterScene.Name);
        Tick(2);
        _screen = GameObject.FindObjectOfType<BoosterScene>() ?? throw new InvalidOperationException("BoosterScene has no screen");
        Analytics.Lines.Clear();
        Breadcrumbs.Clear();
        return _screen;
    }

    /// <summary>The analytics sent since the screen opened, without the advert component's own ("track_ad" and the watch counter).</summary>
    public string[] Sent() => Analytics.Lines.Where(l => !l.StartsWith("ad ", StringComparison.Ordinal) && !IsWatchCount(l)).ToArray();

    static bool IsWatchCount(string line) =>
        line == "conversion_watch_ad" || (line.StartsWith("conversion_watch_ad_", StringComparison.Ordinal) && line.EndsWith("_times", StringComparison.Ordinal)
            && int.TryParse(line["conversion_watch_ad_".Length..^"_times".Length], out _));

    public override void Dispose()
    {
        KavoForTests.BindPlatform(null);
        base.Dispose();
        KavoForTests.Reset();
        Store.Dispose();
    }
}

/// <summary>What the game sends to analytics, in the order sent: "iap ...", "booster ...", "reward ...", "ad ...", "open ...", bare names as they are.</summary>
public sealed class OrderedAnalytics : IAnalyticsManager
{
    public readonly List<string> Lines = new();
    public readonly List<(string name, IDictionary<string, object?> parameters)> Events = new();

    public Task<bool> Initialize() => Task.FromResult(true);
    public void Destroy() { }
    public void LogEvent(string name) => Lines.Add(name);

    public void LogEvent(IAnalyticsEvent e)
    {
        var p = e.Parameters;
        string S(string key) => p.TryGetValue(key, out var v) ? v switch { null => "null", IFormattable f => f.ToString(null, CultureInfo.InvariantCulture), _ => v.ToString() ?? "" } : "?";
        Events.Add((e.EventName, p));
        Lines.Add(e.EventName switch
        {
            "track_iap" => $"iap {S("result")} {S("sink_type")}/{S("source_type")} {S("iap_name")} {S("value")}",
            "track_booster" => $"booster {S("result")} {S("sink_type")}/{S("source_type")} {S("iap_name")} {S("value")} level {S("level")}",
            "track_reward" => $"reward {S("result")} {S("reward_name")} {S("value")}",
            "track_ad" => $"ad {S("ad_result")}",
            "track_click" => $"click {S("buttonName")}",
            _ => e.EventName,
        });
    }
}

/// <summary>Adverts that answer every show at once with <see cref="Next"/>.</summary>
public sealed class InstantAds : AdsInterface
{
    public AdResult Next = AdResult.Completed;
    public int Shows;

    public override void SetSizeBanner(AdSpaceId adSpaceId, Vector2 size) { }
    public override void SetPositionBannerRect(AdSpaceId adSpaceId, Vector2 pos) { }
    public override bool HasBannerAd() => false;
    public override void HideAd(AdSpaceId adSpaceId) { }
    public override void ShowBannerAd(AdSpaceId adSpaceId) { }
    public override void DestroyBannerAd() { }
    public override bool HasInterstitialAd() => false;
    public override void ShowInterstitialAd(Action<AdResult>? action) => action?.Invoke(AdResult.NotInitialized);
    public override bool HasRewardedAd() => true;
    public override void ShowRewardedAd(Action<AdResult>? action)
    {
        Shows++;
        action?.Invoke(Next);
    }
    public override Vector2 GetSizeBannerAd(AdSpaceId adSpaceId) => Vector2.Zero;
}

/// <summary>A platform that is an instant build when asked to be; always online.</summary>
public sealed class TestPlatform : Kavo.Internal.IPlatformImpl
{
    public bool Instant;
    public bool IsApplicationInstalled(string applicationId) => false;
    public bool OpenApplication(string applicationId) => false;
    public string GetVersionName() => "1.0.0";
    public string GetVersionCode() => "10000";
    public bool IsInstantApp() => Instant;
    public (int width, int height) GetViewSize() => (1280, 720);
    public bool SendMail(string recipient, string subject, string body) => false;
    public Task<bool> TestConnection(string hostName, float timeOut) => Task.FromResult(true);
    public Task<InstallReferrer> GetInstallReferrer() => Task.FromResult(default(InstallReferrer));
}
