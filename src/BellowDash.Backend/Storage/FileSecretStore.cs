using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Storage;

/// <summary>Secrets as owner-only files in the data folder's "keys".</summary>
public sealed class FileSecretStore(string dataDirectory) : ISecretStore
{
    public string GetOrCreate(string name, Func<string> create)
    {
        if (Find(name) is { } existing)
            return existing;
        OwnerOnlyFile.WriteNew(FileOf(name), create());
        return Find(name)!;
    }

    public string? Find(string name) => File.Exists(FileOf(name)) ? File.ReadAllText(FileOf(name)) : null;

    public void Put(string name, string value) => OwnerOnlyFile.WriteNew(FileOf(name), value);

    public string FileOf(string name) => Path.Combine(dataDirectory, "keys", name);
}
