namespace Velmo.Services.Consent;

/// <summary>The player's answer: personalised ads allowed or not. Either answer lets ads be requested.</summary>
public sealed record ConsentChoice(bool PersonalizedAds);
