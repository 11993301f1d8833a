namespace BellowDash.Backend.Database;

/// <summary>The instance names served by default: one per database key the game uses, in lower case.</summary>
public static class DatabaseNames
{
    public const string Common = "common";

    public static readonly IReadOnlyList<string> Defaults =
    [
        Common, "user0", "user1", "user2", "user3", "user4", "user5", "user6", "user7", "user8", "user9", "testuser",
        "ranking", "testranking", "attendancecheck", "attendancechecktest", "velmoid", "testvelmoid", "nickname",
        "testnickname", "default",
    ];

    /// <summary>The base address of the instance for a database key, such as "http://127.0.0.1:8080/db/user3/".</summary>
    public static Uri UrlFor(Uri backend, string dbKey) => new(backend, "db/" + Uri.EscapeDataString(dbKey.ToLowerInvariant()) + "/");
}
