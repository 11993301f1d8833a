using Velmo.Engine.Core;

namespace Velmo;

/// <summary>Paths and addresses shared by the record code.</summary>
public static class Const
{
    public const string FBDBUserPath = "users/";
    public const string FBDBRankingPath = "ranking/";

    /// <summary>Ground spacing of the run, in world units.</summary>
    public const float CellInterval = 1.05f;

    private static readonly WorldLocal<string> TimeUrl = new(static () => string.Empty);

    /// <summary>The signed-in cloud user's id; none without a façade, without a signed-in user or for an empty id.</summary>
    public static string? GetUid => GlobalManagerTable.FirebaseManager?.UID is { Length: > 0 } uid ? uid : null;

    /// <summary>Full address of the server time endpoint (a setting; the desktop host points it at its backend).</summary>
    public static string GetTimeUrl
    {
        get => TimeUrl.Value;
        set => TimeUrl.Value = value;
    }

    /// <summary>The game's store page, a shipped setting; the share text links to the same page.</summary>
    public static string StoreUrl => Common.StoreSettings.StoreUrl;

    public static string ShareUrl => StoreUrl;

    /// <summary>"users/" + uid + "/" for the signed-in uid.</summary>
    public static string FBDBUidPath => FBDBUserPath + GetUid + "/";

    /// <summary>"ranking/" + uid + "/" for the signed-in uid.</summary>
    public static string FBDBRankingUidPath => FBDBRankingPath + GetUid + "/";
}
