using System.Buffers.Binary;
using System.Text;
using Velmo.Engine.Audio;

namespace Velmo.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void AWrittenClipReadsBackWithinSixteenBitPrecision()
    {
        var clip = AudioClip.FromSamples("stereo", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, 2, 22050);

        var back = WavFile.Read(WavFile.Write(clip), "back");

        Assert.Equal((2, 22050, 3), (back.Channels, back.Frequency, back.Samples));
        var data = new float[6];
        back.GetData(data, 0);
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, data, new Tolerance(1f / 16000));
    }

    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.9921875f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0x3F, 0, 0, 0, 0xBF }, new[] { 1f, -0.5f })]
    public void SampleFormatsDecodeToFloats(int format, int bits, byte[] body, float[] expected)
    {
        var clip = WavFile.Read(Wave((ushort)format, (ushort)bits, body), "x");

        var data = new float[expected.Length];
        clip.GetData(data, 0);
        Assert.Equal(expected, data, new Tolerance(1e-6f));
    }

    [Theory]
    [InlineData("not a wave file at all")]
    [InlineData("RIFF\0\0\0\0WAVEjunk\0\0\0\0")]
    public void BytesThatAreNotAWaveFileAreRefused(string text)
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Read(Encoding.ASCII.GetBytes(text), "bad"));
    }

    private static byte[] Wave(ushort format, ushort bits, byte[] body)
    {
        var bytes = new byte[44 + body.Length];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], bits);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], body.Length);
        body.CopyTo(span[44..]);
        return bytes;
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= epsilon;

        public int GetHashCode(float obj) => 0;
    }
}
