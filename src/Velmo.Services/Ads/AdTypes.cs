namespace Velmo.Services.Ads;

/// <summary>A request for an ad; house ads take no targeting, so it carries nothing.</summary>
public sealed record AdRequest;

/// <summary>An error of the ads service: a code and a readable message.</summary>
public record AdError(int Code, string Message)
{
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>Why a load found no ad.</summary>
public sealed record LoadAdError(int Code, string Message) : AdError(Code, Message)
{
    public const int InternalError = 0;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    public override string ToString() => base.ToString();
}

/// <summary>What an ad earned, in millionths of the currency unit.</summary>
public sealed record AdValue(long Value, string CurrencyCode);

/// <summary>What the player gets for watching a rewarded ad to its end.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>Where a loaded ad came from.</summary>
public sealed record ResponseInfo(string CreativeId, string Source)
{
    public override string ToString() => $"{{ creative: {CreativeId}, source: {Source} }}";
}

/// <summary>The answer to initialisation.</summary>
public sealed record InitializationStatus(bool IsReady);

/// <summary>Settings applied to every later request: devices whose requests get test ads.</summary>
public sealed record RequestConfiguration(IReadOnlyList<string> TestDeviceIds);

public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner's size in screen points.</summary>
public sealed record AdSize(int Width, int Height)
{
    /// <summary>The adaptive banner for a width: about a seventh of it tall, 50 to 90 points.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        new(width, Math.Clamp((int)MathF.Round(width * 0.15f), 50, 90));
}
