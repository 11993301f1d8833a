namespace Velmo.Services.Ads;

/// <summary>What an ad earned, in millionths of the currency unit.</summary>
public sealed record AdValue(long Value, string CurrencyCode);
