namespace Velmo;

/// <summary>Read accessors of the connect configuration.</summary>
public static class VCConfig
{
    public static class Config
    {
        public static bool IsUseDebugLog => VCConfigDataObject.Instance.isUseDebugLog;

        public static List<DBPair> DefaultDBPairList => VCConfigDataObject.Instance.defaultDBPairList;

        public static List<DBPair> CustomDBPairList => VCConfigDataObject.Instance.customDBPairList;
    }
}
