namespace BellowDash.Backend.Ads;

/// <summary>One house ad of the inventory, in the JSON form the game reads.</summary>
internal sealed record AdCreative(
    string Id,
    string Format,
    string Headline,
    string Body,
    string CallToAction,
    string Color,
    string? Url,
    double Seconds,
    IReadOnlyList<string>? Units = null);
