/*
 * Pulls characters from a TextReader through one fixed buffer and reports tokens on a single
 * reused node. NextToken skips separators and comments, then hands over to Structure, ReadQuoted
 * or ReadBare, which leave position just past the token. Strings and longer numbers share one
 * lexeme object that points into the buffer or the spill array, so a value must be read before the
 * next token is requested. Nesting and the pairing of names with values are not checked here; that
 * is left to the consumer of the tokens.
 */
using System.Buffers;

namespace Velmo.Data;

/// <summary>
/// A lenient JSON tokenizer over a character buffer. Commas and colons are skipped wherever they
/// appear, so the separator-free form reads the same; "//" and "/* */" comments are skipped too.
/// Member names come out as values: the object reader takes the value before each member value as its name.
/// Lexemes are slices of the buffer; only one that spans a refill is copied, into a spill buffer.
/// </summary>
public sealed class JsonReader : Reader
{
    public const int DefaultBufferSize = 32767;

    private static readonly SearchValues<char> BareLexemeEnd = SearchValues.Create(" \t\r\n\v\f\u0085\u00A0,:[]{}");
    /// <summary>
    /// Only characters that need a decision stop the scan of a quoted lexeme: the closing quote, a
    /// backslash, or a line break, which is an error.
    /// </summary>
    private static readonly SearchValues<char> QuotedLexemeStop = SearchValues.Create("\"\\\r\n");

    private static readonly ScalarValue TrueValue = new(true);
    private static readonly ScalarValue FalseValue = new(false);
    private static readonly ScalarValue EmptyString = new(string.Empty);
    /// <summary>
    /// One shared value per digit, indexed by the digit, so a one-character number bypasses the
    /// lexeme and its parsing.
    /// </summary>
    private static readonly ScalarValue[] Digits = Enumerable.Range(0, 10).Select(d => new ScalarValue(d)).ToArray();

    private readonly TextReader input;
    private readonly char[] buffer;
    private readonly ReaderNode node = new();
    private readonly JsonLexemeValue lexeme;
    /// <summary>
    /// The unread characters are buffer[position..end]; when the two are equal a refill is due.
    /// </summary>
    private int position;
    private int end;
    /// <summary>
    /// Set once the input returns no characters; Fill does not touch the input after that.
    /// </summary>
    private bool exhausted;
    private bool started;
    /// <summary>
    /// Holds the pieces of a lexeme cut by a refill. The array is kept and grown across tokens,
    /// while spillLength restarts at 0 for each lexeme.
    /// </summary>
    private char[] spill = [];
    private int spillLength;
    private int line = 1;
    private int column = 1;

    public JsonReader(TextReader input, int bufferSize = DefaultBufferSize, bool strictEscapes = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        this.input = input;
        buffer = new char[bufferSize];
        lexeme = new JsonLexemeValue(this);
        StrictEscapes = strictEscapes;
    }

    /// <summary>When set, an escape outside the JSON list fails instead of standing for the escaped character.</summary>
    public bool StrictEscapes { get; }

    public override ReaderNode Node
    {
        get
        {
            // The first access reads the first token unless NextToken was already called; later
            // accesses do not advance.
            if (!started)
            {
                NextToken();
            }

            return node;
        }
    }

    public override int LineNumber => line;

    public override int ColumnNumber => column;

    public override bool NextToken()
    {
        started = true;
        while (true)
        {
            // At the end of input position and end stay equal and Fill keeps returning false, so
            // further calls repeat EndOfStream.
            if (position == end && !Fill())
            {
                node.Set(ReaderToken.EndOfStream);
                return false;
            }

            var c = buffer[position];
            switch (c)
            {
                case '\n':
                    // Only '\n' starts a new line; '\r' counts as a column, so "\r\n" is one line
                    // break.
                    position++;
                    line++;
                    column = 1;
                    continue;
                case ' ' or '\t' or '\r' or ',' or ':' or '\v' or '\f' or '\u0085' or '\u00A0':
                    position++;
                    column++;
                    continue;
                case '/':
                    SkipComment();
                    continue;
                case '[':
                    return Structure(ReaderToken.BeginArray);
                case ']':
                    return Structure(ReaderToken.EndOfArray);
                case '{':
                    return Structure(ReaderToken.BeginObject);
                case '}':
                    return Structure(ReaderToken.EndOfObject);
                case '"':
                    ReadQuoted();
                    return true;
                default:
                    ReadBare();
                    return true;
            }
        }
    }

