using Velmo.Common;
using Velmo.Engine.Core;

namespace Velmo.InGame.Manager;

/// <summary>
/// The in-game scene's service table: cached managers of that scene, found again after they were destroyed.
/// Its caches are cleared with it when the scene unloads.
/// </summary>
public class InGameManagerTable : Component
{
    private static PoolManager? poolManager;
    private static PopupController? popupController;
    private static MapGenerator? mapGenerator;
    private static IngameFlowManager? flowManager;

    public static PoolManager? PoolManager => ServiceLookup.Find(ref poolManager);

    public static MapGenerator? MapGenerator => ServiceLookup.Find(ref mapGenerator);

    /// <summary>The scene's own popup controller, never the global one that survives scene changes.</summary>
    public static PopupController? PopupController => ServiceLookup.FindFirst(ref popupController, c => !c.IsGlobal);

    public static IngameFlowManager? FlowManager => ServiceLookup.Find(ref flowManager);

    protected override void OnDestroy() => ClearCaches();

    private static void ClearCaches()
    {
        poolManager = null;
        popupController = null;
        mapGenerator = null;
        flowManager = null;
    }
}
