namespace Velmo.Services.Ads;

/// <summary>A banner's size in screen points.</summary>
public sealed record AdSize(int Width, int Height)
{
    /// <summary>The adaptive banner for a width: about a seventh of it tall, 50 to 90 points.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        new(width, Math.Clamp((int)MathF.Round(width * 0.15f), 50, 90));
}
