namespace Velmo.Key;

/// <summary>Names of stored preferences (not the player record).</summary>
public static class UserData
{
    public const string BgmToggle = "bgmToggle";
    public const string SfxToggle = "sfxToggle";
    public const string HepticToggle = "hepticToggle";
    public const string RequestCount = "request_count";
    public const string IsTutorial = "isTutorial";
}
