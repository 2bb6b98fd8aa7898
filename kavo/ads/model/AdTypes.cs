using System.Numerics;

namespace Kavo
{
    /// <summary>The outcome of one full-screen show.</summary>
    public enum AdResult
    {
        Failed = 0,
        Canceled = 1,
        Completed = 2,
        NotInitialized = 3,
        NotConfigured = 4,
        Capped = 5,
        NoInternet = 6,
        NotLoaded = 7,
    }

    /// <summary>Banner and Rectangle are shown in place; the four others over the screen; Null is a name the configuration does not know.</summary>
    public enum AdFormat
    {
        Banner = 0,
        Rectangle = 1,
        AppOpen = 2,
        Interstitial = 3,
        RewardedInterstitial = 4,
        Rewarded = 5,
        Null = 6,
    }

    public enum AdNetwork
    {
        AdMob = 0,
        FacebookAds = 1,
        IronSource = 2,
        UnityAds = 3,
        Null = 4,
    }

    /// <summary>An advert's observer: each callback may be left empty, and a dispatch skips the empty ones.</summary>
    public sealed class AdObserver
    {
        /// <summary>An advert finished loading.</summary>
        public Action? OnLoaded { get; init; }

        /// <summary>Every load outcome, success or failure.</summary>
        public Action<AdLoadResult>? OnLoadResult { get; init; }

        /// <summary>The user tapped the advert.</summary>
        public Action? OnClicked { get; init; }
    }

    /// <summary>One load's outcome as reported to observers; the wrappers pass the same object on.</summary>
    public sealed class AdLoadResult
    {
        /// <summary>The id of the network that loaded: "ad_mob", "facebook_ads", "iron_source" or "unity_ads".</summary>
        public string Network { get; init; } = "";
        public bool Result { get; init; }
        public int ErrorCode { get; init; }
        public string ErrorMessage { get; init; } = "";
    }

    /// <summary>An advert that loads and reports to observers.</summary>
    public interface IAd : IObserverManager<AdObserver>
    {
        /// <summary>An advert is ready to show.</summary>
        bool IsLoaded { get; }

        /// <summary>True when the load succeeded.</summary>
        Task<bool> Load();
    }

    /// <summary>
    /// An advert shown in place. The anchor is a point of the banner in fractions of its size; the
    /// position is where that point stands on the screen. Above the generic banner both have y
    /// growing upwards from the bottom-left corner; below it, y grows downwards from the top-left.
    /// </summary>
    public interface IBannerAd : IAd
    {
        bool IsVisible { set; }
        Vector2 Anchor { set; }
        Vector2 Position { set; }

        /// <summary>Width, then height.</summary>
        Vector2 Size { get; set; }
    }

    /// <summary>An advert shown over the screen.</summary>
    public interface IFullScreenAd : IAd
    {
        Task<AdResult> Show();
    }

    /// <summary>A waterfall container, filled once, item by item, right after construction.</summary>
    public interface IMultiAd<Ad>
    {
        void AddItem(Ad item);
    }
}
