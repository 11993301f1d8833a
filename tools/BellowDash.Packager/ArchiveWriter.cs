using System.Formats.Tar;
using System.IO.Compression;

namespace BellowDash.Packager;

/// <summary>
/// Packs a laid-out folder as a gzip tarball or a zip, with Unix file modes set by name (executables, scripts and
/// native libraries runnable), so an archive made on any system unpacks ready to start.
/// </summary>
public static class ArchiveWriter
{
    private const UnixFileMode Runnable = (UnixFileMode)0b111_101_101;
    private const UnixFileMode Readable = (UnixFileMode)0b110_100_100;
    private static readonly string[] RunnableNames = { PackageTarget.ExecutableName, "BellowDash.Backend", "createdump", "install.sh" };

    public static void Write(string root, string archive)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archive))!);
        var temporary = archive + ".tmp";
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            WriteZip(root, temporary);
        }
        else
        {
            WriteTarGz(root, temporary);
        }

        File.Move(temporary, archive, overwrite: true);
    }

    public static UnixFileMode ModeFor(string name) =>
        RunnableNames.Contains(Path.GetFileName(name)) || name.EndsWith(".so", StringComparison.Ordinal)
            || name.Contains(".so.", StringComparison.Ordinal) || name.EndsWith(".dylib", StringComparison.Ordinal)
            ? Runnable
            : Readable;

    private static void WriteTarGz(string root, string archive)
    {
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        foreach (var (path, name, isDirectory) in Entries(root))
        {
            var entry = new PaxTarEntry(isDirectory ? TarEntryType.Directory : TarEntryType.RegularFile, name)
            {
                Mode = isDirectory ? Runnable : ModeFor(name),
                ModificationTime = File.GetLastWriteTimeUtc(path),
            };
            if (isDirectory)
            {
                tar.WriteEntry(entry);
                continue;
            }

            using var data = File.OpenRead(path);
            entry.DataStream = data;
            tar.WriteEntry(entry);
        }
    }

    private static void WriteZip(string root, string archive)
    {
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (path, name, isDirectory) in Entries(root))
        {
            var entry = zip.CreateEntry(name, isDirectory ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            var type = isDirectory ? 0x4000 : 0x8000;
            entry.ExternalAttributes = (type | (int)(isDirectory ? Runnable : ModeFor(name))) << 16;
            entry.LastWriteTime = File.GetLastWriteTime(path);
            if (!isDirectory)
            {
                using var source = File.OpenRead(path);
                using var target = entry.Open();
                source.CopyTo(target);
            }
        }
    }

    /// <summary>The folder itself, then everything in it, named from the folder's own name down with '/'.</summary>
    private static IEnumerable<(string Path, string Name, bool IsDirectory)> Entries(string root)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(root))!;
        string NameOf(string path) => Path.GetRelativePath(parent, path).Replace('\\', '/');
        yield return (root, NameOf(root) + "/", true);
        foreach (var directory in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            yield return (directory, NameOf(directory) + "/", true);
        }

        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            yield return (file, NameOf(file), false);
        }
    }
}
