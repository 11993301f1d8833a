/*
 * Lets code reach the managers of the loaded scenes through static properties. Each property hands
 * its own cache field to ServiceLookup, which tests the cached component, searches when needed and
 * writes the result back to the same field. Adding a service therefore takes one field and one
 * property, with no start-up call.
 */
using Velmo.Common;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// The global service table: each accessor returns its cached manager while it lives and otherwise searches the
/// loaded scenes again, so a manager rebuilt with a new scene is found on the next access. Managers never register.
/// </summary>
public class GlobalManagerTable : Component
{
    /// <summary>
    /// Static, yet one slot per world, so a manager cached in one world is not returned in another.
    /// </summary>
    private static readonly WorldLocal<GlobalDataManager?> DataManagerCache = new();
    private static readonly WorldLocal<GlobalTimeManager?> TimeManagerCache = new();
    private static readonly WorldLocal<GlobalSoundManager?> SoundManagerCache = new();
    private static readonly WorldLocal<GlobalFlowManager?> FlowManagerCache = new();
    private static readonly WorldLocal<GlobalAdsManager?> AdsManagerCache = new();
    private static readonly WorldLocal<GlobalFirebaseManager?> FirebaseManagerCache = new();
    private static readonly WorldLocal<GlobalAnalyticsManager?> AnalyticsManagerCache = new();
    private static readonly WorldLocal<GDPRManager?> GdprManagerCache = new();
    /// <summary>
    /// IsGlobal is tested only while searching; a cached controller is returned as long as it
    /// lives, even if its flag changes.
    /// </summary>
    private static readonly WorldLocal<PopupController?> PopupControllerCache = new();
    private static readonly WorldLocal<RankingManager?> RankingManagerCache = new();
    private static readonly WorldLocal<VCManager?> VelmoConnectManagerCache = new();
    private static readonly WorldLocal<GlobalAuthManager?> AuthManagerCache = new();
    private static readonly WorldLocal<AttendanceCheckManager?> AttendanceCheckManagerCache = new();

    /// <summary>
    /// Null when no loaded scene holds one. The miss is not remembered, so each further access
    /// searches again until one appears.
    /// </summary>
    public static GlobalDataManager? DataManager => ServiceLookup.Find(DataManagerCache);

    public static GlobalTimeManager? TimeManager => ServiceLookup.Find(TimeManagerCache);

    public static GlobalSoundManager? SoundManager => ServiceLookup.Find(SoundManagerCache);

    public static GlobalFlowManager? FlowManager => ServiceLookup.Find(FlowManagerCache);

    public static GlobalAdsManager? AdsManager => ServiceLookup.Find(AdsManagerCache);

    public static GlobalFirebaseManager? FirebaseManager => ServiceLookup.Find(FirebaseManagerCache);

    /// <summary>
    /// Callers have to allow for null: the clock's rebase uses a null-conditional call here, so it
    /// still completes without analytics.
    /// </summary>
    public static GlobalAnalyticsManager? AnalyticsManager => ServiceLookup.Find(AnalyticsManagerCache);

    public static GDPRManager? GDPRManager => ServiceLookup.Find(GdprManagerCache);

    /// <summary>The controller flagged global, not a scene's own.</summary>
    public static PopupController? PopupController => ServiceLookup.FindFirst(PopupControllerCache, c => c.IsGlobal);

    public static RankingManager? RankingManager => ServiceLookup.Find(RankingManagerCache);

    public static VCManager? VelmoConnectManager => ServiceLookup.Find(VelmoConnectManagerCache);

    public static GlobalAuthManager? AuthManager => ServiceLookup.Find(AuthManagerCache);

    public static AttendanceCheckManager? AttendanceCheckManager => ServiceLookup.Find(AttendanceCheckManagerCache);
}
