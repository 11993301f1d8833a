/*
 * Turns the inner text of a quoted lexeme into the string it stands for, copying plain characters
 * and resolving backslash sequences in one pass. TryHex and TryDecimal check their digits before
 * the loop consumes them, so a malformed sequence falls to the default case. There the strict flag
 * decides between an error and keeping the character after the backslash.
 */
using System.Buffers;

namespace Velmo.Data;

/// <summary>Resolves the backslash escapes of a quoted JSON lexeme when its text is read.</summary>
internal static class JsonEscapes
{
    public static string Unescape(ReadOnlySpan<char> text, bool strict, Reader reader)
    {
        // An escape takes at least two characters and writes one, so the result never outgrows the
        // input. The rented array may be longer, hence the separate length.
        var rented = ArrayPool<char>.Shared.Rent(text.Length);
        try
        {
            var length = 0;
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c != '\\')
                {
                    rented[length++] = c;
                    continue;
                }

                if (i + 1 >= text.Length)
                {
                    break; // a trailing backslash is dropped
                }

                var e = text[++i];
                switch (e)
                {
                    case '"' or '\'' or '/' or '\\':
                        rented[length++] = e;
                        break;
                    case 'b': rented[length++] = '\b'; break;
                    case 'f': rented[length++] = '\f'; break;
                    case 'n': rented[length++] = '\n'; break;
                    case 'r': rented[length++] = '\r'; break;
                    case 't': rented[length++] = '\t'; break;
                    case 'u' when TryHex(text, i + 1, 4, out var unit):
                        rented[length++] = (char)unit;
                        i += 4;
                        break;
                    case 'x' when TryHex(text, i + 1, 2, out var code):
                        rented[length++] = (char)code;
                        i += 2;
                        break;
                    // Exactly three decimal digits, not octal: \065 writes 'A'. Here i is already
                    // on the first digit, so only two more are skipped.
                    case >= '0' and <= '9' when TryDecimal(text, i, out var value):
                        rented[length++] = (char)value;
                        i += 2;
                        break;
                    default:
                        if (strict)
                        {
                            throw ReaderErrors.UnknownEscape(reader, "\\" + e);
                        }

                        rented[length++] = e;
                        break;
                }
            }

            return new string(rented, 0, length);
        }
        finally
        {
            // Runs also when a strict escape throws; the result string is already a copy by then.
            ArrayPool<char>.Shared.Return(rented);
        }
    }

    private static bool TryHex(ReadOnlySpan<char> text, int start, int count, out int value)
    {
        value = 0;
        if (start + count > text.Length)
        {
            return false;
        }

        for (var i = start; i < start + count; i++)
        {
            var digit = HexDigit(text[i]);
            if (digit < 0)
            {
                return false;
            }

            value = value * 16 + digit;
        }

        return true;
    }

    private static bool TryDecimal(ReadOnlySpan<char> text, int start, out int value)
    {
        value = 0;
        if (start + 3 > text.Length)
        {
            return false;
        }

        for (var i = start; i < start + 3; i++)
        {
            var digit = (uint)(text[i] - '0');
            if (digit > 9)
            {
                return false;
            }

            value = value * 10 + (int)digit;
        }

        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
