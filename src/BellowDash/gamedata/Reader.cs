namespace Velmo.Data;

/// <summary>
/// A forward-only token reader. Readers reuse their node and its value box, so a value has to be
/// converted before the next call to <see cref="NextToken"/>.
/// </summary>
public abstract class Reader
{
    /// <summary>The current node; the first read of it advances to the first token.</summary>
    public abstract ReaderNode Node { get; }

    public abstract int LineNumber { get; }

    public abstract int ColumnNumber { get; }

    /// <summary>Advances to the next token; false once the input has ended.</summary>
    public abstract bool NextToken();
}
