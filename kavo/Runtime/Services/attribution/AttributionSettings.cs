namespace Kavo;

/// <summary>
/// The attribution service's developer key, the app's store id for the other mobile platform and
/// the attribution's debug switch, from the services settings ("attribution_dev_key",
/// "attribution_store_id", "attribution_debug", or the variables VELMORA_ATTRIBUTION_DEV_KEY,
/// VELMORA_ATTRIBUTION_STORE_ID and VELMORA_ATTRIBUTION_DEBUG). The key defaults to the app's
/// configured value; the store id has no configured value and defaults to empty; the debug switch
/// defaults to on, as the app has always started it. Neither the key nor the id is logged.
/// </summary>
public static class AttributionSettings
{
    public const string DevKeySetting = "attribution_dev_key";
    public const string StoreIdSetting = "attribution_store_id";
    public const string DebugSetting = "attribution_debug";
    const string ConfiguredDevKey = "Qm7tVwPz3RbN9kLcYd2Fs";

    public static string DevKey => ServicesSettings.Current.Get(DevKeySetting, ConfiguredDevKey);

    public static string StoreId => ServicesSettings.Current.Get(StoreIdSetting, "");

    public static bool DebugEnabled => ServicesSettings.Current.GetBool(DebugSetting, true);
}
