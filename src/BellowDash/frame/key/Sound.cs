namespace Velmo.Key;

public static class Sound
{
    public const string DefaultButton = "DefaultButton";
    public const string BestScore = "BestScore";
    public const string GameResult = "GameResult";
    public const string Die = "Die";
    public const string Jump = "Jump";
    public const string Landing = "Landing";
    public const string GetCoin = "GetCoin";
    public const string BGM = "BGM";
}
