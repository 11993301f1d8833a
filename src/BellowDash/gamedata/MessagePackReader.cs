/*
 * Loads the whole input into memory and hands it out one token per NextToken call. The format has
 * no closing marks, so a stack of open containers counts down their remaining entries and a close
 * token is produced when none are left. ReadValue decodes a single value and pushes a container
 * for a map or array. The document is one root value: once the stack is empty after it, only end
 * of stream follows.
 */
using System.Buffers;
using System.Text;
using MessagePack;
using Wire = MessagePack.MessagePackReader;

namespace Velmo.Data;

/// <summary>
/// Tokens from one MessagePack map. Binary input has no lines: the line is always 1 and the column
/// is the byte offset plus 1. Truncated or malformed input fails with the broken-structure error.
/// </summary>
public sealed class MessagePackReader : Reader
{
    private readonly ReadOnlyMemory<byte> bytes;
    private readonly ReaderNode node = new();
    private readonly Stack<Container> open = new();
    /// <summary>
    /// Start of the unread bytes. It moves only after a token is decoded, so during a failure
    /// ColumnNumber still points at that token's first byte.
    /// </summary>
    private int offset;
    private bool started;
    private bool finished;

    public MessagePackReader(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        bytes = BinaryInput.ReadAll(input);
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

    public override int ColumnNumber => offset + 1;

    public override bool NextToken()
    {
        // The stack is also empty before the first token, hence the check of started. Bytes after
        // the root value are not decoded.
        if (finished || (started && open.Count == 0))
        {
            finished = true;
            node.Set(ReaderToken.EndOfStream);
            return false;
        }

        started = true;
        // Closing consumes no bytes. A map with one entry gives BeginObject, Member, the value,
        // then EndOfObject; an empty one closes right after it opens.
        if (open.TryPeek(out var top) && top.Remaining == 0 && !top.ValuePending)
        {
            open.Pop();
            node.Set(top.IsMap ? ReaderToken.EndOfObject : ReaderToken.EndOfArray);
            return true;
        }

        // The wire reader is a ref struct, so it is rebuilt over the unread bytes for every token.
        var wire = new Wire(bytes[offset..]);
        try
        {
            if (top is { IsMap: true, ValuePending: false })
            {
                top.ValuePending = true;
                // ReadKey uses the node as scratch space; setting Member afterwards replaces the
                // token it left there.
                node.Set(ReaderToken.Member, new ScalarValue(ReadKey(ref wire)));
            }
            else
            {
                if (top is not null)
                {
                    // The entry is counted when its value starts, so a nested container is already
                    // counted in its parent when it closes.
                    top.ValuePending = false;
                    top.Remaining--;
                }

                ReadValue(ref wire);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or MessagePackSerializationException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw ReaderErrors.BrokenStructure(this, e);
        }

        // The wire reader started at offset, so Consumed covers this token alone.
        offset += (int)wire.Consumed;
        return true;
    }

    private string ReadKey(ref Wire wire)
    {
        // Refused before ReadValue, which would push a container onto the stack in the middle of a
        // key.
        if (wire.NextMessagePackType is MessagePackType.Map or MessagePackType.Array)
        {
            throw ReaderErrors.UnknownNotation(this, wire.NextMessagePackType.ToString());
        }

        ReadValue(ref wire);
        // A nil key becomes the empty name.
        return node.Token == ReaderToken.Null ? string.Empty : node.AsString();
    }

    private void ReadValue(ref Wire wire)
    {
        // Containers and nil set the node themselves and return; only scalars go on to the second
        // switch.
        switch (wire.NextMessagePackType)
        {
            case MessagePackType.Map:
                open.Push(new Container(isMap: true, wire.ReadMapHeader()));
                node.Set(ReaderToken.BeginObject);
                return;
            case MessagePackType.Array:
                open.Push(new Container(isMap: false, wire.ReadArrayHeader()));
                node.Set(ReaderToken.BeginArray);
                return;
            case MessagePackType.Nil:
                wire.ReadNil();
                node.Set(ReaderToken.Null);
                return;
            case MessagePackType.Unknown:
                throw ReaderErrors.UnknownMessagePackType(this, wire.NextCode);
        }

        var value = wire.NextMessagePackType switch
        {
            MessagePackType.Boolean => wire.ReadBoolean(),
            MessagePackType.Integer => ReadInteger(ref wire),
            MessagePackType.Float => wire.NextCode == MessagePackCode.Float32 ? wire.ReadSingle() : wire.ReadDouble(),
            MessagePackType.String => ReadString(ref wire),
            MessagePackType.Binary => Checked(wire.ReadBytes()),
            MessagePackType.Extension => ReadExtension(ref wire),
            _ => throw ReaderErrors.UnknownMessagePackType(this, wire.NextCode),
        };
        node.Set(ReaderToken.Value, new ScalarValue(value));
    }

    private static object ReadInteger(ref Wire wire)
    {
        // An unsigned 64-bit value can exceed long.MaxValue, where ReadInt64 would overflow; such
        // a value stays a ulong.
        if (wire.NextCode == MessagePackCode.UInt64)
        {
            var value = wire.ReadUInt64();
            return value <= long.MaxValue ? Narrow((long)value) : value;
        }

        return Narrow(wire.ReadInt64());
    }

    private static object Narrow(long value) => value is >= int.MinValue and <= int.MaxValue ? (int)value : value;

    private string ReadString(ref Wire wire)
    {
        if (wire.ReadStringSequence() is not { } text)
        {
            return string.Empty;
        }

        return text.Length > ReaderErrors.MaxBinaryLength ? throw ReaderErrors.StringTooLong(this, text.Length) : Encoding.UTF8.GetString(text);
    }

    // The timestamp extension (-1) is a date; any other extension keeps its payload as bytes.
    private object ReadExtension(ref Wire wire)
    {
        // The peek reader works on a copy, so type and length are known while wire still stands
        // before the header, which ReadDateTime and ReadExtensionFormat read themselves.
        var peek = wire.CreatePeekReader();
        var header = peek.ReadExtensionFormatHeader();
        if (header.Length > ReaderErrors.MaxBinaryLength)
        {
            throw ReaderErrors.BinaryTooLong(this, header.Length);
        }

        if (header.TypeCode == ReservedMessagePackExtensionTypeCode.DateTime)
        {
            return wire.ReadDateTime();
        }

        return Checked(wire.ReadExtensionFormat().Data);
    }

    private byte[] Checked(ReadOnlySequence<byte>? data)
    {
        if (data is not { } sequence)
        {
            return [];
        }

        // The length is checked before ToArray, so an oversized payload is refused without being
        // copied.
        return sequence.Length > ReaderErrors.MaxBinaryLength ? throw ReaderErrors.BinaryTooLong(this, sequence.Length) : sequence.ToArray();
    }

    private sealed class Container(bool isMap, int count)
    {
        public bool IsMap { get; } = isMap;

        /// <summary>
        /// Entries still to be read; for a map this counts pairs, not keys and values separately.
        /// </summary>
        public int Remaining { get; set; } = count;

        /// <summary>A map key has been read and its value is next.</summary>
        public bool ValuePending { get; set; }
    }
}
