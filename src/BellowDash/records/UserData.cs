namespace Velmo;

/// <summary>The signed-in player's record in memory.</summary>
public class UserData
{
    public const string InfoHeader = "state";

    private readonly UserStateData state;

    public UserData()
    {
        var uid = Const.GetUid;
        isEmptyUid = string.IsNullOrEmpty(uid);
        state = new UserStateData("users/" + uid + "/" + InfoHeader + "/");
    }

    public bool isEmptyUid;

    public UserStateData State => state;
}
