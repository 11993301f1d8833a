/*
 * Carries the code and message of a failed load, with named codes.
 */
namespace Velmo.Services.Ads;

/// <summary>Why a load found no ad.</summary>
public sealed record LoadAdError(int Code, string Message) : AdError(Code, Message)
{
    public const int InternalError = 0;
    public const int NetworkError = 2;
    public const int NoFill = 3;

    /// <summary>
    /// Declared because a derived record would otherwise generate its own text.
    /// </summary>
    public override string ToString() => base.ToString();
}
