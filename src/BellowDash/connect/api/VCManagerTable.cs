using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// The connect service table: each accessor returns its cached service while it lives, else searches the loaded
/// scenes again. The table's own object survives scene loads from its first start.
/// </summary>
public class VCManagerTable : Component
{
    private static VCManager? vcManager;
    private static GlobalHttpManager? httpManager;
    private static VCUIManager? uiManager;
    private static GlobalAuthManager? authManager;
    private static VCLoadingManager? loadingManager;
    private static GlobalFirebaseManager? firebaseManager;
    private static VCLocalizeManager? localizeManager;
    private static IUserDataGetter? userDataManager;

    public static VCManager? VCManager => ServiceLookup.Find(ref vcManager);

    public static GlobalHttpManager? HttpManager => ServiceLookup.Find(ref httpManager);

    public static VCUIManager? UIManager => ServiceLookup.Find(ref uiManager);

    public static GlobalAuthManager? AuthManager => ServiceLookup.Find(ref authManager);

    public static VCLoadingManager? LoadingManager => ServiceLookup.Find(ref loadingManager);

    public static GlobalFirebaseManager? FirebaseManager => ServiceLookup.Find(ref firebaseManager);

    public static VCLocalizeManager? LocalizeManager => ServiceLookup.Find(ref localizeManager);

    /// <summary>The first live component that hands out the player record; searched only while none is cached.</summary>
    public static IUserDataGetter? UserDataManager
    {
        get
        {
            userDataManager ??= SceneObject.FindObjectsOfType<IUserDataGetter>().FirstOrDefault();
            return userDataManager;
        }
    }

    /// <summary>Forgets every cached service (a test's fresh world).</summary>
    public static void ClearCache()
    {
        vcManager = null;
        httpManager = null;
        uiManager = null;
        authManager = null;
        loadingManager = null;
        firebaseManager = null;
        localizeManager = null;
        userDataManager = null;
    }

    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);
}
