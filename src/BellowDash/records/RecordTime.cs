using System.Globalization;

namespace Velmo;

/// <summary>The date-time text of player records: the en-US general pattern, such as "3/7/2024 5:06:07 PM".</summary>
public static class RecordTime
{
    public const string Pattern = "M/d/yyyy h:mm:ss tt";

    public static readonly CultureInfo TimeLang = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Some ICU versions put a narrow no-break space before AM/PM; both spellings are the same pattern.</summary>
    private static readonly string[] Patterns = [Pattern, "M/d/yyyy h:mm:ss\u202Ftt"];

    /// <summary>Record times are the server clock's UTC; a text that names a zone is brought to UTC, not to this machine's zone.</summary>
    private const DateTimeStyles ReadStyles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;

    public static string Format(DateTime time) => time.ToString(Pattern, TimeLang);

    /// <summary>True only for text written in the en-US pattern itself.</summary>
    public static bool TryParseExact(string? text, out DateTime time) =>
        DateTime.TryParseExact(text?.Trim(), Patterns, TimeLang, DateTimeStyles.None, out time);

    /// <summary>Any date-time text en-US reads (its pattern first), unmarked as to zone.</summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        if (TryParseExact(text, out time) || DateTime.TryParse(text, TimeLang, ReadStyles, out time))
        {
            time = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
            return true;
        }

        return false;
    }

    /// <summary>The second reading of foreign text: the device's culture, then the invariant one.</summary>
    public static bool TryParseForeign(string? text, out DateTime time)
    {
        if (!string.IsNullOrWhiteSpace(text)
            && (DateTime.TryParse(text, CultureInfo.CurrentCulture, ReadStyles, out time)
                || DateTime.TryParse(text, CultureInfo.InvariantCulture, ReadStyles, out time)))
        {
            time = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
            return true;
        }

        time = DateTime.MinValue;
        return false;
    }
}
