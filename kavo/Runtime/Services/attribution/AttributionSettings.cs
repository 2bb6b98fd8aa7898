namespace Kavo;

/// <summary>
/// The attribution service's developer key and the app's store id for the other mobile platform,
/// from the services settings ("attribution_dev_key", "attribution_store_id", or the variables
/// VELMORA_ATTRIBUTION_DEV_KEY and VELMORA_ATTRIBUTION_STORE_ID). The key defaults to the app's
/// configured value; the store id has no configured value and defaults to empty. Neither is logged.
/// </summary>
public static class AttributionSettings
{
    public const string DevKeySetting = "attribution_dev_key";
    public const string StoreIdSetting = "attribution_store_id";
    const string ConfiguredDevKey = "Qm7tVwPz3RbN9kLcYd2Fs";

    public static string DevKey => ServicesSettings.Current.Get(DevKeySetting, ConfiguredDevKey);

    public static string StoreId => ServicesSettings.Current.Get(StoreIdSetting, "");
}
