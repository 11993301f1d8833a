/*
 * Forwards each read to VCConfigDataObject.Instance at the time of the call and keeps no copy, so
 * a configuration changed by ConnectConnection.PointAt or swapped through VCConfigDataObject.Use
 * shows up in the next read.
 */
namespace Velmo;

/// <summary>Read accessors of the connect configuration.</summary>
public static class VCConfig
{
    public static class Config
    {
        public static bool IsUseDebugLog => VCConfigDataObject.Instance.isUseDebugLog;

        public static bool IsUseCustomServer => VCConfigDataObject.Instance.isUseCustomServer;

        /// <summary>
        /// Empty until the loaded configuration or ConnectConnection.PointAt fills it; VCManager
        /// puts the player path straight after it, so it must not end in a slash.
        /// </summary>
        public static string CustomServerUrl => VCConfigDataObject.Instance.customServerUrl;

        public static string AuthServerUrl => VCConfigDataObject.Instance.authServerUrl;

        public static string VelmoConnectUrl => VCConfigDataObject.Instance.velmoConnectUrl;

        public static string LoginRedirectURI => VCConfigDataObject.Instance.loginRedirectURI;

        public static string LoginSceneName => VCConfigDataObject.Instance.loginSceneName;

        /// <summary>
        /// Hands out the configuration's own list, so an entry added here also reaches
        /// GetDBUrlDictionary.
        /// </summary>
        public static List<DBPair> DefaultDBPairList => VCConfigDataObject.Instance.defaultDBPairList;

        public static List<DBPair> CustomDBPairList => VCConfigDataObject.Instance.customDBPairList;
    }

    public static class Localize
    {
        public static VCLanguageType DefaultLanguageType => VCConfigDataObject.Instance.defaultLanguageType;

        public static VCFontAssetData EnglishFontAsset => VCConfigDataObject.Instance.englishFontAsset;

        public static VCFontAssetData KoreanFontAsset => VCConfigDataObject.Instance.koreanFontAsset;

        public static VCFontAssetData JapaneseFontAsset => VCConfigDataObject.Instance.japaneseFontAsset;
    }
}
