namespace Kavo
{
    /// <summary>The analytics event sent after each full-screen show: "kavo_ad" with the texts "format" and "result".</summary>
    public sealed class AdEvent : IAnalyticsEvent
    {
        public AdFormat Format { get; init; }
        public AdResult Result { get; init; }

        public string EventName => Internal.AnalyticsUtils.MakeLibraryEvent("ad");

        /// <summary>Built anew on every read.</summary>
        public IDictionary<string, object?> Parameters => new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["format"] = Internal.AnalyticsUtils.ParseAdFormat(Format),
            ["result"] = Internal.AnalyticsUtils.ParseAdResult(Result),
        };
    }
}

namespace Kavo.Internal
{
    public static partial class AnalyticsUtils
    {
        /// <summary>The full-screen formats by name; the in-place formats and anything else are "null".</summary>
        public static string ParseAdFormat(AdFormat format) => format switch
        {
            AdFormat.AppOpen => "app_open",
            AdFormat.Interstitial => "interstitial",
            AdFormat.RewardedInterstitial => "rewarded_interstitial",
            AdFormat.Rewarded => "rewarded",
            _ => "null",
        };

        public static string ParseAdResult(AdResult result) => result switch
        {
            AdResult.Failed => "failed",
            AdResult.Canceled => "canceled",
            AdResult.Completed => "completed",
            AdResult.NotInitialized => "not_initialized",
            AdResult.NotConfigured => "not_configured",
            AdResult.Capped => "capped",
            AdResult.NoInternet => "no_internet",
            AdResult.NotLoaded => "not_loaded",
            _ => "null",
        };
    }
}
