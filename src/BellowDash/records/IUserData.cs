using System.Text.Json.Nodes;

namespace Velmo;

/// <summary>What the connect layer may do with the game's player record: create, load and rewrite it.</summary>
public interface IUserData
{
    void NewUser(string uid, Action? callback);

    void LoadUser(JsonObject? userData, Action? callback);

    void UpdateAllUserData(string uid, Action? callback, Action? failedCallback, bool isCopyUserData);
}
