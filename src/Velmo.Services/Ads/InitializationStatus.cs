namespace Velmo.Services.Ads;

/// <summary>The answer to initialisation.</summary>
public sealed record InitializationStatus(bool IsReady);
