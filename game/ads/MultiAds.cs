using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Kavo;

namespace velmora;

/// <summary>
/// The game's one advert service, over the library's advert manager built from the remote value
/// "ads_config". It starts the manager in the background, places the banner (hidden, bottom
/// centre), counts advert clicks as conversions and turns the manager's shows into callbacks.
///
/// Start-up builds it once the remote-configuration service is provided and registers it:
/// <c>ServiceLocator.Instance().Register&lt;AdsInterface&gt;(new MultiAds());</c>
///
/// The remote value comes from outside: when it is missing, cannot be parsed, or parses but
/// cannot be built (a network it names is not started, a number that is no number), the facade
/// falls back to the shipped default (<see cref="DefaultConfigAsset"/>) with a log line, and to an
/// empty configuration (every show NotInitialized) if even that cannot be read, so the game
/// always has its advert service. Instances on networks that the configuration does not start
/// are named in a log line.
/// </summary>
public sealed class MultiAds : AdsInterface
{
    public const string ConfigKey = "ads_config";

    /// <summary>The asset whose text is the default of "ads_config".</summary>
    public const string DefaultConfigAsset = "json/stellone_android";

    DefaultAdsManager adsManager_;
    bool isDefault_;
    bool isInitialized_;

    public MultiAds() : this(ReadRemoteConfig()) { }

    public MultiAds(string configJson)
    {
        isInitialized_ = false;
        LogUnstartedNetworks(configJson);
        (adsManager_, isDefault_) = Build(configJson);
        Kavo.Utils.NoAwait(InitializeRoutine);
    }

    /// <summary>The text of the shipped default configuration, or null when the asset is missing.</summary>
    public static string? LoadDefaultConfig() => Resources.Load<TextAsset>(DefaultConfigAsset)?.text;

    static string ReadRemoteConfig()
    {
        try
        {
            var text = Kavo.ServiceLocator.Resolve<IRemoteConfigManager>().GetString(ConfigKey);
            if (!string.IsNullOrWhiteSpace(text)) return text;
            Log.Warning($"MultiAds: the remote value \"{ConfigKey}\" is empty; using the default {DefaultConfigAsset}");
        }
        catch (InvalidOperationException ex)
        {
            Log.Warning($"MultiAds: no remote configuration ({Log.Escape(ex.Message)}); using the default {DefaultConfigAsset}");
        }
        return LoadDefaultConfig() ?? "{}";
    }

    static (DefaultAdsManager manager, bool isDefault) Build(string configJson)
    {
        try
        {
            return (new DefaultAdsManager(configJson), false);
        }
        catch (Exception ex)
        {
            // A JSON error quotes the configuration, which the remote values file may hold.
            Log.Error($"MultiAds: the advert configuration \"{ConfigKey}\" cannot be read ({ex.GetType().Name}: {Log.Escape(ex.Message)}); using the default {DefaultConfigAsset}");
        }
        return (BuildDefault(), true);
    }

    static DefaultAdsManager BuildDefault()
    {
        try
        {
            return new DefaultAdsManager(LoadDefaultConfig() ?? throw new FileNotFoundException("missing asset", DefaultConfigAsset));
        }
        catch (Exception ex)
        {
            Log.Error($"MultiAds: the default advert configuration {DefaultConfigAsset} cannot be read ({ex.GetType().Name}: {Log.Escape(ex.Message)}); no adverts");
            return new DefaultAdsManager("{}");
        }
    }

    /// <summary>
    /// Names, in one log line, the networks that instances (waterfall items included) ask for
    /// but the configuration's "networks" does not start: their formats cannot be built.
    /// </summary>
    static void LogUnstartedNetworks(string configJson)
    {
        // Only a hint for whoever wrote the configuration: a text that cannot be read says so when it is built.
        try { ScanNetworks(configJson); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException) { }
    }

    static void ScanNetworks(string configJson)
    {
        if (JsonNode.Parse(configJson) is not JsonObject root) return;
        var started = new HashSet<string>(StringComparer.Ordinal);
        if (root["networks"] is JsonArray networks)
            foreach (var n in networks)
                if (n is JsonObject o && Text(o["network"]) is { } name) started.Add(name);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(JsonNode? instance)
        {
            if (instance is JsonArray items) { foreach (var item in items) Walk(item); return; }
            if (instance is not JsonObject o) return;
            var name = Text(o["network"]) ?? "null";
            if (!started.Contains(name) || Kavo.Internal.AdsConfigUtils.ParseNetwork(name) == AdNetwork.Null) missing.Add(name);
        }
        if (root["ads"] is JsonArray ads)
            foreach (var a in ads)
                if (a is JsonObject entry) Walk(entry["instance"]);
        if (missing.Count > 0)
            Log.Warning($"MultiAds: the advert configuration \"{ConfigKey}\" asks for networks it does not start: {Log.Escape(string.Join(", ", missing))}");

        static string? Text(JsonNode? node) =>
            node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    }

    /// <summary>True once the manager's initialisation has reported true; never cleared.</summary>
    public bool IsInitialized => isInitialized_;

    internal DefaultAdsManager Manager => adsManager_;