    private bool Structure(ReaderToken token)
    {
        position++;
        column++;
        node.Set(token);
        return true;
    }

    private void ReadQuoted()
    {
        var start = position;
        var spilled = false;
        // A flag rather than a skip of two characters, because the escaped character may only
        // arrive with the next refill.
        var escaped = false;
        var hasEscapes = false;
        spillLength = 0;
        position++;
        while (true)
        {
            if (position == end)
            {
                // Save the piece read so far, opening quote included, before Fill overwrites the
                // buffer. The lexeme then goes on at index 0, so start must be reset, or the
                // length and column computed below would be off.
                column += end - start;
                Spill(start, end);
                spilled = true;
                start = 0;
                if (!Fill())
                {
                    throw ReaderErrors.UnterminatedString(this);
                }
            }

            if (escaped)
            {
                // A backslash does not carry a string over a line break; this ends in the same
                // error as a bare break.
                if (buffer[position] is '\r' or '\n')
                {
                    column += position - start;
                    throw ReaderErrors.UnterminatedString(this);
                }

                escaped = false;
                position++;
                continue;
            }

            var stop = buffer.AsSpan(position, end - position).IndexOfAny(QuotedLexemeStop);
            if (stop < 0)
            {
                position = end;
                continue;
            }

            position += stop;
            var c = buffer[position];
            if (c == '"')
            {
                position++;
                break;
            }

            if (c == '\\')
            {
                hasEscapes = true;
                escaped = true;
                position++;
                continue;
            }

            column += position - start;
            throw ReaderErrors.UnterminatedString(this);
        }

        column += position - start;
        var source = buffer;
        var offset = start;
        var length = position - start;
        // Add the piece since the last refill, so that the spill array holds the lexeme whole.
        if (spilled)
        {
            Spill(start, position);
            source = spill;
            offset = 0;
            length = spillLength;
        }

        // The length includes both quotes, so 2 means an empty string.
        if (length == 2)
        {
            node.Set(ReaderToken.Value, EmptyString);
            return;
        }

        lexeme.Point(source, offset, length, typeof(string), isQuoted: true, hasEscapes);
        node.Set(ReaderToken.Value, lexeme);
    }

    private void ReadBare()
    {
        var start = position;
        var spilled = false;
        spillLength = 0;
        while (true)
        {
            var stop = buffer.AsSpan(position, end - position).IndexOfAny(BareLexemeEnd);
            if (stop >= 0)
            {
                position += stop;
                break;
            }

            // No end character was found in the buffer, so the lexeme may go on after a refill. It
            // is spilled even if the next buffer opens with a separator, in which case the last
            // piece is empty.
            column += end - start;
            Spill(start, end);
            spilled = true;
            start = 0;
            // Fill refuses to run while unread characters remain, so they are marked as consumed
            // first.
            position = end;
            // The end of input also ends a bare lexeme. Fill has then set position and end to 0,
            // so the final piece is empty.
            if (!Fill())
            {
                break;
            }
        }

        column += position - start;
        var source = buffer;
        var offset = start;
        var length = position - start;
        if (spilled)
        {
            Spill(start, position);
            source = spill;
            offset = 0;
            length = spillLength;
        }

        var text = source.AsSpan(offset, length);
        // Keywords match by exact length and case. Another word is passed on as a lexeme: nul gets
        // the int kind and fails only if it is converted to a number.
        switch (length)
        {
            case 4 when text.SequenceEqual("true"):
                node.Set(ReaderToken.Value, TrueValue);
                return;
            case 4 when text.SequenceEqual("null"):
                node.Set(ReaderToken.Null);
                return;
            case 5 when text.SequenceEqual("false"):
                node.Set(ReaderToken.Value, FalseValue);
                return;
            case 1 when text[0] is >= '0' and <= '9':
                node.Set(ReaderToken.Value, Digits[text[0] - '0']);
                return;
            // A lone character that is not a digit, such as "-", is rejected at once.
            case 1:
                throw ReaderErrors.UnknownNotation(this, text.ToString());
        }

        lexeme.Point(source, offset, length, NumberKind(text), isQuoted: false, escapes: false);
        node.Set(ReaderToken.Value, lexeme);
    }

