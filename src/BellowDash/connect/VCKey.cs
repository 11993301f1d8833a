namespace Velmo;

/// <summary>Constant keys of the connect layer.</summary>
public static class VCKey
{
    /// <summary>Cloud database keys.</summary>
    public static class DB
    {
        public const string CommonDB = "Common";
        public const string RankingDB = "Ranking";
        public const string TestRankingDB = "TestRanking";
        public const string TestVelmoIdDB = "TestVelmoId";
        public const string VelmoIdDB = "VelmoId";
        public const string TestNicknameDB = "TestNickname";
        public const string NicknameDB = "Nickname";
        public const string TestUserDB = "TestUser";

        /// <summary>The user database shard named by one digit.</summary>
        public static string GetUserDB(string key) => "User" + key;
    }
}
