using System.Globalization;

namespace Velmo.Services.Consent;

/// <summary>The system's region and whether the law there asks for consent (the EEA and the UK).</summary>
public static class ConsentRegion
{
    private static readonly HashSet<string> ConsentRegions = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT",
        "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB",
    };

    public static bool RequiresConsent(string? region) => region is not null && ConsentRegions.Contains(region);

    /// <summary>From the locale variables ("de_DE.UTF-8" is DE), else the current culture's region; null when unknown.</summary>
    public static string? Current()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (FromLocale(Environment.GetEnvironmentVariable(name)) is { } region)
            {
                return region;
            }
        }

        try
        {
            var region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return region.Length == 2 && region != "IV" ? region : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    public static string? FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return null;
        }

        var name = locale.Split('.', '@')[0];
        var separator = name.IndexOfAny(['_', '-']);
        if (separator < 0 || name.Length - separator - 1 != 2)
        {
            return null;
        }

        return name[(separator + 1)..].ToUpperInvariant();
    }
}
