using System.Text.Json.Nodes;

namespace Velmo.Services.Database;

/// <summary>An immutable copy of the data at one location when it was read or when an event fired.</summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? data;

    internal DataSnapshot(DatabaseReference reference, JsonNode? data)
    {
        Reference = reference;
        this.data = data?.Parent is null ? data : data.DeepClone();
    }

    public DatabaseReference Reference { get; }

    /// <summary>The last key of the location (null at the root).</summary>
    public string? Key => Reference.Key;

    public bool Exists => data is not null;

    /// <summary>The value as plain objects: long, double, string, bool, Dictionary&lt;string, object&gt; or List&lt;object&gt;.</summary>
    public object? Value => JsonValues.ToValue(data);

    public long ChildrenCount => data switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count(i => i is not null),
        _ => 0,
    };

    public bool HasChildren => ChildrenCount > 0;

    public IEnumerable<DataSnapshot> Children => data switch
    {
        JsonObject o => o.Select(p => new DataSnapshot(Reference.Child(p.Key), p.Value)).ToList(),
        JsonArray a => a.Select((item, i) => (item, i)).Where(x => x.item is not null)
            .Select(x => new DataSnapshot(Reference.Child(x.i.ToString(System.Globalization.CultureInfo.InvariantCulture)), x.item)).ToList(),
        _ => [],
    };

    public DataSnapshot Child(string path) => new(Reference.Child(path), JsonValues.Child(data, path));

    public bool HasChild(string path) => JsonValues.Child(data, path) is not null;

    /// <summary>The value as JSON text, or null when there is no data.</summary>
    public string? GetRawJsonValue() => data?.ToJsonString();

    internal JsonNode? Data => data;
}
