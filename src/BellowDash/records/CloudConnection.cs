using Velmo.Services;
using Velmo.Services.Auth;

namespace Velmo;

/// <summary>
/// Points the game's cloud configuration at one of our backends: every database key of the connect configuration
/// (and any key given here) gets that backend's instance address, the time endpoint becomes its "/time", and the
/// cloud app signs in there. The desktop host calls it once at start, before the login scene runs.
/// </summary>
public static class CloudConnection
{
    public static readonly IReadOnlyList<string> GameDatabaseKeys =
    [
        VCKey.DB.CommonDB, VCKey.DB.TestUserDB, VCKey.DB.RankingDB, VCKey.DB.TestRankingDB, "AttendanceCheck", "AttendanceCheckTest",
        VCKey.DB.VelmoIdDB, VCKey.DB.TestVelmoIdDB, VCKey.DB.NicknameDB, VCKey.DB.TestNicknameDB,
        "User0", "User1", "User2", "User3", "User4", "User5", "User6", "User7", "User8", "User9",
    ];

    /// <summary>The backend's address of the instance for a database key: "db/" and the key in lower case.</summary>
    public static Uri DatabaseUrl(Uri backend, string dbKey) =>
        new(backend, "db/" + Uri.EscapeDataString(dbKey.ToLowerInvariant()) + "/");

    /// <summary><paramref name="apiKey"/>: the key a shared backend asks sign-in requests for; empty sends none.</summary>
    public static void PointAt(Uri backend, ICredentialStore credentials, TimeProvider time, string apiKey = "")
    {
        if (!backend.AbsoluteUri.EndsWith('/'))
            backend = new Uri(backend.AbsoluteUri + "/");
        CloudApp.Configure(new CloudOptions(DatabaseUrl(backend, "default"), AuthEndpoints.ForBackend(backend, apiKey), credentials) { Time = time });

        var config = VCConfigDataObject.Instance;
        var listed = config.defaultDBPairList.Concat(config.customDBPairList).Select(p => p.key).ToHashSet(StringComparer.Ordinal);
        foreach (var pair in config.defaultDBPairList.Concat(config.customDBPairList))
            pair.url = DatabaseUrl(backend, pair.key).AbsoluteUri;
        foreach (var key in GameDatabaseKeys.Where(k => !listed.Contains(k)))
            config.defaultDBPairList.Add(new DBPair { key = key, url = DatabaseUrl(backend, key).AbsoluteUri });

        Const.GetTimeUrl = new Uri(backend, "time").AbsoluteUri;
        ConnectConnection.PointAt(backend);
    }
}
