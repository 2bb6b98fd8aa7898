namespace Kavo
{
    // The ad-network plug-ins. Their operations and classes come with the advertising code, which
    // extends these partial interfaces; until then the plug-in table cannot create them.

    public partial interface IAdColony : IPlugin { }
    public partial interface IAdMob : IPlugin { }
    public partial interface IFacebookAds : IPlugin { }
    public partial interface IIronSource : IPlugin { }
    public partial interface IUnityAds : IPlugin { }
}

namespace Kavo.Internal
{
    /// <summary>The one gap of the plug-in table: the ad networks' factories arrive with advertising.</summary>
    internal static class AdNetworkPlugins
    {
        internal static IPlugin NotYetBuilt(string name) =>
            throw new NotImplementedException($"The {name} plug-in is added with advertising");
    }
}
