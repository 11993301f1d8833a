using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmo;

/// <summary>Lenient reads of parsed JSON: a missing or mistyped member gives 0 or empty text, as records expect.</summary>
public static class JsonRead
{
    /// <summary>The raw JSON of a snapshot as an object; null for no data, a non-object or unreadable text.</summary>
    public static JsonObject? Object(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static double Number(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number
        && double.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            ? number
            : 0;

    public static string Text(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : string.Empty;
}
