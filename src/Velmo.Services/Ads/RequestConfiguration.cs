namespace Velmo.Services.Ads;

/// <summary>Settings applied to every later request: devices whose requests get test ads.</summary>
public sealed record RequestConfiguration(IReadOnlyList<string> TestDeviceIds);