    /// <summary>
    /// Finds the kind of a number in one pass. Only the placement of signs is checked here; any other
    /// stray character is left for the conversion to reject when the value is read.
    /// </summary>
    private Type NumberKind(ReadOnlySpan<char> text)
    {
        var floating = false;
        var exponentAt = -1;
        for (var i = 0; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '.' when i > 0:
                    floating = true;
                    break;
                case 'e' or 'E' when i > 0:
                    floating = true;
                    exponentAt = i;
                    break;
                // A sign may stand first or right after the exponent letter: in 1e-5 the 'e' is at
                // 1 and the '-' at 2. In 1-5 the sign is misplaced and throws.
                case '+' or '-' when i == 0 || i == exponentAt + 1:
                    break;
                case '+' or '-':
                    throw ReaderErrors.UnknownNotation(this, text.ToString());
            }
        }

        if (floating)
        {
            return typeof(double);
        }

        if (text[0] == '-')
        {
            // A minus and up to nine digits surely fit an int. The choice goes by length alone, so
            // -2147483648, with 11 characters, becomes a long.
            return text.Length <= 10 ? typeof(int) : typeof(long);
        }

        // Nine digits surely fit an int and 18 a long; from 19 on the kind is ulong, even for
        // values a long could hold. A number too large for its kind fails on conversion.
        return text.Length < 10 ? typeof(int) : text.Length < 19 ? typeof(long) : typeof(ulong);
    }

    private void SkipComment()
    {
        position++;
        column++;
        // The second character of the comment mark may lie in the next buffer.
        if (position == end && !Fill())
        {
            throw ReaderErrors.UnknownNotation(this, "/");
        }

        var kind = buffer[position];
        position++;
        column++;
        if (kind == '/')
        {
            // Fill runs only once the buffer is used up, which keeps its precondition.
            while (position < end || Fill())
            {
                var c = buffer[position++];
                if (c == '\n')
                {
                    // The line break is consumed here, so NextToken will not see it and the line
                    // must be counted now.
                    line++;
                    column = 1;
                    return;
                }

                column++;
            }

            return;
        }

        if (kind != '*')
        {
            throw ReaderErrors.UnknownNotation(this, "/" + kind);
        }

        // Block comments end at the first "*/"; an unclosed one runs to the end of the input.
        var star = false;
        while (position < end || Fill())
        {
            var c = buffer[position++];
            if (c == '\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }

            if (star && c == '/')
            {
                return;
            }

            star = c == '*';
        }
    }

    private void Spill(int from, int to)
    {
        var count = to - from;
        if (spillLength + count > spill.Length)
        {
            // Doubling keeps repeated appends cheap; the exact need wins when it is larger, as on
            // first use with an empty array.
            Array.Resize(ref spill, Math.Max(spill.Length * 2, spillLength + count));
        }

        Array.Copy(buffer, from, spill, spillLength, count);
        spillLength += count;
    }

    private bool Fill()
    {
        if (exhausted)
        {
            return false;
        }

        // A refill starts at index 0 and would overwrite characters not yet read.
        if (position < end)
        {
            throw ReaderErrors.BufferFull(this);
        }

        position = 0;
        // A read may return fewer characters than asked for, so end marks the filled part; only a
        // count of 0 means the input is over.
        end = input.Read(buffer, 0, buffer.Length);
        exhausted = end == 0;
        return !exhausted;
    }
}
