/*
 * Gives tests one view of a packaged zip or gzipped tarball, so they can check names, modes and
 * contents without unpacking it. A lookup by rid finds the file on disk, reads both formats into
 * the same raw list, strips the shared root folder from each name and caches the result for the
 * process. Only the start of most entries stays in memory, so extraction opens the archive again
 * from its path.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace BellowDash.PackagingTests;

/// <summary>
/// A players' archive as the packager left it under artifacts/packages (or $BELLOWDASH_ARCHIVES): every entry by its
/// path below the archive's one root folder, with its Unix mode and its first bytes (small files and Windows
/// executables whole).
/// </summary>
public sealed class PackagedArchive
{
    private const int KeptBytes = 64 * 1024;
    /// <summary>
    /// Guarded by locking the dictionary itself. A missing archive isn't stored, so a later call
    /// looks on disk again.
    /// </summary>
    private static readonly Dictionary<string, PackagedArchive> Loaded = new();

    private PackagedArchive(string path, string root, Dictionary<string, Entry> entries)
    {
        Path = path;
        Root = root;
        Entries = entries;
    }

    public string Path { get; }

    /// <summary>The one folder everything unpacks into.</summary>
    public string Root { get; }

    public IReadOnlyDictionary<string, Entry> Entries { get; }

    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string Folder =>
        Environment.GetEnvironmentVariable("BELLOWDASH_ARCHIVES") is { Length: > 0 } folder
            ? folder
            : System.IO.Path.Combine(RepositoryRoot(), "artifacts", "packages");

    /// <summary>The archive built for <paramref name="rid"/>, or null when the packager has not made one here.</summary>
    public static PackagedArchive? For(string rid)
    {
        // Held through the read as well, so parallel tests asking for one rid wait and share a
        // single instance.
        lock (Loaded)
        {
            if (Loaded.TryGetValue(rid, out var known))
            {
                return known;
            }

            // The pattern also matches other files with the same stem, hence the suffix test. Of
            // several matches, the last in string order wins.
            var path = Directory.Exists(Folder)
                ? Directory.EnumerateFiles(Folder, $"BellowDash-*-{rid}.*").Where(p => p.EndsWith(".zip", StringComparison.Ordinal) || p.EndsWith(".tar.gz", StringComparison.Ordinal)).Order().LastOrDefault()
                : null;
            if (path is null)
            {
                return null;
            }

            var archive = Read(path);
            Loaded[rid] = archive;
            return archive;
        }
    }

    public static string NotBuiltReason(string rid) =>
        $"No {rid} archive in {Folder}: build it with `dotnet run --project tools/BellowDash.Packager -- --rid {rid}`.";

    /// <summary>
    /// A missing name fails the test with the archive's file name instead of a bare
    /// KeyNotFoundException.
    /// </summary>
    public Entry this[string name] =>
        Entries.TryGetValue(name, out var entry) ? entry : throw new Xunit.Sdk.XunitException($"{System.IO.Path.GetFileName(Path)} holds no '{name}'.");

    /// <summary>Unpacks the entries <paramref name="wanted"/> picks into <paramref name="folder"/>, modes kept.</summary>
    public string ExtractTo(string folder, Func<string, bool> wanted)
    {
        if (!Path.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            throw new NotSupportedException("Only the tarball is unpacked by the tests.");
        }

        using var reader = new TarReader(new GZipStream(File.OpenRead(Path), CompressionMode.Decompress));
        while (reader.GetNextEntry() is { } entry)
        {
            var name = Relative(entry.Name);
            if (entry.EntryType != TarEntryType.RegularFile || !wanted(name))
            {
                continue;
            }

            // The filter sees the path below the root, and the root is put back here. Directory
            // entries are skipped above, so parents are created as needed.
            var target = System.IO.Path.Combine(folder, Root, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
        }

        return System.IO.Path.Combine(folder, Root);
    }

    private static PackagedArchive Read(string path)
    {
        var raw = new List<(string Name, UnixFileMode Mode, bool IsDirectory, byte[] Head, long Length)>();
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var entry in zip.Entries)
            {
                var isDirectory = entry.FullName.EndsWith('/');
                using var stream = isDirectory ? Stream.Null : entry.Open();
                // The high 16 bits hold the Unix mode, and the mask drops the file type:
                // 0x81ED0000 gives 0x1ED, which is 0755.
                raw.Add((entry.FullName, (UnixFileMode)((entry.ExternalAttributes >> 16) & 0xFFF), isDirectory, Head(stream, entry.FullName), entry.Length));
            }
        }
        else
        {
            using var reader = new TarReader(new GZipStream(File.OpenRead(path), CompressionMode.Decompress));
            while (reader.GetNextEntry() is { } entry)
            {
                var isDirectory = entry.EntryType == TarEntryType.Directory;
                // The data must be read before the next entry is requested, because the gzip
                // stream only moves forward.
                raw.Add((entry.Name, entry.Mode, isDirectory, entry.DataStream is { } data ? Head(data, entry.Name) : Array.Empty<byte>(), entry.Length));
            }
        }

        var roots = raw.Select(e => e.Name.Split('/')[0]).Distinct().ToList();
        // An empty archive fails here too, with zero roots.
        Assert.True(roots.Count == 1, $"{path} should unpack into one folder, not into {string.Join(", ", roots)}.");
        // Drops the root's own entry. Two entries with the same relative path make ToDictionary
        // throw.
        var entries = raw.Where(e => Relative(e.Name).Length > 0)
            .ToDictionary(e => Relative(e.Name), e => new Entry(e.Mode, e.IsDirectory, e.Head, e.Length));
        return new PackagedArchive(path, roots[0], entries);
    }

    /// <summary>The path below the root folder ("" for the root itself).</summary>
    private static string Relative(string name)
    {
        // Trimming first makes "root/" yield "" and "root/lib/" yield "lib".
        var trimmed = name.TrimEnd('/');
        var slash = trimmed.IndexOf('/');
        return slash < 0 ? string.Empty : trimmed[(slash + 1)..];
    }

    private static byte[] Head(Stream stream, string name)
    {
        if (name.EndsWith(".exe", StringComparison.Ordinal))
        {
            using var whole = new MemoryStream();
            stream.CopyTo(whole);
            return whole.ToArray();
        }

        var buffer = new byte[KeptBytes];
        var read = 0;
        // A decompressing stream may return less than asked, so reading goes on until the buffer
        // is full or the stream ends.
        while (read < buffer.Length && stream.Read(buffer, read, buffer.Length - read) is var n and > 0)
        {
            read += n;
        }

        return buffer[..read];
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution, or falls back to the
    /// binaries' own folder.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(folder.FullName, "BellowDash.sln")))
            {
                return folder.FullName;
            }
        }

        return AppContext.BaseDirectory;
    }

    /// <summary>
    /// Length is the full size: a 100,000-byte text file has a Head of 65,536 bytes, and Text
    /// decodes only those.
    /// </summary>
    public sealed record Entry(UnixFileMode Mode, bool IsDirectory, byte[] Head, long Length)
    {
        public string Text => System.Text.Encoding.UTF8.GetString(Head);

        /// <summary>
        /// Needs both bits: 0755 passes, 0744 doesn't.
        /// </summary>
        public bool IsRunnable => (Mode & UnixFileMode.UserExecute) != 0 && (Mode & UnixFileMode.OtherExecute) != 0;
    }
}
