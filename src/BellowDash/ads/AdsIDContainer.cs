namespace Velmo;

/// <summary>One set of ad unit ids.</summary>
public record AdsIDContainer(string bannerId, string interstitialId, string rewardId);
