/*
 * Converts between WAVE bytes and AudioClip, keeping no state between calls. Read checks the
 * 12-byte header, walks the chunks, remembers the format chunk's fields and returns at the first
 * data chunk, so the format must come before the data. Decode turns that chunk into interleaved
 * floats. Write goes the other way, with a fixed 44-byte header and 16-bit samples whatever the
 * clip was loaded from.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmo.Engine.Audio;

/// <summary>Reads RIFF/WAVE files (PCM 8, 16, 24, 32 bit or 32-bit float, any channel count) and writes 16-bit PCM.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Load(string path) => Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <exception cref="InvalidDataException">The bytes are not a WAVE file this reader understands.</exception>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"\"{name}\" is not a RIFF/WAVE file.");
        }

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            // Streaming writers (sox to a pipe, some recorders) leave the size at its maximum: take what is there.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4)), (uint)(bytes.Length - offset - 8));
            var body = bytes.Slice(offset + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields below reach up to byte 16, so a shorter body would make the reads
                // throw a different exception.
                if (size < 16)
                {
                    throw new InvalidDataException($"\"{name}\" has a truncated format chunk.");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // An extensible header keeps the actual format code in the first two bytes of its
                // sub-format GUID, at offset 24. If the chunk is too short for that, 0xFFFE stays
                // and Decode rejects it.
                if (format == FormatExtensible && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero means no format chunk came yet, or it declared no channels; stopping here
                // also keeps Decode from dividing by zero.
                if (channels == 0)
                {
                    throw new InvalidDataException($"\"{name}\" has its data before its format.");
                }

                return AudioClip.FromSamples(name, Decode(body, format, bits, channels, name), channels, rate);
            }

            // Chunks are padded to an even length that the size field leaves out: a 5-byte body
            // advances 8 + 5 + 1 = 14 bytes.
            offset += 8 + size + (size & 1);
        }

        throw new InvalidDataException($"\"{name}\" has no data chunk.");
    }

    /// <summary>The clip as a 16-bit PCM WAVE file.</summary>
    public static byte[] Write(AudioClip clip)
    {
        var data = clip.Data;
        // 44 is 12 bytes of RIFF header, 8 + 16 of format chunk and 8 of data chunk header.
        var bytes = new byte[44 + (data.Length * 2)];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data.Length * 2);
        for (var i = 0; i < data.Length; i++)
        {
            // Clamping first keeps an overdriven sample from overflowing the cast: 1.5 becomes
            // 32767, and -1 becomes -32767.
            var value = (short)Math.Round(Math.Clamp(data[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], value);
        }

        return bytes;
    }

    private static float[] Decode(ReadOnlySpan<byte> body, ushort format, ushort bits, ushort channels, string name)
    {
        // Whole bytes per sample: 12-bit PCM gives 1 and passes this check, but the switch below
        // rejects it.
        var width = bits / 8;
        if (width == 0 || (format != FormatPcm && format != FormatFloat) || (format == FormatFloat && bits != 32))
        {
            throw new InvalidDataException($"\"{name}\" uses format {format} with {bits} bits, which is not read here.");
        }

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames.
        var frames = body.Length / (width * channels);
        if (frames == 0)
        {
            throw new InvalidDataException($"\"{name}\" holds no samples.");
        }

        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = body.Slice(i * width, width);
            // 8-bit PCM is unsigned with silence at 128; wider PCM is signed. For 24 bits the
            // sbyte cast carries the sign, so bytes 00 00 80 give -8388608 and thus -1.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)) / 8388608f),
                (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException($"\"{name}\" uses {bits}-bit samples, which are not read here."),
            };
        }

        return samples;
    }
}
