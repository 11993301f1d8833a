namespace Velmo.Data;

/// <summary>The binary formats are read from memory, so a corrupt length is checked against the bytes that exist.</summary>
internal static class BinaryInput
{
    public static ArraySegment<byte> ReadAll(Stream stream)
    {
        var memory = new MemoryStream();
        stream.CopyTo(memory);
        return new ArraySegment<byte>(memory.GetBuffer(), 0, (int)memory.Length);
    }
}
