/*
 * Provides the set-up for the advert tests: a scripted ad network and a base class that wires it
 * into the services library. MultiAds asks ScriptedNetwork for its adverts, and Keep files them by
 * id so that a test can fetch one, change how it loads or shows, and click it. AdsGameTest builds
 * the store, log, library, recorder and plug-in hook in its constructor and undoes them in
 * Dispose. Adverts exist only after a facade has started, so tests call StartedAds before they ask
 * the network for one.
 */
using System.Numerics;
using Engine;
using GameTests.Foundation;
using Kavo;
using Kavo.Internal;
using velmora;

namespace GameTests.Ads;

/// <summary>A full-screen advert of the scripted network: loads, shows and clicks as the test says.</summary>
public sealed class ScriptedFullScreen : ObserverManager<AdObserver>, IFullScreenAd
{
    public readonly string Id;
    /// <summary>
    /// Independent of OnLoad: a load that answers false does not clear it, so a test that wants an
    /// unloaded advert sets both.
    /// </summary>
    public bool Loaded = true;
    /// <summary>
    /// Raised before the delegate runs, so a load or show that is held back or fails is counted
    /// too.
    /// </summary>
    public int Loads, Shows;
    public Func<Task<bool>> OnLoad = () => Task.FromResult(true);
    public Func<Task<AdResult>> OnShow = () => Task.FromResult(AdResult.Completed);

    public ScriptedFullScreen(string id) => Id = id;
    public bool IsLoaded => Loaded;
    public Task<bool> Load() { Loads++; return OnLoad(); }
    public Task<AdResult> Show() { Shows++; return OnShow(); }
    public void Click() => DispatchEvent(o => o.OnClicked?.Invoke());
}

public sealed class ScriptedBanner : ObserverManager<AdObserver>, IBannerAd
{
    public readonly string Id;
    public bool Loaded;
    /// <summary>
    /// Null means the facade has not set it yet, which differs from hidden: Assert.False fails on
    /// null.
    /// </summary>
    public bool? Visible;
    public Vector2? LastAnchor, LastPosition;
    public Vector2 OwnSize;
    public int Loads;

    public ScriptedBanner(string id, Vector2 size) { Id = id; OwnSize = size; }
    public bool IsVisible { set => Visible = value; }
    public Vector2 Anchor { set => LastAnchor = value; }
    public Vector2 Position { set => LastPosition = value; }
    public Vector2 Size { get => OwnSize; set => OwnSize = value; }
    public bool IsLoaded => Loaded;
    /// <summary>
    /// The load answers false and Loaded starts as false, so the banner stays unloaded unless a
    /// test sets the field.
    /// </summary>
    public Task<bool> Load() { Loads++; return Task.FromResult(false); }
    public void Click() => DispatchEvent(o => o.OnClicked?.Invoke());
}

/// <summary>An ad network whose adverts the test holds; its start can be held back.</summary>
public sealed class ScriptedNetwork : IAdMob
{
    public readonly Dictionary<string, IAd> Ads = new();
    /// <summary>
    /// Replace this with a task that does not complete to hold a facade in its unstarted state.
    /// </summary>
    public Task<bool> Started = Task.FromResult(true);
    /// <summary>
    /// Read when the banner is created, so a test has to set it before the facade starts.
    /// </summary>
    public Vector2 RectangleSize = new(320, 250);

    public Task<bool> Initialize() => Started;
    public IBannerAd? CreateBannerAd(string adId, AdMobBannerAdSize adSize) =>
        Keep(adId, new ScriptedBanner(adId, adSize == AdMobBannerAdSize.MediumRectangle ? RectangleSize : new Vector2(320, 50)));
    public IFullScreenAd? CreateAppOpenAd(string adId) => Keep(adId, new ScriptedFullScreen(adId));
    public IFullScreenAd? CreateInterstitialAd(string adId) => Keep(adId, new ScriptedFullScreen(adId));
    public IFullScreenAd? CreateRewardedInterstitialAd(string adId) => Keep(adId, new ScriptedFullScreen(adId));
    public IFullScreenAd? CreateRewardedAd(string adId) => Keep(adId, new ScriptedFullScreen(adId));

