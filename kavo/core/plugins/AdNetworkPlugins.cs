namespace Kavo
{
    // The ad-network plug-ins; their operations are declared with the advertising code (kavo/ads/plugins).

    public partial interface IAdColony : IPlugin { }
    public partial interface IAdMob : IPlugin { }
    public partial interface IFacebookAds : IPlugin { }
    public partial interface IIronSource : IPlugin { }
    public partial interface IUnityAds : IPlugin { }
}
