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
        foreach (var part in Parts)
        {
            part(root);
        }

        return root;
    }

    /// <summary>
    /// What <see cref="CreateManagers"/> leaves to add, in order, each small enough for one frame of the splash:
    /// the first run of the managers' code and of the screens' builders is most of what they cost.
    /// </summary>
    public static IReadOnlyList<Action<SceneObject>> Parts { get; } =
        [AddGameManagers, AddServiceManagers, AddPlatformManagers, BuildPopups, BuildSheets];

    /// <summary>The persistent object with the managers' table and the player's data, no screens yet.</summary>
    public static SceneObject CreateManagers()
    {
        var root = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<GlobalManagerTable>();
        root.AddComponent<GlobalDataManager>();
        return root;
    }

    /// <summary>The game's own managers after the data (time, sound, flow); they look their screens up when first used.</summary>
    public static void AddGameManagers(SceneObject root)
    {
        root.AddComponent<GlobalTimeManager>();
        root.AddComponent<GlobalSoundManager>();
        GameSounds.AddTable(root);
        root.AddComponent<GlobalFlowManager>();
    }

    /// <summary>
    /// The managers of the outside services (analytics, ads, consent, attendance, ranking), after the game's own: they
    /// find those awake, and those look none of them up before the login.
    /// </summary>
    public static void AddServiceManagers(SceneObject root)
    {
        root.AddComponent<GlobalAnalyticsManager>();
        root.AddComponent<GlobalAdsManager>();
        root.AddComponent<GDPRManager>(g => g.isTestGDPR = AdServiceSettings.Current.consentTestMode);
        root.AddComponent<AttendanceCheckManager>();
        root.AddComponent<RankingManager>();
    }

    /// <summary>The device services, the cloud's managers and the screen settings, after the services that use them.</summary>
    public static void AddPlatformManagers(SceneObject root)
    {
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

    /// <summary>The global popups with the loading veil and the notice.</summary>
    public static void BuildPopups(SceneObject root)
    {
        var canvas = UiFactory.Canvas("GlobalCanvas", PopupCanvasOrder, root.Transform);
        var popups = UiFactory.Fill("GlobalPopups", canvas.Transform);
        CommonPopupViews.BuildLoading(popups);
        CommonPopupViews.BuildSimpleNotice(popups);
        popups.SceneObject.AddComponent<PopupController>(c => c.isGlobal = true);
    }

    /// <summary>The share sheet and the ad screens.</summary>
    public static void BuildSheets(SceneObject root)
    {
        CommonPopupViews.BuildShareSheet(root.Transform);
        AdScreens.Build(root.Transform);
    }
}
