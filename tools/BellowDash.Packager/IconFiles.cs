using System.Buffers.Binary;
using StbImageWriteSharp;
using Velmo.Art.Kit;

namespace BellowDash.Packager;

/// <summary>The application icon in each system's file format, painted by the game's own art code.</summary>
public static class IconFiles
{
    /// <summary>The sizes of the freedesktop icon theme folders we fill.</summary>
    public static readonly int[] LinuxSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private static readonly int[] WindowsSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>macOS icon types holding PNG data, by pixel size.</summary>
    private static readonly (string Type, int Size)[] MacTypes =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>Every size as PNG, and the Windows and macOS icon files, into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var size in LinuxSizes)
        {
            File.WriteAllBytes(Path.Combine(folder, $"bellow-dash-{size}.png"), Png(size));
        }

        File.WriteAllBytes(Path.Combine(folder, "bellow-dash.ico"), Ico());
        File.WriteAllBytes(Path.Combine(folder, "bellow-dash.icns"), Icns());
    }

    public static byte[] Png(int size)
    {
        var texture = AppIconPainter.Paint(size).ToTexture("AppIcon");
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>A Windows icon: a directory of PNG images (which Windows reads since Vista).</summary>
    public static byte[] Ico()
    {
        var images = WindowsSizes.Select(Png).ToArray();
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write((ushort)0);
        writer.Write((ushort)1);
        writer.Write((ushort)images.Length);
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var size = WindowsSizes[i];
            writer.Write((byte)(size >= 256 ? 0 : size));
            writer.Write((byte)(size >= 256 ? 0 : size));
            writer.Write((byte)0);
            writer.Write((byte)0);
            writer.Write((ushort)1);
            writer.Write((ushort)32);
            writer.Write(images[i].Length);
            writer.Write(offset);
            offset += images[i].Length;
        }

        foreach (var image in images)
        {
            writer.Write(image);
        }

        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>A macOS icon family: big-endian typed chunks of PNG data after an "icns" header.</summary>
    public static byte[] Icns()
    {
        var chunks = MacTypes.Select(t => (t.Type, Data: Png(t.Size))).ToArray();
        var length = 8 + chunks.Sum(c => 8 + c.Data.Length);
        var bytes = new byte[length];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), length);
        var at = 8;
        foreach (var (type, data) in chunks)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(bytes, at + 8);
            at += 8 + data.Length;
        }

        return bytes;
    }
}
