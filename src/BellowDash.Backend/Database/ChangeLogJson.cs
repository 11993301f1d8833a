using System.Text;
using System.Text.Json;

namespace BellowDash.Backend.Database;

/// <summary>
/// The text of one logged group of changes: [{"p": base path, "u": is update, "e": [[path, key, value], ...]}, ...],
/// with values as the database writes them, server values already resolved.
/// </summary>
internal static class ChangeLogJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = DbPath.MaxDepth + 8 };

    // What was logged was already accepted once: it is read back without the limits of a player's write.
    private static readonly WriteLimits Unlimited = new() { MaxStringBytes = int.MaxValue };

    public static string Write(IReadOnlyList<StoredChange> changes)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true }))
        {
            writer.WriteStartArray();
            foreach (var change in changes)
            {
                writer.WriteStartObject();
                writer.WriteString("p", change.BasePath.ToString());
                writer.WriteBoolean("u", change.IsUpdate);
                writer.WriteStartArray("e");
                foreach (var entry in change.Entries)
                {
                    writer.WriteStartArray();
                    writer.WriteStringValue(entry.Path.ToString());
                    writer.WriteStringValue(entry.Key);
                    JsonTree.Write(writer, entry.Value);
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public static IEnumerable<StoredChange> Read(string text)
    {
        using var document = JsonDocument.Parse(text, Options);
        var changes = new List<StoredChange>();
        foreach (var change in document.RootElement.EnumerateArray())
        {
            var entries = new List<WriteEntry>();
            foreach (var entry in change.GetProperty("e").EnumerateArray())
            {
                var path = PathOf(entry[0].GetString()!);
                entries.Add(new WriteEntry(path, entry[1].GetString()!, JsonTree.FromJson(entry[2], path.Count, Unlimited)));
            }
            changes.Add(new StoredChange(PathOf(change.GetProperty("p").GetString()!), change.GetProperty("u").GetBoolean(), entries));
        }
        return changes;
    }

    private static DbPath PathOf(string text) => text.Length == 0 ? DbPath.Root : new DbPath(text.Split('/'));
}
