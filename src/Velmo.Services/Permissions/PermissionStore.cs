using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmo.Services.Permissions;

/// <summary>
/// The system's memory of the game's permissions, in a JSON file of its own (never the game's preferences, so
/// clearing those does not grant or revoke anything). The player changes a choice by editing or deleting the file.
/// Written through a temporary file so a crash leaves the old or the new state.
/// </summary>
public sealed class PermissionStore(string path)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly object gate = new();

    public string FilePath { get; } = Path.GetFullPath(path);

    public PermissionState Get(string permission)
    {
        lock (gate)
        {
            return Read().TryGetPropertyValue(permission, out var node) && node is JsonValue value
                   && value.TryGetValue<string>(out var text) && Enum.TryParse<PermissionState>(text, ignoreCase: true, out var state)
                   && Enum.IsDefined(state)
                ? state
                : PermissionState.NotDetermined;
        }
    }

    public void Set(string permission, PermissionState state)
    {
        lock (gate)
        {
            var all = Read();
            all[permission] = state.ToString();
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temporary = FilePath + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, all, Indented);
                stream.Flush(true);
            }

            File.Move(temporary, FilePath, overwrite: true);
        }
    }

    private JsonObject Read()
    {
        try
        {
            return File.Exists(FilePath) && JsonNode.Parse(File.ReadAllText(FilePath)) is JsonObject all ? all : new JsonObject();
        }
        catch (JsonException)
        {
            // A file broken by hand counts as never answered, as a reset would.
            return new JsonObject();
        }
    }
}
