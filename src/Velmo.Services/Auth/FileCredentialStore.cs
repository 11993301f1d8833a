namespace Velmo.Services.Auth;

/// <summary>
/// Secrets as files readable by the current user only (folder 700, files 600), written through a temporary file so a
/// crash leaves either the old or the new secret. Used where the system offers no credential service.
/// </summary>
public sealed class FileCredentialStore(string folder) : ICredentialStore
{
    public string Folder { get; } = folder;

    public string? Read(string name)
    {
        var file = FileFor(name);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public void Write(string name, string secret)
    {
        Directory.CreateDirectory(Folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var file = FileFor(name);
        var temporary = file + ".tmp";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(secret);
            writer.Flush();
            stream.Flush(true);
        }
        File.Move(temporary, file, overwrite: true);
    }

    public void Delete(string name) => File.Delete(FileFor(name));

    private string FileFor(string name)
    {
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.'))
                throw new ArgumentException("A credential name is letters, digits, '-', '_' and '.'.", nameof(name));
        }
        return Path.Combine(Folder, name);
    }
}
