namespace Velmo.Services.Ads;

/// <summary>What the screen reports back while a full-screen ad is up; every call comes on the main thread.</summary>
public sealed record FullScreenAdCallbacks(Action Opened, Action RewardEarned, Action Clicked, Action Closed);
