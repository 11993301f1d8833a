using Velmo.Common;
using Velmo.Engine.Core;

namespace Velmo.InGame.Manager;

/// <summary>
/// The in-game scene's service table: cached managers of that scene, found again after they were destroyed.
/// Its caches are cleared with it when the scene unloads.
/// </summary>
public class InGameManagerTable : Component
{
    private static readonly WorldLocal<PoolManager?> PoolManagerCache = new();
    private static readonly WorldLocal<PopupController?> PopupControllerCache = new();
    private static readonly WorldLocal<MapGenerator?> MapGeneratorCache = new();
    private static readonly WorldLocal<IngameFlowManager?> FlowManagerCache = new();

    public static PoolManager? PoolManager => ServiceLookup.Find(PoolManagerCache);

    public static MapGenerator? MapGenerator => ServiceLookup.Find(MapGeneratorCache);

    /// <summary>The scene's own popup controller, never the global one that survives scene changes.</summary>
    public static PopupController? PopupController => ServiceLookup.FindFirst(PopupControllerCache, c => !c.IsGlobal);

    public static IngameFlowManager? FlowManager => ServiceLookup.Find(FlowManagerCache);

    protected override void OnDestroy() => ClearCaches();

    private static void ClearCaches()
    {
        PoolManagerCache.Value = null;
        PopupControllerCache.Value = null;
        MapGeneratorCache.Value = null;
        FlowManagerCache.Value = null;
    }
}
