/*
 * Checks how JsonReader splits text into tokens and converts them, and which positions
 * DataFiles.Read reports when the layout is wrong. Tests wrap a string in a reader and look at
 * reader.Node, which gives the first token without a prior NextToken call; the Tokens helper walks
 * on to EndOfStream and renders each node as text, so whole sequences compare as lists. Scanning
 * only classifies a lexeme, and parsing waits until Value or an As method asks for it. Unknown
 * notation therefore throws during the walk, while a malformed number throws on conversion.
 */
using System.Text;
using Velmo.Data;

namespace BellowDash.Tests.GameData;

public class JsonReaderTests
{
    [Fact]
    public void Tokens_OfAnObjectWithSeparatorsAndComments()
    {
        // Commas, colons and comments leave no token. A member name comes out as an ordinary
        // String value, so only its place in the sequence tells it from a member's value.
        var tokens = Tokens("""{"a": [1, true, null], /* c */ "b": {}} // end""");

        Assert.Equal(
            [
                "BeginObject", "Value String a", "BeginArray", "Value Int32 1", "Value Boolean true", "Null", "EndOfArray",
                "Value String b", "BeginObject", "EndOfObject", "EndOfObject", "EndOfStream",
            ],
            tokens);
    }

    /// <summary>
    /// The kind follows the count of digits, not the numeric value: nine digits give Int32, ten and
    /// eighteen give Int64, nineteen give UInt64. So 1234567890 is Int64 although it would fit an
    /// int, and the minus is not counted, which keeps -123456789 an Int32.
    /// </summary>
    [Theory]
    [InlineData("12", "Int32")]
    [InlineData("123456789", "Int32")]
    [InlineData("1234567890", "Int64")]
    [InlineData("-123456789", "Int32")]
    [InlineData("-1234567890", "Int64")]
    [InlineData("123456789012345678", "Int64")]
    [InlineData("1234567890123456789", "UInt64")]
    [InlineData("1.5", "Double")]
    [InlineData("-2e10", "Double")]
    [InlineData("1E+5", "Double")]
    [InlineData("3e-2", "Double")]
    [InlineData(".5", "Int32")]
    public void NumberKinds_FollowShapeAndLength(string lexeme, string kind)
    {
        Assert.Equal($"Value {kind} {lexeme}", Tokens(lexeme)[0]);
    }

    /// <summary>
    /// A sign inside a number is accepted only right after the exponent letter, as in 1E+5. In
    /// 1e5-3 the minus follows a digit, so the whole lexeme is refused while scanning.
    /// </summary>
    [Theory]
    [InlineData("1-2")]
    [InlineData("1.5+3")]
    [InlineData("1e5-3")]
    [InlineData("-")]
    [InlineData("x")]
    public void MisplacedSignsAndLoneCharacters_AreUnknownNotations(string lexeme)
    {
        var error = Assert.Throws<ReaderException>(() => Tokens(lexeme));

        Assert.Equal($"An unknown notation '{lexeme}'.", error.Message);
    }

    [Theory]
    [InlineData("12abc")]
    [InlineData("+5")]
    [InlineData("1.2.3")]
    public void MalformedNumbers_FailOnlyWhenRead(string lexeme)
    {
        // The scanner lets these through as Value tokens with their text intact. Only Value parses
        // them, so a document can carry such a number in a member that nobody converts.
        var reader = Reader(lexeme);

        Assert.Equal(ReaderToken.Value, reader.Node.Token);
        Assert.Equal(lexeme, reader.Node.AsString());
        Assert.Throws<FormatException>(() => reader.Node.Value);
    }

    [Theory]
    [InlineData("2147483647", 2147483647L)]
    [InlineData("-2147483648", -2147483648L)]
    [InlineData("\"42\"", 42L)]
    public void Int32Conversion_AcceptsTheWholeRange(string lexeme, long expected)
    {
        // Both ends of the range have ten digits and would be classed as Int64. AsInt32 works from
        // the text and not from that kind, which is also why a quoted 42 converts.
        Assert.Equal(expected, Reader(lexeme).Node.AsInt32());
    }

