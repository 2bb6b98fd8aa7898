/*
 * Builds the bridge tags that keep one advert's calls and callbacks apart from those of other ids.
 * The adverts and BannerAdHelper send on some tags and register handlers on the others.
 */
namespace Kavo.Internal;

/// <summary>The per-ad tags: the prefix, an operation infix and the ad id.</summary>
public sealed class MessageHelper
{
    readonly string _prefix;
    readonly string _adId;

    public MessageHelper(string prefix, string adId)
    {
        _prefix = prefix;
        _adId = adId;
    }

    /// <summary>
    /// Adds no separator of its own: prefix "ads" and id "42" make Load "ads_load_42".
    /// </summary>
    string Tag(string infix) => _prefix + infix + _adId;

    public string IsLoaded => Tag("_isLoaded_");
    public string Load => Tag("_load_");
    public string OnLoaded => Tag("_onLoaded_");
    public string OnFailedToLoad => Tag("_onFailedToLoad_");
    public string Show => Tag("_show_");
    public string OnFailedToShow => Tag("_onFailedToShow_");
    public string OnClicked => Tag("_onClicked_");
    public string OnClosed => Tag("_onClosed_");
    public string SetPosition => Tag("_setPosition_");
    public string SetSize => Tag("_setSize_");
    public string SetVisible => Tag("_setVisible_");
}
