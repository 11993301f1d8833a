using System.Text.Json;

namespace BellowDash.Backend.Analytics;

/// <summary>A collect request's body, read and checked against the protocol's limits.</summary>
internal sealed record CollectRequest(string ClientId, IReadOnlyList<(string Name, string? ParamsJson, long TimestampMicros)> Events)
{
    public const int MaxBodyBytes = 130 * 1024;
    public const int MaxEvents = 25;
    public const int MaxParameters = 25;
    public const int MaxNameLength = 40;
    public const int MaxStringLength = 100;
    public const int MaxClientIdLength = 256;

    /// <summary>The request, or null with the reason it was refused.</summary>
    public static CollectRequest? Parse(JsonElement body, long nowMicros, out string? error)
    {
        error = null;
        if (body.ValueKind != JsonValueKind.Object
            || !body.TryGetProperty("client_id", out var client) || client.ValueKind != JsonValueKind.String
            || client.GetString() is not { Length: > 0 and <= MaxClientIdLength } clientId)
        {
            return Refuse("client_id must be a non-empty string", out error);
        }
        if (!body.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array
            || events.GetArrayLength() is 0 or > MaxEvents)
        {
            return Refuse($"events must be an array of 1 to {MaxEvents} events", out error);
        }
        var batchMicros = body.TryGetProperty("timestamp_micros", out var t) && t.TryGetInt64(out var bt) ? bt : nowMicros;

        var list = new List<(string, string?, long)>();
        foreach (var e in events.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var nameElement)
                || nameElement.ValueKind != JsonValueKind.String || !IsName(nameElement.GetString()))
            {
                return Refuse("every event needs a name of letters, digits and '_' starting with a letter", out error);
            }
            string? paramsJson = null;
            if (e.TryGetProperty("params", out var parameters))
            {
                if (parameters.ValueKind != JsonValueKind.Object)
                    return Refuse("params must be an object", out error);
                var count = 0;
                foreach (var p in parameters.EnumerateObject())
                {
                    if (++count > MaxParameters || !IsName(p.Name))
                        return Refuse($"params allow {MaxParameters} names of letters, digits and '_'", out error);
                    var ok = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString()!.Length <= MaxStringLength,
                        JsonValueKind.Number or JsonValueKind.Null => true,
                        _ => false,
                    };
                    if (!ok)
                        return Refuse($"parameter '{p.Name}' must be a number, null or text of at most {MaxStringLength} characters", out error);
                }
                paramsJson = parameters.GetRawText();
            }
            var micros = e.TryGetProperty("timestamp_micros", out var et) && et.TryGetInt64(out var v) ? v : batchMicros;
            list.Add((nameElement.GetString()!, paramsJson, micros));
        }
        return new CollectRequest(clientId, list);
    }

    private static bool IsName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && char.IsAsciiLetter(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static CollectRequest? Refuse(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
