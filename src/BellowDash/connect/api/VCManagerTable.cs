using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// The connect service table: each accessor returns its cached service while it lives, else searches the loaded
/// scenes again. The table's own object survives scene loads from its first start.
/// </summary>
public class VCManagerTable : Component
{
    private static readonly WorldLocal<VCManager?> VcManagerCache = new();
    private static readonly WorldLocal<GlobalHttpManager?> HttpManagerCache = new();
    private static readonly WorldLocal<VCUIManager?> UiManagerCache = new();
    private static readonly WorldLocal<GlobalAuthManager?> AuthManagerCache = new();
    private static readonly WorldLocal<VCLoadingManager?> LoadingManagerCache = new();
    private static readonly WorldLocal<GlobalFirebaseManager?> FirebaseManagerCache = new();
    private static readonly WorldLocal<VCLocalizeManager?> LocalizeManagerCache = new();
    private static readonly WorldLocal<IUserDataGetter?> UserDataManagerCache = new();

    public static VCManager? VCManager => ServiceLookup.Find(VcManagerCache);

    public static GlobalHttpManager? HttpManager => ServiceLookup.Find(HttpManagerCache);

    public static VCUIManager? UIManager => ServiceLookup.Find(UiManagerCache);

    public static GlobalAuthManager? AuthManager => ServiceLookup.Find(AuthManagerCache);

    public static VCLoadingManager? LoadingManager => ServiceLookup.Find(LoadingManagerCache);

    public static GlobalFirebaseManager? FirebaseManager => ServiceLookup.Find(FirebaseManagerCache);

    public static VCLocalizeManager? LocalizeManager => ServiceLookup.Find(LocalizeManagerCache);

    /// <summary>The first live component that hands out the player record; searched only while none is cached.</summary>
    public static IUserDataGetter? UserDataManager
    {
        get
        {
            UserDataManagerCache.Value ??= SceneObject.FindObjectsOfType<IUserDataGetter>().FirstOrDefault();
            return UserDataManagerCache.Value;
        }
    }


    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);
}
