/*
 * Converts creatives to and from JSON, wrapping the list in a root object and sharing one set of
 * options both ways.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmo.Services.Ads;

/// <summary>The inventory's JSON form: <c>{"creatives":[{"id":…,"format":"rewarded",…}]}</c>.</summary>
public static class CreativeJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>
    /// A JSON null, a missing list or a null list gives an empty result; malformed text throws
    /// JsonException.
    /// </summary>
    public static IReadOnlyList<HouseAdCreative> Parse(string json) =>
        JsonSerializer.Deserialize<Inventory>(json, Options)?.Creatives ?? [];

    public static string Write(IEnumerable<HouseAdCreative> creatives) =>
        JsonSerializer.Serialize(new Inventory { Creatives = creatives.ToList() }, Options);

    private sealed class Inventory
    {
        public List<HouseAdCreative> Creatives { get; init; } = [];
    }
}
