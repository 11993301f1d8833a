using System.Globalization;

namespace Velmo.Login;

/// <summary>Compares dot-separated version numbers part by part; a missing part counts as 0.</summary>
public static class VersionGate
{
    /// <summary>
    /// True when <paramref name="appVersion"/> is older than <paramref name="requiredVersion"/>. A required version
    /// that is missing or not made of decimal numbers cannot be compared: it never locks the player out.
    /// </summary>
    public static bool IsUpdateRequired(string appVersion, string? requiredVersion)
    {
        if (!TryParts(appVersion, out var app) || !TryParts(requiredVersion, out var required))
        {
            return false;
        }

        for (var i = 0; i < Math.Max(app.Length, required.Length); i++)
        {
            var mine = i < app.Length ? app[i] : 0;
            var theirs = i < required.Length ? required[i] : 0;
            if (mine != theirs)
            {
                return mine < theirs;
            }
        }

        return false;
    }

    private static bool TryParts(string? version, out long[] parts)
    {
        parts = [];
        if (string.IsNullOrWhiteSpace(version))
        {
            return false;
        }

        var texts = version.Trim().Split('.');
        parts = new long[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            if (!long.TryParse(texts[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                return false;
            }
        }

        return true;
    }
}
