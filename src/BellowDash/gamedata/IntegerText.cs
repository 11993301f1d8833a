namespace Velmo.Data;

/// <summary>
/// Strict decimal integer parsing for lexemes: digits with an optional leading "-" for the signed
/// kinds and nothing else (no white space, no "+", no separators), stricter than the framework's parsers on purpose.
/// </summary>
internal static class IntegerText
{
    public static long ParseSigned(ReadOnlySpan<char> text, long min, long max)
    {
        var negative = text.Length > 0 && text[0] == '-';
        var digits = negative ? text[1..] : text;
        var magnitude = ParseDigits(digits);
        var limit = negative ? (ulong)(-(min + 1)) + 1 : (ulong)max;
        if (magnitude > limit)
        {
            throw new OverflowException($"Value '{text}' is outside the range of {min} to {max}.");
        }

        return negative ? unchecked((long)(0UL - magnitude)) : (long)magnitude;
    }

    public static ulong ParseUnsigned(ReadOnlySpan<char> text, ulong max)
    {
        var value = ParseDigits(text);
        if (value > max)
        {
            throw new OverflowException($"Value '{text}' is outside the range of 0 to {max}.");
        }

        return value;
    }

    private static ulong ParseDigits(ReadOnlySpan<char> digits)
    {
        if (digits.IsEmpty)
        {
            throw new FormatException("An integer needs at least one digit.");
        }

        ulong value = 0;
        var overflow = false;
        foreach (var c in digits)
        {
            var digit = (uint)(c - '0');
            if (digit > 9)
            {
                throw new FormatException($"'{c}' is not a decimal digit.");
            }

            if (value > (ulong.MaxValue - digit) / 10)
            {
                overflow = true;
            }

            value = unchecked(value * 10 + digit);
        }

        // A bad character later in the text is a format error even past the range, so overflow is reported last.
        return overflow ? throw new OverflowException($"Value '{digits}' is too large for a 64-bit integer.") : value;
    }
}
