using System.Collections.Concurrent;
using System.Text.Json;
using Velmo.Engine.Core;

namespace Velmo.Engine.Storage;

/// <summary>
/// Files shipped with the game under its Resources folder, addressed without extension ("Data/ConfigDataObject").
/// Data assets are read from JSON into their type once and shared until <see cref="UnloadAll"/>.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] Extensions = { ".json", ".txt", ".bytes", "" };

    private static readonly JsonSerializerOptions AssetJson = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string root;
    private readonly ConcurrentDictionary<(string, Type), object> assets = new();

    public ResourceStore(string root) => this.root = Path.GetFullPath(root);

    public string Root => root;

    public byte[]? LoadBytes(string path)
    {
        var file = Resolve(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    public string? LoadText(string path)
    {
        var file = Resolve(path);
        return file is null ? null : File.ReadAllText(file);
    }

    /// <summary>The asset at <paramref name="path"/> read as <typeparamref name="T"/>; null (and an error line) when it is missing or unreadable.</summary>
    public T? Load<T>(string path)
        where T : class => (T?)Load(path, typeof(T));

    /// <summary>
    /// Reads data assets into the store on a thread of its own, for the frames that first ask for them: the reader's
    /// first use of a type takes tens of milliseconds. One asked for meanwhile is read in place; either way every
    /// caller gets the same object.
    /// </summary>
    public Task LoadInBackground(IReadOnlyList<(string Path, Type Type)> wanted) =>
        Task.Factory.StartNew(
            () =>
            {
                foreach (var (path, type) in wanted)
                {
                    Load(path, type);
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);

    public void UnloadAll() => assets.Clear();

    private object? Load(string path, Type type)
    {
        if (assets.TryGetValue((path, type), out var cached))
        {
            return cached;
        }

        var bytes = LoadBytes(path);
        if (bytes is null)
        {
            return null;
        }

        try
        {
            var asset = JsonSerializer.Deserialize(bytes, type, AssetJson);
            return asset is null ? null : assets.GetOrAdd((path, type), asset);
        }
        catch (JsonException e)
        {
            Log.Error($"Resource '{path}' could not be read as {type.Name}: {e.Message}");
            return null;
        }
    }

    private string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
        {
            Log.Error($"Resource path '{path}' is not a path inside the game's resources.");
            return null;
        }

        foreach (var extension in Extensions)
        {
            var candidate = Path.Combine(root, path + extension);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
