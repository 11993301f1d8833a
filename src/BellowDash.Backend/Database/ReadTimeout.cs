using System.Globalization;
using System.Text.RegularExpressions;

namespace BellowDash.Backend.Database;

/// <summary>The "timeout" parameter: how long a read may take on the server, a whole number of ms, s or min up to 15min.</summary>
internal static partial class ReadTimeout
{
    public static readonly TimeSpan Longest = TimeSpan.FromMinutes(15);

    public const string Invalid = "timeout must be a whole number followed by ms, s or min, and at most 15min";

    public const string Exceeded = "The read did not finish within the timeout";

    /// <summary>The limit the request asks for; null without the parameter. A malformed or too long one is refused.</summary>
    public static TimeSpan? From(IQueryCollection query)
    {
        if (!query.TryGetValue("timeout", out var values))
            return null;
        var match = Format().Match(values.ToString());
        if (!match.Success || !long.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount == 0)
            throw DbException.BadRequest(Invalid);
        // Compared with fifteen minutes in the unit given, so a huge number never reaches the conversion.
        var limit = match.Groups[2].Value switch
        {
            "ms" => amount <= Longest.TotalMilliseconds ? TimeSpan.FromMilliseconds(amount) : (TimeSpan?)null,
            "s" => amount <= Longest.TotalSeconds ? TimeSpan.FromSeconds(amount) : null,
            _ => amount <= Longest.TotalMinutes ? TimeSpan.FromMinutes(amount) : null,
        };
        return limit ?? throw DbException.BadRequest(Invalid);
    }

    [GeneratedRegex("^([0-9]{1,12})(ms|s|min)$", RegexOptions.CultureInvariant)]
    private static partial Regex Format();
}
