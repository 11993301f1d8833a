namespace BellowDash.Backend.Identity;

/// <summary>Creates secret files that only the current user can read (mode 600 where the system has modes).</summary>
public static class OwnerOnlyFile
{
    public static void WriteNew(string file, string content) => WriteNew(file, stream =>
    {
        using var writer = new StreamWriter(stream, leaveOpen: true);
        writer.Write(content);
    });

    /// <summary>Writes the file through <paramref name="write"/>; it appears whole under its name only once written and flushed to disk.</summary>
    public static void WriteNew(string file, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var temporary = file + ".tmp";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            write(stream);
            stream.Flush(true);
        }
        File.Move(temporary, file, overwrite: true);
    }
}
