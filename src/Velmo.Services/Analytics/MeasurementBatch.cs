using System.Text.Json.Nodes;

namespace Velmo.Services.Analytics;

/// <summary>The request bodies of the measurement protocol: a client id and up to 25 named events with their parameters.</summary>
public static class MeasurementBatch
{
    public const string BatchIdHeader = "X-Batch-Id";

    /// <summary>The parameters as the body's "params" object, in the order given; null for the parameterless form.</summary>
    public static string? ParamsJson(IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (parameters is null)
        {
            return null;
        }

        var json = new JsonObject();
        foreach (var p in parameters)
        {
            json[p.Name] = p.Value switch
            {
                string s => JsonValue.Create(s),
                long l => JsonValue.Create(l),
                double d => JsonValue.Create(d),
                _ => null,
            };
        }

        return json.ToJsonString();
    }

    public static string Body(string clientId, QueuedBatch batch)
    {
        var events = new JsonArray();
        foreach (var e in batch.Events)
        {
            var item = new JsonObject { ["name"] = e.Name };
            if (e.ParamsJson is not null)
            {
                item["params"] = JsonNode.Parse(e.ParamsJson);
            }

            item["timestamp_micros"] = e.TimestampMicros;
            events.Add(item);
        }

        var body = new JsonObject
        {
            ["client_id"] = clientId,
            ["timestamp_micros"] = batch.Events.Count > 0 ? batch.Events[0].TimestampMicros : 0,
            ["events"] = events,
        };
        return body.ToJsonString();
    }
}
