namespace Velmo.Services.Ads;

/// <summary>What the player gets for watching a rewarded ad to its end.</summary>
public sealed record Reward(string Type, double Amount);
