using System.Diagnostics.CodeAnalysis;
using System.Text;
using MongoDB.Bson;
using MongoDB.Bson.IO;

namespace Velmo.Data;

/// <summary>
/// Tokens from one BSON document. Binary input has no lines: the line is always 1 and the column is
/// the byte offset plus 1. Malformed input fails with the broken-structure error.
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "Both read one byte array in memory; there is nothing to release.")]
public sealed class BsonReader : Reader
{
    private static readonly ScalarValue MinKey = new("min");
    private static readonly ScalarValue MaxKey = new("max");

    private readonly ByteBufferStream stream;
    private readonly BsonBinaryReader bson;
    private readonly ReaderNode node = new();
    private readonly Stack<bool> inArray = new();
    private bool started;
    private bool finished;
    private BsonType? pendingValue;

    public BsonReader(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var bytes = BinaryInput.ReadAll(input);
        stream = new ByteBufferStream(new ByteArrayBuffer(bytes.Array!, bytes.Count, isReadOnly: true), ownsBuffer: true);

        // The document size is bounded by the bytes in memory; the per-value limits below give the clearer message.
        bson = new BsonBinaryReader(stream, new BsonBinaryReaderSettings { MaxDocumentSize = int.MaxValue });
    }

    public override ReaderNode Node
    {
        get
        {
            if (!started)
            {
                NextToken();
            }

            return node;
        }
    }

    public override int LineNumber => 1;

    public override int ColumnNumber => (int)stream.Position + 1;

    public override bool NextToken()
    {
        if (finished || (started && inArray.Count == 0))
        {
            finished = true;
            node.Set(ReaderToken.EndOfStream);
            return false;
        }

        try
        {
            if (!started)
            {
                started = true;
                CheckRootLength();
                bson.ReadStartDocument();
                inArray.Push(false);
                node.Set(ReaderToken.BeginObject);
                return true;
            }

            if (pendingValue is { } type)
            {
                pendingValue = null;
                ReadValue(type);
                return true;
            }

            var next = bson.ReadBsonType();
            if (next == BsonType.EndOfDocument)
            {
                var array = inArray.Pop();
                if (array)
                {
                    bson.ReadEndArray();
                }
                else
                {
                    bson.ReadEndDocument();
                }

                node.Set(array ? ReaderToken.EndOfArray : ReaderToken.EndOfObject);
                return true;
            }

            // In an array the wire reader skips the index names itself.
            if (inArray.Peek())
            {
                ReadValue(next);
            }
            else
            {
                pendingValue = next;
                node.Set(ReaderToken.Member, new ScalarValue(bson.ReadName()));
            }

            return true;
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or BsonException or IOException or InvalidOperationException or ArgumentException)
        {
            throw ReaderErrors.BrokenStructure(this, e);
        }
    }

    // Reading stops once the collections are read, so the root's end, where the wire reader checks
    // its length, may never be reached: the declared length is checked up front instead.
    private void CheckRootLength()
    {
        var bytes = stream.Length >= 4 ? new byte[4] : [];
        if (bytes.Length == 4)
        {
            stream.ReadExactly(bytes);
            stream.Position = 0;
        }

        var declared = bytes.Length == 4 ? BitConverter.ToInt32(bytes) : 0;
        if (declared < 5 || declared > stream.Length)
        {
            throw new FormatException($"The document declares {declared} bytes but {stream.Length} are available.");
        }
    }

    private void ReadValue(BsonType type)
    {
        switch (type)
        {
            case BsonType.Document:
                bson.ReadStartDocument();
                inArray.Push(false);
                node.Set(ReaderToken.BeginObject);
                return;
            case BsonType.Array:
                bson.ReadStartArray();
                inArray.Push(true);
                node.Set(ReaderToken.BeginArray);
                return;
            case BsonType.Null:
                bson.ReadNull();
                node.Set(ReaderToken.Null);
                return;
            case BsonType.Undefined:
                bson.ReadUndefined();
                node.Set(ReaderToken.Null);
                return;
            case BsonType.MinKey:
                bson.ReadMinKey();
                node.Set(ReaderToken.Value, MinKey);
                return;
            case BsonType.MaxKey:
                bson.ReadMaxKey();
                node.Set(ReaderToken.Value, MaxKey);
                return;
        }

        var value = type switch
        {
            BsonType.Double => bson.ReadDouble(),
            BsonType.String => CheckedString(bson.ReadString()),
            BsonType.Symbol => CheckedString(bson.ReadSymbol()),
            BsonType.JavaScript => CheckedString(bson.ReadJavaScript()),
            BsonType.JavaScriptWithScope => ReadJavaScriptWithScope(),
            BsonType.Binary => CheckedBytes(bson.ReadBinaryData().Bytes),
            BsonType.ObjectId => bson.ReadObjectId(),
            BsonType.Boolean => bson.ReadBoolean(),
            BsonType.DateTime => Date(bson.ReadDateTime()),
            BsonType.RegularExpression => bson.ReadRegularExpression().ToString(),
            BsonType.Int32 => bson.ReadInt32(),
            BsonType.Timestamp => bson.ReadTimestamp(),
            BsonType.Int64 => bson.ReadInt64(),
            BsonType.Decimal128 => bson.ReadDecimal128(),
            _ => throw ReaderErrors.UnknownNotation(this, type.ToString()),
        };
        node.Set(ReaderToken.Value, new ScalarValue(value));
    }

    // The scope's variables have no place in the token model; the code is kept as text.
    private string ReadJavaScriptWithScope()
    {
        var code = CheckedString(bson.ReadJavaScriptWithScope());
        bson.ReadStartDocument();
        while (bson.ReadBsonType() != BsonType.EndOfDocument)
        {
            bson.SkipName();
            bson.SkipValue();
        }

        bson.ReadEndDocument();
        return code;
    }

    private static object Date(long milliseconds)
    {
        const long min = -62_135_596_800_000;
        const long max = 253_402_300_799_999;
        return milliseconds is >= min and <= max
            ? DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime
            : milliseconds;
    }

    private string CheckedString(string text)
    {
        if (text.Length > ReaderErrors.MaxBinaryLength / 3 && Encoding.UTF8.GetByteCount(text) is var length && length > ReaderErrors.MaxBinaryLength)
        {
            throw ReaderErrors.StringTooLong(this, length);
        }

        return text;
    }

    private byte[] CheckedBytes(byte[] bytes) =>
        bytes.Length > ReaderErrors.MaxBinaryLength ? throw ReaderErrors.BinaryTooLong(this, bytes.Length) : bytes;
}
