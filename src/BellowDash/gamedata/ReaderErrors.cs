/*
 * Builds the exceptions for failed reads but throws none of them; the caller writes the throw.
 * Each method that takes a reader formats its text with the invariant culture where it has values
 * to insert, then goes through At, which adds the reader's position. NullConversion is the
 * exception: it has no reader and returns an InvalidCastException without a position.
 */
using System.Globalization;

namespace Velmo.Data;

/// <summary>The texts of the reader errors, in one place so every format words them alike.</summary>
internal static class ReaderErrors
{
    /// <summary>
    /// This is 2 to the power of 24. Here it only fills in the two "too long" messages; comparing a
    /// length with it is left to the caller.
    /// </summary>
    public const int MaxBinaryLength = 16_777_216;

    public static ReaderException UnexpectedEnd(Reader reader) =>
        At(reader, "Unexpected end of stream.");

    /// <summary>
    /// The text is built at once, which matters because readers reuse their node. A token without a
    /// value, such as EndOfObject, shows its type as "Void", and an empty expected list shows as
    /// "&lt;no tokens&gt;".
    /// </summary>
    public static ReaderException UnexpectedToken(Reader reader, ReaderNode found, params ReaderToken[] expected) =>
        At(reader, string.Format(
            CultureInfo.InvariantCulture,
            "Expected one of there '{2}' but found '{0}'({1}).",
            found.Token,
            found.ValueType?.Name ?? "Void",
            expected.Length == 0 ? "<no tokens>" : string.Join(", ", expected)));

    public static ReaderException UnknownEscape(Reader reader, string sequence) =>
        At(reader, string.Format(CultureInfo.InvariantCulture, "An unknown escape sequence '{0}'.", sequence));

    public static ReaderException UnterminatedString(Reader reader) =>
        At(reader, "An unterminated string literal.");

    public static ReaderException UnknownNotation(Reader reader, string notation) =>
        At(reader, string.Format(CultureInfo.InvariantCulture, "An unknown notation '{0}'.", notation));

    /// <summary>
    /// The first placeholder is a fixed phrase, so the message speaks of a Text value whatever the
    /// member; only member and entity vary.
    /// </summary>
    public static ReaderException RequiredNull(Reader reader, string member, string entity) =>
        At(reader, string.Format(
            CultureInfo.InvariantCulture,
            "A null value is deserialized instead of {0} for required attribute '{1}' in entity '{2}'.",
            "value of Text type",
            member,
            entity));

    public static ReaderException NoCollections(Reader reader) =>
        At(reader, "The document has no 'Collections' member.");

    public static ReaderException BufferFull(Reader reader) =>
        At(reader, "Unable to read to buffer because there is not space available. This will cause zero read and erroneous 'End Of Stream' message.");

    public static ReaderException StringTooLong(Reader reader, long length) =>
        At(reader, string.Format(CultureInfo.InvariantCulture, "String literal is too long '{0}'. Maximum size is {1}.", length, MaxBinaryLength));

    public static ReaderException BinaryTooLong(Reader reader, long length) =>
        At(reader, string.Format(CultureInfo.InvariantCulture, "Binary data is too long '{0}'. Maximum size is {1}.", length, MaxBinaryLength));

    /// <summary>
    /// The cause's message goes into the text and the cause itself becomes the inner exception, so
    /// its stack trace is kept.
    /// </summary>
    public static ReaderException BrokenStructure(Reader reader, Exception cause) =>
        At(reader, string.Format(
            CultureInfo.InvariantCulture,
            "Failed to continue deserialize because document's structure is invalid. Additional information: {0}",
            cause.Message), cause);

    /// <summary>
    /// The code is printed in decimal, so byte 0xC1 appears as 193.
    /// </summary>
    public static ReaderException UnknownMessagePackType(Reader reader, byte code) =>
        At(reader, string.Format(CultureInfo.InvariantCulture, "An unknown Message Pack type '{0}'.", code));

    /// <summary>
    /// ReaderNode throws this when a conversion is asked of a token that carries no value.
    /// </summary>
    public static InvalidCastException NullConversion(Type target) =>
        new(string.Format(CultureInfo.InvariantCulture, "Unable to convert null value to type '{0}'.", target.Name));

    /// <summary>
    /// The position is read at this moment, so create the error before the reader moves on.
    /// </summary>
    private static ReaderException At(Reader reader, string message, Exception? cause = null) =>
        new(message, reader.LineNumber, reader.ColumnNumber, cause);
}
