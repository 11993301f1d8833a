namespace Velmo.Services.Ads;

/// <summary>An error of the ads service: a code and a readable message.</summary>
public record AdError(int Code, string Message)
{
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}
