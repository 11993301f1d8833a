namespace Velmo.Data;

/// <summary>A document could not be read; the position is the reader's when it gave up.</summary>
public sealed class ReaderException : Exception
{
    public ReaderException(string message, int lineNumber, int columnNumber, Exception? innerException = null)
        : base(message, innerException)
    {
        LineNumber = lineNumber;
        ColumnNumber = columnNumber;
    }

    public int LineNumber { get; }

    public int ColumnNumber { get; }

    /// <summary>Every reader error shares code 0; the message tells them apart.</summary>
    public int Code => 0;

    public override string ToString() => $"{Message} (line {LineNumber}, column {ColumnNumber}){Environment.NewLine}{StackTrace}";
}
