/*
 * Holds the fixed strings of the connect layer in two groups, database keys and screen text keys.
 * VCConfigDataObject.GetDBUrlDictionary compares its keys ordinally, so a configured DBPair
 * matches a name from the first group only when the letter case agrees too. The constants are
 * compiled into the code that uses them, so after changing a value, rebuild every assembly that
 * refers to it.
 */
namespace Velmo;

/// <summary>Constant keys of the connect layer.</summary>
public static class VCKey
{
    /// <summary>Cloud database keys.</summary>
    public static class DB
    {
        /// <summary>
        /// The only fixed key here without a Test twin, apart from TestUserDB, whose counterparts
        /// come from GetUserDB.
        /// </summary>
        public const string CommonDB = "Common";
        public const string RankingDB = "Ranking";
        public const string TestRankingDB = "TestRanking";
        public const string TestVelmoIdDB = "TestVelmoId";
        public const string VelmoIdDB = "VelmoId";
        public const string TestNicknameDB = "TestNickname";
        public const string NicknameDB = "Nickname";
        /// <summary>
        /// A complete key with no digit after it, whereas GetUserDB builds its keys from a suffix:
        /// "3" gives "User3".
        /// </summary>
        public const string TestUserDB = "TestUser";

        /// <summary>The user database shard named by one digit.</summary>
        public static string GetUserDB(string key) => "User" + key;
    }

    /// <summary>Text keys of the connect screens.</summary>
    public static class Localize
    {
        public const string TextBtnLogin = "Text_Btn_Login";
        public const string TextBtnCancel = "Text_Btn_Cancel";
        public const string TextBtnOk = "Text_Btn_Ok";
        public const string TextConnectSetting1 = "Text_Connect_Setting_1";
        public const string TextConnectBtnGoogle = "Text_Connect_Btn_Google";
        public const string TextConnectBtnApple = "Text_Connect_Btn_Apple";
        public const string TextConnectBtnCancel = "Text_Connect_Btn_Cancel";
        public const string TextConnectDuplicateLogin1 = "Text_Connect_DuplicateLogin_1";
        public const string TextConnectDuplicateLogin2 = "Text_Connect_DuplicateLogin_2";
        public const string TextConnectDuplicateLogin3 = "Text_Connect_DuplicateLogin_3";
        public const string TextConnectUpdateNickname1 = "Text_Connect_UpdateNickname_1";
        public const string TextConnectUpdateNickname2 = "Text_Connect_UpdateNickname_2";
        public const string TextConnectUpdateNickname3 = "Text_Connect_UpdateNickname_3";
        public const string TextConnectUpdateNickname4 = "Text_Connect_UpdateNickname_4";
        public const string TextConnectUpdateNickname5 = "Text_Connect_UpdateNickname_5";
        public const string TextConnectLogout1 = "Text_Connect_Logout_1";
        public const string TextConnectLogout2 = "Text_Connect_Logout_2";
        /// <summary>
        /// The value has a small n in "Setnickname", unlike the UpdateNickname and NicknameFail
        /// keys; keep that spelling wherever the key is repeated.
        /// </summary>
        public const string TextConnectSetnickname1 = "Text_Connect_Setnickname_1";
        public const string TextConnectSetnickname2 = "Text_Connect_Setnickname_2";
        /// <summary>
        /// This group counts from 0 to 3, while the other numbered groups start at 1.
        /// </summary>
        public const string TextConnectNicknameFail0 = "Text_Connect_NicknameFail_0";
        public const string TextConnectNicknameFail1 = "Text_Connect_NicknameFail_1";
        public const string TextConnectNicknameFail2 = "Text_Connect_NicknameFail_2";
        public const string TextConnectNicknameFail3 = "Text_Connect_NicknameFail_3";
    }
}