    /// <summary>
    /// A later advert with the same id replaces the earlier one, so after a second facade has
    /// started the lookups give the newer advert.
    /// </summary>
    T Keep<T>(string id, T ad) where T : IAd { Ads[id] = ad; return ad; }

    /// <summary>
    /// Throws if no advert with this id has been created, or if the id belongs to a banner.
    /// </summary>
    public ScriptedFullScreen FullScreen(string id) => (ScriptedFullScreen)Ads[id];
    public ScriptedBanner Banner(string id) => (ScriptedBanner)Ads[id];
}

/// <summary>
/// The game's advert tests: a fresh engine and settings store, the services library over the
/// desktop native side, analytics recorded, and the ad network scripted.
/// </summary>
public abstract class AdsGameTest : GameHarness
{
    /// <summary>
    /// The ids b, r, i and w are the keys under which tests fetch the adverts from the network.
    /// </summary>
    public const string AllFormats = """
        {"networks": [{"network": "ad_mob"}],
         "ads": [{"format": "banner", "instance": {"network": "ad_mob", "id": "b"}},
                 {"format": "rect", "instance": {"network": "ad_mob", "id": "r"}},
                 {"format": "interstitial", "instance": {"network": "ad_mob", "id": "i"}},
                 {"format": "rewarded", "instance": {"network": "ad_mob", "id": "w"}}]}
        """;

    protected readonly StoreFixture Store;
    protected readonly FakeAnalytics Analytics = new();
    protected readonly ScriptedNetwork Network = new();
    readonly TestLog _log;

    protected AdsGameTest()
    {
        Log.WriteToConsole = false;
        Store = new StoreFixture();
        _log = new TestLog();
        TestServices.StartLibrary();
        // The recorder is provided once the library is up, and the plug-in hook is set before a
        // test builds its MultiAds, so both are in place when the facade looks for them.
        Kavo.ServiceLocator.Provide(Analytics);
        KavoForTests.AdvertPlugins = type =>
            type == typeof(IAdMob) ? Network
            : type == typeof(IFacebookAds) ? new FacebookAdsImplEditor()
            : type == typeof(IIronSource) ? new IronSourceImplEditor()
            : new UnityAdsImplEditor();
        DrainPendingWorkWhenIdle();
    }

    public override void Dispose()
    {
        // Draining stops before anything is taken down, so pending work does not run against a
        // half-dismantled set-up. The plug-in hook is static and must be cleared, or a later test
        // could be handed this test's network.
        StopDraining();
        _log.Dispose();
        KavoForTests.AdvertPlugins = null;
        base.Dispose();
        Store.Dispose();
    }

    /// <summary>What the test's own work logged (<see cref="TestLog"/>).</summary>
    protected IEnumerable<string> Messages => _log.Messages;

    /// <summary>The facade over the scripted network, started.</summary>
    protected MultiAds StartedAds(string config = AllFormats)
    {
        var ads = new MultiAds(config);
        Assert.True(WaitUntil(() => ads.IsInitialized), "the advert service never started");
        return ads;
    }

    /// <summary>The facade registered where the screens look it up.</summary>
    protected static T Register<T>(T ads) where T : AdsInterface
    {
        // Registered under the base type, because that is the type looked up; the concrete type is
        // returned so that a caller can still read members such as IsInitialized.
        velmora.ServiceLocator.Instance().Register<AdsInterface>(ads);
        return ads;
    }

    /// <summary>The sound manager started, as the game's persistent object is.</summary>
    protected SoundManager StartSound()
    {
        var m = new GameObject("SoundManager").AddComponent<SoundManager>();
        // Without this wait a test could check the music before there is a running sound service.
        Assert.True(WaitUntil(() => m.IsReady), "the sound service never became ready");
        return m;
    }

    /// <summary>
    /// Gives the tracked adverts of one screen in the order sent, as format and result: ad_format
    /// "rewarded" with ad_result "ad_start" becomes "rewarded ad_start".
    /// </summary>
    protected IEnumerable<string> Watches(string category) =>
        Analytics.Events.Where(e => e.name == "track_ad" && (string?)e.parameters["category"] == category)
            .Select(e => $"{e.parameters["ad_format"]} {e.parameters["ad_result"]}");
}
