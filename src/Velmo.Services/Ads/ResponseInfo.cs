namespace Velmo.Services.Ads;

/// <summary>Where a loaded ad came from.</summary>
public sealed record ResponseInfo(string CreativeId, string Source)
{
    public override string ToString() => $"{{ creative: {CreativeId}, source: {Source} }}";
}
