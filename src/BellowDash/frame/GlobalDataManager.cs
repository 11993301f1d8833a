using Velmo.Engine.Core;
using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>Holds the player's record in memory and the device-local values kept beside it.</summary>
public class GlobalDataManager : Component, IUserDataGetter
{
    public const string KeyActivateHaptic = HapticManager.KeyActivateHaptic;

    private LocalUserData localUserData = new();
    private UserData userData = new();

    public LocalUserData LocalUserData => localUserData;

    public UserData UserData => userData;

    public int ActivateHaptic
    {
        get => Prefs.GetInt(KeyActivateHaptic);
        set => Prefs.SetInt(KeyActivateHaptic, value);
    }

    public void DeleteAllPlayerPref() => Prefs.DeleteAll();

    /// <summary>The player record as the connect layer sees it.</summary>
    public IUserData GetUserData() => userData;

    protected override void Awake()
    {
        localUserData = new LocalUserData();
        userData = new UserData();
    }

    protected override void Start() => localUserData.InitData();
}
