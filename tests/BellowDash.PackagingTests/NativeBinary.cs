using System.Buffers.Binary;

namespace BellowDash.PackagingTests;

/// <summary>What system and processors a native file is built for, read from its header.</summary>
public sealed record NativeBinary(string Format, IReadOnlyList<string> Architectures)
{
    public static NativeBinary Read(byte[] head)
    {
        var span = head.AsSpan();
        if (span.Length >= 20 && span[..4].SequenceEqual("\u007fELF"u8))
        {
            return new("ELF", new[] { ElfMachine(BinaryPrimitives.ReadUInt16LittleEndian(span[18..])) });
        }

        if (span.Length >= 64 && span[0] == 'M' && span[1] == 'Z')
        {
            var pe = BinaryPrimitives.ReadInt32LittleEndian(span[0x3c..]);
            var machine = pe + 6 <= span.Length && span.Slice(pe, 4).SequenceEqual("PE\0\0"u8)
                ? BinaryPrimitives.ReadUInt16LittleEndian(span[(pe + 4)..])
                : 0;
            return new("PE", new[] { machine switch { 0x8664 => "x64", 0xAA64 => "arm64", 0x14c => "x86", _ => $"0x{machine:x}" } });
        }

        if (span.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(span) == 0xFEEDFACF)
        {
            return new("Mach-O", new[] { MachCpu(BinaryPrimitives.ReadInt32LittleEndian(span[4..])) });
        }

        if (span.Length >= 8 && BinaryPrimitives.ReadUInt32BigEndian(span) == 0xCAFEBABE)
        {
            var cpus = new List<string>();
            var count = BinaryPrimitives.ReadInt32BigEndian(span[4..]);
            for (var i = 0; i < count && 8 + i * 20 + 4 <= span.Length; i++)
            {
                cpus.Add(MachCpu(BinaryPrimitives.ReadInt32BigEndian(span[(8 + i * 20)..])));
            }

            return new("Mach-O", cpus);
        }

        return new("unknown", Array.Empty<string>());
    }

    private static string ElfMachine(ushort machine) => machine switch { 62 => "x64", 183 => "arm64", 3 => "x86", _ => $"elf-{machine}" };

    private static string MachCpu(int cpu) => cpu switch { 0x01000007 => "x64", 0x0100000C => "arm64", _ => $"cpu-0x{cpu:x}" };
}
