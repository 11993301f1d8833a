using Velmo.Art.Sound;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Scenes.Ui;

namespace Velmo.Scenes;

/// <summary>
/// The one persistent object that carries the global managers, the screen and frame-rate settings, the global popup
/// controller with the loading veil and the notice, and the share sheet.
/// </summary>
public static class GlobalManagers
{
    public const string ObjectName = "GlobalManagers";

    /// <summary>Global popups draw above every scene's own screens.</summary>
    public const int PopupCanvasOrder = 50;

    public static SceneObject Create()
    {
        var root = CreateManagers();
        AddServiceManagers(root);
        BuildScreens(root);
        return root;
    }

    /// <summary>
    /// The persistent object with the game's own managers (data, time, sound, flow), no screens yet; they look their
    /// screens up when first used.
    /// </summary>
    public static SceneObject CreateManagers()
    {
        var root = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<GlobalManagerTable>();
        root.AddComponent<GlobalDataManager>();
        root.AddComponent<GlobalTimeManager>();
        root.AddComponent<GlobalSoundManager>();
        GameSounds.AddTable(root);
        root.AddComponent<GlobalFlowManager>();
        return root;
    }

    /// <summary>
    /// The managers of the outside services (analytics, ads, consent, attendance, ranking, sign-in and records) and the
    /// screen settings, after the game's own: they find those awake, and those look none of them up before the login.
    /// </summary>
    public static void AddServiceManagers(SceneObject root)
    {
        root.AddComponent<GlobalAnalyticsManager>();
        root.AddComponent<GlobalAdsManager>();
        root.AddComponent<GDPRManager>(g => g.isTestGDPR = AdServiceSettings.Current.consentTestMode);
        root.AddComponent<AttendanceCheckManager>();
        root.AddComponent<RankingManager>();
        root.AddComponent<HapticManager>();
        root.AddComponent<ShareManager>();
        root.AddComponent<FirebaseCoreManager>();
        root.AddComponent<FirebaseManager_Auth>();
        root.AddComponent<FirebaseManager_DB>();
        root.AddComponent<GlobalFirebaseManager>();

        // A game played by voice alone gets no key presses: the screen saver must not blank it mid-run.
        root.AddComponent<NeverSleepSetter>();
        root.AddComponent<TargetFrameSetter>();
    }

    /// <summary>The global popups with the loading veil and the notice, the share sheet and the ad screens.</summary>
    public static void BuildScreens(SceneObject root)
    {
        var canvas = UiFactory.Canvas("GlobalCanvas", PopupCanvasOrder, root.Transform);
        var popups = UiFactory.Fill("GlobalPopups", canvas.Transform);
        CommonPopupViews.BuildLoading(popups);
        CommonPopupViews.BuildSimpleNotice(popups);
        popups.SceneObject.AddComponent<PopupController>(c => c.isGlobal = true);
        CommonPopupViews.BuildShareSheet(root.Transform);
        AdScreens.Build(root.Transform);
    }
}
