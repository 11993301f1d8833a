namespace Velmo.Common;

/// <summary>Where the forced update sends the player: the game's store page, shipped as "Data/StoreSettings".</summary>
public class StoreSettings : SingletonSO<StoreSettings>
{
    public const string DefaultPackageId = "com.velmo.bellowdash";

    public string packageId = DefaultPackageId;

    /// <summary>The store page opened in the browser; the phone build opened the store app's deep link instead.</summary>
    public string storeUrl = "https://play.google.com/store/apps/details?id=" + DefaultPackageId;

    public static string StoreUrl => Instance?.storeUrl ?? new StoreSettings().storeUrl;
}
