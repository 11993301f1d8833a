namespace Velmo;

/// <summary>Hands the connect layer the game's player record.</summary>
public interface IUserDataGetter
{
    IUserData GetUserData();
}
