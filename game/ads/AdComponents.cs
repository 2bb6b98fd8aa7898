using System.Numerics;
using Engine;
using Kavo;

namespace velmora;

/// <summary>
/// The rewarded video a screen or dialog owns: it carries the road from the advert button to the
/// reward (the "track_ad" events, the loading overlay, the music pause and the result callback).
/// The callback runs exactly once per show, with the facade's result; callers grant their reward
/// only on Completed. A show in flight does not need the component to stay alive.
/// </summary>
public sealed class RewardedVideoAdComponent : Behaviour
{
    public const string AdFormatName = "rewarded";

    /// <summary>How long the loading overlay stays after the result before it is destroyed.</summary>
    public const float OverlayLinger = 0.1f;

    string rewardName_ = "";
    string screenName_ = "";
    GameObject? parent_;

    public static RewardedVideoAdComponent CreateComponent(GameObject obj, string screenName, string rewardName)
    {
        var component = obj.AddComponent<RewardedVideoAdComponent>();
        component.rewardName_ = rewardName;
        component.screenName_ = screenName;
        component.parent_ = obj;
        return component;
    }

    internal string RewardName => rewardName_;

    public void ShowAd(Action<AdResult>? action)
    {
        var screenName = screenName_;
        TrackHelper.TrackWatch(screenName, AdFormatName, "ad_start");
        Utils.PushLoadingLayer((parent_ ?? gameObject).transform);
        var ads = Ads();
        if (ads == null)
        {
            // No advert service: the player hears "not initialised" instead of a screen stuck under the overlay.
            OnResult(screenName, AdResult.NotInitialized, action);
            return;
        }
        if (ads.HasRewardedAd()) Music(m => m.PauseBackgroundMusic());
        ads.ShowRewardedAd(r => OnResult(screenName, r, action));
    }

    public bool HasRewadedAd() => Ads()?.HasRewardedAd() ?? false;

    static AdsInterface? Ads()
    {
        try { return ServiceLocator.Instance().GetService<AdsInterface>(); }
        catch (ArgumentException ex)
        {
            Log.Error($"RewardedVideoAdComponent: {Log.Escape(ex.Message)}");
            return null;
        }
    }

    static void Music(Action<SoundManager> change)
    {
        try { change(SoundManager.Instance()); }
        catch (Exception ex) { Log.Warning($"RewardedVideoAdComponent: the music could not be paused or resumed: {ex.Message}"); }
    }

    static void OnResult(string screenName, AdResult r, Action<AdResult>? action)
    {
        Log.Info($"RewardedVideoAdComponent: the rewarded advert on {screenName} answered {r}");
        Music(m => m.ResumeBackgroundMusic());
        var o = Utils.PopLoadingLayer();
        if (o != null)
        {
            // Untagged at once, so a second result within the linger finds the next overlay, not this one.
            o.tag = GameObject.Untagged;
            Destroy(o, OverlayLinger);
        }
        if (ResultText(r) is { } text)
        {
            TrackHelper.TrackWatch(screenName, AdFormatName, text);
            if (r == AdResult.Completed) TrackWatchAd(screenName, AdFormatName, text);
        }
        action?.Invoke(r);
    }

    /// <summary>The "track_ad" text of a result; none for Capped and any other value.</summary>
    public static string? ResultText(AdResult r) => r switch
    {
        AdResult.Failed => "ad_error",
        AdResult.Canceled => "ad_cancel",
        AdResult.Completed => "ad_done",
        AdResult.NotInitialized => "ad_not_initialized",
        AdResult.NotConfigured => "ad_not_configured",
        AdResult.NoInternet => "ad_no_internet",
        AdResult.NotLoaded => "ad_not_loaded",
        _ => null,
    };

    /// <summary>Whether the result means that no advert could be shown (not one the player closed early).</summary>
    public static bool NoAdvert(AdResult r) => r is not (AdResult.Completed or AdResult.Canceled);

    public const string NoAdvertKey = "pop_up_ad_unavailable_key";

    /// <summary>
    /// Tells the player, in the floating notice the result screen uses for an advert not watched,
    /// that no advert is available, when the result says none could be shown; true when it did.
    /// </summary>
    public static bool ShowNoAdvertNotice(AdResult r, Transform? parent)
    {
        if (!NoAdvert(r) || parent == null) return false;
        PopupManager.AddPopupText("no ad", UiText.Key(NoAdvertKey), Vector2.Zero, parent);
        return true;
    }

    /// <summary>Counts a watch to the end towards the conversion events; the first two arguments are not used.</summary>
    public static void TrackWatchAd(string screenName, string rewardName, string watchResult)
    {
        if (!watchResult.Contains("ad_done", StringComparison.Ordinal)) return;
        TrackHelper.CountAndConvert(Preferences.DataFieldId.WatchAdTimes, Conversion.cond_watch_ad_times, Conversion.watch_ad_n_times);
        TrackHelper.TrackConversion(Conversion.watch_ad);
    }
}

/// <summary>The game shows no interstitial: a show hands control straight back to its caller.</summary>
public sealed class InterstitialAdComponent : Behaviour
{
    string rewardName_ = "";
    string screenName_ = "";
    Action? action_;

    public static InterstitialAdComponent CreateComponent(GameObject obj, string rewardName, string screenName, Action? action)
    {
        var component = obj.AddComponent<InterstitialAdComponent>();
        component.rewardName_ = rewardName;
        component.screenName_ = screenName;
        component.action_ = action;
        return component;
    }

    internal (string rewardName, string screenName, Action? action) Fields => (rewardName_, screenName_, action_);

    /// <summary>Calls the action at once; no advert is shown and nothing is sent.</summary>
    public void ShowAd(Action? action) => action?.Invoke();

    public bool HasInterstitialAd() => ServiceLocator.Instance().GetService<AdsInterface>().HasInterstitialAd();
}

/// <summary>The game shows no banner: every operation does nothing.</summary>
public sealed class BannerAdComponent : Behaviour
{
    string rewardName_ = "";
    string screenName_ = "";

    public static BannerAdComponent CreateComponent(GameObject obj, string rewardName, string screenName)
    {
        var component = obj.AddComponent<BannerAdComponent>();
        component.rewardName_ = rewardName;
        component.screenName_ = screenName;
        return component;
    }

    internal (string rewardName, string screenName) Fields => (rewardName_, screenName_);

    public void ShowAd(AdSpaceId adSpaceId) { }
    public void HideAd(AdSpaceId adSpaceId) { }
    public void SetPositionBanner(AdSpaceId adSpaceId, Vector2 pos) { }
    public void SetSizeBanner(AdSpaceId adSpaceId, Vector2 size) { }
    public Vector2 GetSizeBanner(AdSpaceId adSpaceId) => Vector2.Zero;
    public bool HasBannerAd() => false;
}
