using Velmo.Common;
using Velmo.Engine.Core;

namespace Velmo.InGame.Manager;

/// <summary>
/// The in-game scene's service table: cached managers of that scene, found again after they were destroyed.
/// Its caches are cleared with it when the scene unloads.
/// </summary>
public class InGameManagerTable : Component
{
    private static PopupController? popupController;
    private static IngameFlowManager? flowManager;

    /// <summary>The scene's own popup controller, never the global one that survives scene changes.</summary>
    public static PopupController? PopupController => ServiceLookup.FindFirst(ref popupController, c => !c.IsGlobal);

    public static IngameFlowManager? FlowManager => ServiceLookup.Find(ref flowManager);

    protected override void OnDestroy() => ClearCaches();

    private static void ClearCaches()
    {
        popupController = null;
        flowManager = null;
    }
}
