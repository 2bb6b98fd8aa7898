using System.Numerics;
using Kavo;

namespace velmora;

/// <summary>
/// The game's ad spaces. Only GameEnd_Interstitial means something of its own: it selects the
/// rectangle advert; every other value selects the banner.
/// </summary>
public enum AdSpaceId
{
    StartGame_Banner = 0,
    GameScene_Banner = 1,
    AppStart_Interstitial = 2,
    GameEnd_Interstitial = 3,
    Setting_Interstitail = 4,
    FreeChip_Rewarded = 5,
    ResultScene_Big_Banner = 6,
}

/// <summary>The game's advert facade, reached through <see cref="ServiceLocator"/>. Shows return at once and call back later on the main thread.</summary>
public abstract class AdsInterface
{
    public abstract void SetSizeBanner(AdSpaceId adSpaceId, Vector2 size);
    public abstract void SetPositionBannerRect(AdSpaceId adSpaceId, Vector2 pos);
    public abstract bool HasBannerAd();
    public abstract void HideAd(AdSpaceId adSpaceId);
    public abstract void ShowBannerAd(AdSpaceId adSpaceId);
    public abstract void DestroyBannerAd();
    public abstract bool HasInterstitialAd();
    public abstract void ShowInterstitialAd(Action<AdResult>? action);
    public abstract bool HasRewardedAd();
    public abstract void ShowRewardedAd(Action<AdResult>? action);
    public abstract Vector2 GetSizeBannerAd(AdSpaceId adSpaceId);
}
