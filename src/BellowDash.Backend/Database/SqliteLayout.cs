using System.Text.RegularExpressions;

namespace BellowDash.Backend.Database;

/// <summary>
/// Which file and table of "db/" holds an instance. The ten user shards share "users.sqlite", one table each, so
/// one commit carries the writes of all of them; every other instance keeps a file of its own with one "leaves" table.
/// </summary>
internal static partial class SqliteLayout
{
    public const string SharedUsersFile = "users";

    public static string FileOf(string instance) => IsUserShard(instance) ? SharedUsersFile : instance;

    public static string TableOf(string instance) => IsUserShard(instance) ? "leaves_" + instance : "leaves";

    /// <summary>Where the instance lived before the shards shared a file; moved into the shared one on start.</summary>
    public static string? FormerFileOf(string instance) => IsUserShard(instance) ? instance : null;

    public static string PathOf(string dataDirectory, string fileName) => Path.Combine(dataDirectory, "db", fileName + ".sqlite");

    private static bool IsUserShard(string instance) => UserShard().IsMatch(instance);

    [GeneratedRegex("^user[0-9]$")]
    private static partial Regex UserShard();
}
