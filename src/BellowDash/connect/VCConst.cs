namespace Velmo;

/// <summary>Constant values of the connect layer.</summary>
public static class VCConst
{
    /// <summary>Paths of the account tables in the cloud database.</summary>
    public static class Path
    {
        public const string DBVelmoIdPath = "velmoIds/";
        public const string DBUserPath = "users/";
        public const string DBNicknamePath = "nicknames/";
    }
}
