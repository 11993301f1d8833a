namespace Velmo.Services.Ads;

/// <summary>How the house ads behave on this installation.</summary>
public sealed record AdsSettings
{
    /// <summary>Every load fails with no fill, so the game's "no ad" path can be tried.</summary>
    public bool Unavailable { get; init; }

    /// <summary>How long the service takes to report its initialisation.</summary>
    public TimeSpan InitializationDelay { get; init; } = TimeSpan.FromMilliseconds(100);
}
