using Velmo.Common;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// The global service table: each accessor returns its cached manager while it lives and otherwise searches the
/// loaded scenes again, so a manager rebuilt with a new scene is found on the next access. Managers never register.
/// </summary>
public class GlobalManagerTable : Component
{
    private static GlobalDataManager? dataManager;
    private static GlobalTimeManager? timeManager;
    private static GlobalSoundManager? soundManager;
    private static GlobalFlowManager? flowManager;
    private static GlobalAdsManager? adsManager;
    private static GlobalFirebaseManager? firebaseManager;
    private static GlobalAnalyticsManager? analyticsManager;
    private static GDPRManager? gdprManager;
    private static PopupController? popupController;
    private static RankingManager? rankingManager;
    private static VCManager? velmoConnectManager;
    private static GlobalAuthManager? authManager;
    private static AttendanceCheckManager? attendanceCheckManager;

    public static GlobalDataManager? DataManager => ServiceLookup.Find(ref dataManager);

    public static GlobalTimeManager? TimeManager => ServiceLookup.Find(ref timeManager);

    public static GlobalSoundManager? SoundManager => ServiceLookup.Find(ref soundManager);

    public static GlobalFlowManager? FlowManager => ServiceLookup.Find(ref flowManager);

    public static GlobalAdsManager? AdsManager => ServiceLookup.Find(ref adsManager);

    public static GlobalFirebaseManager? FirebaseManager => ServiceLookup.Find(ref firebaseManager);

    public static GlobalAnalyticsManager? AnalyticsManager => ServiceLookup.Find(ref analyticsManager);

    public static GDPRManager? GDPRManager => ServiceLookup.Find(ref gdprManager);

    /// <summary>The controller flagged global, not a scene's own.</summary>
    public static PopupController? PopupController => ServiceLookup.FindFirst(ref popupController, c => c.IsGlobal);

    public static RankingManager? RankingManager => ServiceLookup.Find(ref rankingManager);

    public static VCManager? VelmoConnectManager => ServiceLookup.Find(ref velmoConnectManager);

    public static GlobalAuthManager? AuthManager => ServiceLookup.Find(ref authManager);

    public static AttendanceCheckManager? AttendanceCheckManager => ServiceLookup.Find(ref attendanceCheckManager);
}
