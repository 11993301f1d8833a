using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>
/// The connect configuration, loaded once from "Data/VCConfigDataObject" and cached. The host may change the
/// database pairs at start (the desktop app points them at its backend) before the cloud start-up reads them.
/// </summary>
public class VCConfigDataObject
{
    private static VCConfigDataObject? instance;

    public bool isUseDebugLog { get; set; }

    public List<DBPair> defaultDBPairList { get; set; } = [];

    public List<DBPair> customDBPairList { get; set; } = [];

    public static VCConfigDataObject Instance =>
        instance ??= Resources.Load<VCConfigDataObject>("Data/" + nameof(VCConfigDataObject)) ?? new VCConfigDataObject();

    /// <summary>Replaces the cached configuration (the host's own settings, or a test's).</summary>
    public static void Use(VCConfigDataObject? configuration) => instance = configuration;
}
