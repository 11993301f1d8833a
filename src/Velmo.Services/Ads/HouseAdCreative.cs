namespace Velmo.Services.Ads;

/// <summary>
/// One house ad: what it says, the colour it is painted in, where its button leads and, for full-screen ads,
/// how many seconds must play before the reward is earned.
/// </summary>
public sealed record HouseAdCreative
{
    public required string Id { get; init; }

    public AdFormat Format { get; init; } = AdFormat.Rewarded;

    public required string Headline { get; init; }

    public string Body { get; init; } = string.Empty;

    public string CallToAction { get; init; } = "Learn more";

    /// <summary>"#RRGGBB" of the ad's backdrop.</summary>
    public string Color { get; init; } = "#33C2C9";

    /// <summary>Opened in the browser when the player presses the call to action.</summary>
    public string? Url { get; init; }

    public double Seconds { get; init; } = 5;
}
