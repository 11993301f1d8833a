namespace Velmo.Key;

public static class Analytics
{
    public static class Event
    {
        public const string StartApp = "start_app";
        public const string StartGame = "start_game";
        public const string QuitGame = "quit_game";
        public const string ViewContinueAds = "view_continue_ads";
        public const string NewBestScore = "new_best_score";
        public const string InGameEnd = "ingame_end";
    }

    public static class ParamName
    {
        public const string SessionId = "sessionId";
        public const string Uid = "uid";
        public const string DeviceId = "deviceId";
        public const string Version = "version";
        public const string Platform = "platform";
        public const string Score = "score";
        public const string BestSCore = "bestScore";
        public const string UTC = "utc";
        public const string ContinueCount = "continue_count";
    }
}