    /// <summary>
    /// One step past either end of the range overflows. Text that is not a plain integer is a
    /// format error instead, even a leading space or the whole number 1.0.
    /// </summary>
    [Theory]
    [InlineData("2147483648", typeof(OverflowException))]
    [InlineData("-2147483649", typeof(OverflowException))]
    [InlineData("\" 1\"", typeof(FormatException))]
    [InlineData("1.0", typeof(FormatException))]
    public void Int32Conversion_RejectsOtherText(string lexeme, Type error)
    {
        Assert.Throws(error, () => Reader(lexeme).Node.AsInt32());
    }

    [Fact]
    public void UnsignedConversion_RejectsMinus()
    {
        // The minus is refused as notation, so -1 gives a FormatException and not the
        // OverflowException that a too large number gives.
        Assert.Throws<FormatException>(() => Reader("-1").Node.AsUInt32());
        Assert.Equal(ulong.MaxValue, Reader("18446744073709551615").Node.AsUInt64());
        Assert.Throws<OverflowException>(() => Reader("18446744073709551616").Node.AsUInt64());
    }

    [Fact]
    public void OtherConversions_UseTheInvariantCulture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German swaps the roles of point and comma, so a conversion that used the thread's
        // culture would take the point in 1.5 for a group separator and give 15.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(1.5, Reader("1.5").Node.AsDouble());
            Assert.Equal(1.5m, Reader("\"1.5\"").Node.AsDecimal());
            Assert.Equal(1.5f, Reader("15e-1").Node.AsSingle());
            Assert.True(Reader("true").Node.AsBoolean());
            var exchange = Reader("\"2024-03-01T12:30:05.250Z\"").Node.AsDateTime();
            // DateTime equality ignores Kind, so the kind is compared separately to prove that the
            // trailing Z was honoured.
            Assert.Equal((new DateTime(2024, 3, 1, 12, 30, 5, 250), DateTimeKind.Utc), (exchange, exchange.Kind));
            Assert.Equal(exchange, Reader("\"2024-03-01T12:30:05.2500000Z\"").Node.AsDateTime());
            Assert.Equal(TimeSpan.FromMinutes(90), Reader("\"01:30:00\"").Node.AsTimeSpan());
        }
        finally
        {
            // The test runner reuses threads, so a culture left behind would leak into other
            // tests.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void NullNode_CannotBecomeAValueType()
    {
        var error = Assert.Throws<InvalidCastException>(() => Reader("null").Node.AsInt32());

        Assert.Equal("Unable to convert null value to type 'Int32'.", error.Message);
    }

    [Theory]
    [InlineData(@"""a\""b""", "a\"b")]
    [InlineData(@"""\'\/\\""", "'/\\")]
    [InlineData(@"""\b\f\n\r\t""", "\b\f\n\r\t")]
    [InlineData(@"""\u00e9\u4E2D""", "é中")]
    [InlineData(@"""\x41\x7a""", "Az")]
    [InlineData(@"""\065\097""", "Aa")]
    [InlineData(@"""\q\u12""", "qu12")]
    [InlineData(@"""end\\""", "end\\")]
    [InlineData(@"""""", "")]
    public void Escapes_AreResolvedWhenTextIsRead(string lexeme, string text)
    {
        Assert.Equal(text, Reader(lexeme).Node.AsString());
    }

    [Fact]
    public void EscapedBackslashBeforeClosingQuote_EndsTheString()
    {
        // The quote after an escaped backslash closes the string. A scanner that looked only at
        // the one character before the quote would take it for escaped and run on into the next
        // string.
        Assert.Equal(["Value String a\\", "Value String b", "EndOfStream"], Tokens(@"""a\\"" ""b"""));
    }

    [Fact]
    public void StrictReading_RejectsUnknownEscapes()
    {
        var reader = new JsonReader(new StringReader(@"""\q"""), strictEscapes: true);

        var error = Assert.Throws<ReaderException>(() => reader.Node.AsString());

        Assert.Equal(@"An unknown escape sequence '\q'.", error.Message);
    }

    [Theory]
    [InlineData("{\n  \"a\": \"open\n\"}", "An unterminated string literal.", 2, 13)]
    [InlineData("{\"a\": \"never closed", "An unterminated string literal.", 1, 20)]
    [InlineData("{\n\n   /x }", "An unknown notation '/x'.", 3, 6)]
    [InlineData("[\n @ ]", "An unknown notation '@'.", 2, 3)]
    public void LexerErrors_CarryLineAndColumn(string json, string message, int line, int column)
    {
        var error = Assert.Throws<ReaderException>(() => Tokens(json));

        Assert.Equal((message, line, column), (error.Message, error.LineNumber, error.ColumnNumber));
    }

    /// <summary>
    /// Here too the position lies just behind the offending token: the 7 stands in column 34 and
    /// the error says 35. A missing Collections member is only known once the root object has
    /// closed. The last row shows that skipped members still have their brackets matched.
    /// </summary>
    [Theory]
    [InlineData("{\"Collections\": {\"StringTable\": [", "Unexpected end of stream.", 1, 34)]
    [InlineData("{\"Collections\":\n  {\"StringTable\": {}}}", "Expected one of there 'BeginArray, Null' but found 'BeginObject'(Void).", 2, 20)]
    [InlineData("{\"Collections\": {\"StringTable\": [7]}}", "Expected one of there 'BeginObject, Null, EndOfArray' but found 'Value'(Int32).", 1, 35)]
    [InlineData("{\"Collections\": {\"StringTable\": [{\"Id\": [\"A\"]}]}}", "Expected one of there 'Value, Null' but found 'BeginArray'(Void).", 1, 42)]
    [InlineData("[]", "Expected one of there 'BeginObject' but found 'BeginArray'(Void).", 1, 2)]
    [InlineData("{\"Other\": 1}", "The document has no 'Collections' member.", 1, 13)]
    [InlineData("{\"Skipped\": {\"a\": ]}, \"Collections\": {}}", "Expected one of there 'EndOfObject' but found 'EndOfArray'(Void).", 1, 20)]
    public void LayoutErrors_CarryLineAndColumn(string json, string message, int line, int column)
    {
        var error = Assert.Throws<ReaderException>(() => DataFiles.Read(json));

        Assert.Equal((message, line, column), (error.Message, error.LineNumber, error.ColumnNumber));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(64)]
    public void SmallBuffers_GiveTheSameTokensAsOneFill(int bufferSize)
    {
        // With a buffer of one character every longer token, escape and comment marker crosses a
        // refill. The sample therefore mixes all of these, and the run with the default size
        // serves as the reference.
        var json = """
            {"long name with spaces": "value \" with \\ escapes \u00e9 that spans", // comment across
             "n": -12345678901, "list": [1.5e3, true, false, null, "", bare_word], /* * block ** */ "end": "x"}
            """;

        Assert.Equal(Tokens(json), Tokens(json, bufferSize));
    }

    [Fact]
    public void LinesAndColumns_FollowLineFeeds()
    {
        var reader = Reader("{\n  \"a\":\n    12}");
        var positions = new List<(ReaderToken, int, int)>();
        while (reader.NextToken())
        {
            positions.Add((reader.Node.Token, reader.LineNumber, reader.ColumnNumber));
        }

        Assert.Equal([(ReaderToken.BeginObject, 1, 2), (ReaderToken.Value, 2, 6), (ReaderToken.Value, 3, 7), (ReaderToken.EndOfObject, 3, 8)], positions);
    }

    [Fact]
    public void BufferSize_MustBePositive()
    {
        Assert.Throws<ArgumentOutOfRangeException>("bufferSize", () => new JsonReader(new StringReader("{}"), bufferSize: 0));
    }

    private static JsonReader Reader(string json, int bufferSize = JsonReader.DefaultBufferSize) =>
        new(new StringReader(json), bufferSize);

    private static List<string> Tokens(string json, int bufferSize = JsonReader.DefaultBufferSize)
    {
        var reader = Reader(json, bufferSize);
        var tokens = new List<string>();
        // The first pass reads Node before any NextToken call, since the reader fetches the first
        // token on demand. Calling NextToken first would drop that token from the list.
        for (var node = reader.Node; ; node = reader.Node)
        {
            // Structural tokens and Null have no ValueType and are shown by token name alone.
            // AsString is used rather than Value so that listing a number never parses it.
            tokens.Add(node.ValueType is null ? node.Token.ToString() : $"{node.Token} {node.ValueType.Name} {node.AsString()}");
            if (node.Token == ReaderToken.EndOfStream)
            {
                return tokens;
            }

            reader.NextToken();
        }
    }
}