    async Task InitializeRoutine()
    {
        bool r;
        try
        {
            r = await adsManager_.Initialize();
        }
        catch (Exception ex) when (!isDefault_)
        {
            // A configuration that parses but cannot be built would leave adverts off for the session.
            Log.Error($"MultiAds: the advert configuration \"{ConfigKey}\" cannot be built ({ex.GetType().Name}: {Log.Escape(ex.Message)}); using the default {DefaultConfigAsset}");
            adsManager_ = BuildDefault();
            isDefault_ = true;
            r = await adsManager_.Initialize();
        }
        isInitialized_ = r;
        if (!r) return;
        // A configuration that builds but holds no rewarded advert ("{}") would otherwise leave
        // every advert button empty without a word.
        if (!adsManager_.Offers(AdFormat.Rewarded))
            Log.Warning($"MultiAds: the advert configuration \"{ConfigKey}\" gives no rewarded advert (no \"rewarded\" entry on a network it starts); no advert can be shown");
        var banner = adsManager_.BannerAd;
        banner.IsVisible = false;
        banner.Anchor = new Vector2(0.5f, 0);
        banner.Position = new Vector2((float)(Screen.width / 2), 0);
        banner.AddObserver(new AdObserver { OnClicked = () => { trackBannerClicked(); trackAdClicked(); } });
        adsManager_.RewardedAd.AddObserver(new AdObserver { OnClicked = () => { trackWatchClicked(); trackAdClicked(); } });
        adsManager_.InterstitialAd.AddObserver(new AdObserver { OnClicked = () => { trackInterstitalClicked(); trackAdClicked(); } });
    }

    public bool Initialize() => true;

    public void Destroy() { }

    static bool IsRectangle(AdSpaceId id) => id == AdSpaceId.GameEnd_Interstitial;

    public override void SetSizeBanner(AdSpaceId adSpaceId, Vector2 size)
    {
        if (isInitialized_ && IsRectangle(adSpaceId)) adsManager_.RectangleAd.Size = size;
    }

    public override void SetPositionBannerRect(AdSpaceId adSpaceId, Vector2 pos)
    {
        if (isInitialized_ && IsRectangle(adSpaceId)) adsManager_.RectangleAd.Position = pos;
    }

    /// <summary>True always; a banner that is not loaded gets a load in the background.</summary>
    public override bool HasBannerAd()
    {
        var banner = adsManager_.BannerAd;
        if (banner.IsLoaded) return true;
        Kavo.Utils.NoAwait(async () => await banner.Load());
        return true;
    }

    public override void HideAd(AdSpaceId adSpaceId)
    {
        if (!isInitialized_) return;
        (IsRectangle(adSpaceId) ? adsManager_.RectangleAd : adsManager_.BannerAd).IsVisible = false;
    }

    public override void ShowBannerAd(AdSpaceId adSpaceId)
    {
        if (!isInitialized_) return;
        (IsRectangle(adSpaceId) ? adsManager_.RectangleAd : adsManager_.BannerAd).IsVisible = true;
    }

    public override void DestroyBannerAd() { }

    public override bool HasInterstitialAd() => isInitialized_ && adsManager_.InterstitialAd.IsLoaded;

    public override bool HasRewardedAd() => isInitialized_ && adsManager_.RewardedAd.IsLoaded;

    public override void ShowInterstitialAd(Action<AdResult>? action) =>
        Kavo.Utils.NoAwait(async () =>
        {
            var r = await Show(adsManager_.InterstitialAd);
            action?.Invoke(r);
        });

    /// <summary>A NotLoaded answer reaches the caller only after the reload it starts has ended.</summary>
    public override void ShowRewardedAd(Action<AdResult>? action) =>
        Kavo.Utils.NoAwait(async () =>
        {
            var ad = adsManager_.RewardedAd;
            var r = await Show(ad);
            if (r == AdResult.NotLoaded)
            {
                try { await ad.Load(); }
                catch (Exception ex) { Log.Error($"MultiAds: the rewarded reload failed: {Log.Escape(ex.Message)}"); }
            }
            action?.Invoke(r);
        });

    /// <summary>
    /// A show that fails with an error answers Failed, so the caller always hears back (its
    /// loading overlay and paused music depend on it) and never takes the error for a reward.
    /// </summary>
    static async Task<AdResult> Show(IFullScreenAd ad)
    {
        try
        {
            return await ad.Show();
        }
        catch (Exception ex)
        {
            Log.Error($"MultiAds: the advert show failed: {ex.GetType().Name}: {Log.Escape(ex.Message)}");
            return AdResult.Failed;
        }
    }

    /// <summary>The rectangle's width follows from its height at 300 to 250.</summary>
    public override Vector2 GetSizeBannerAd(AdSpaceId adSpaceId)
    {
        if (!isInitialized_) return Vector2.Zero;
        if (!IsRectangle(adSpaceId)) return adsManager_.BannerAd.Size;
        var h = adsManager_.RectangleAd.Size.Y;
        return new Vector2(h * 300f / 250f, h);
    }

    void trackBannerClicked() => TrackHelper.TrackConversion(Conversion.conversion_click_banner);

    void trackWatchClicked() => TrackHelper.TrackConversion(Conversion.conversion_click_reward);

    void trackInterstitalClicked() => TrackHelper.TrackConversion(Conversion.conversion_click_interstitial);

    void trackAdClicked()
    {
        TrackHelper.TrackConversion(Conversion.conversion_click_ad);
        TrackHelper.CountAndConvert(Preferences.DataFieldId.ConversionClickAd, Conversion.cond_click_ad, Conversion.conversion_click_ad_n_times);
    }
}
