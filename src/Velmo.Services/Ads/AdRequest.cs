namespace Velmo.Services.Ads;

/// <summary>A request for an ad; house ads take no targeting, so it carries nothing.</summary>
public sealed record AdRequest;
