using Velmo.Art.Sound;
using Velmo.Common;
using Velmo.Engine.Core;

namespace Velmo.Scenes;

/// <summary>The one persistent object that carries the global managers and the global popup controller.</summary>
public static class GlobalManagers
{
    public const string ObjectName = "GlobalManagers";

    public static SceneObject Create()
    {
        var root = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<GlobalManagerTable>();
        root.AddComponent<GlobalDataManager>();
        root.AddComponent<GlobalTimeManager>();
        root.AddComponent<GlobalSoundManager>();
        GameSounds.AddTable(root);
        root.AddComponent<GlobalFlowManager>();
        root.AddComponent<GlobalAnalyticsManager>();
        root.AddComponent<AttendanceCheckManager>();
        root.AddComponent<RankingManager>();
        root.AddComponent<HapticManager>();

        new SceneObject("GlobalPopups", root.Transform).AddComponent<PopupController>(c => c.isGlobal = true);
        return root;
    }
}
