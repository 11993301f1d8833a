using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Time;

namespace BellowDash.Backend.Analytics;

/// <summary>
/// POST /mp/collect?measurement_id=ID&amp;api_secret=SECRET: the analytics collector. Takes measurement-protocol
/// batches for the configured stream, stores them (a batch id in the "X-Batch-Id" header is stored once) and
/// answers 204; a wrong stream or secret gets 403, a malformed or oversized body 400 or 413.
/// </summary>
internal static class AnalyticsEndpoints
{
    public const string BatchIdHeader = "X-Batch-Id";

    public static RouteGroupBuilder MapAnalytics(this RouteGroupBuilder group)
    {
        group.MapPost("/mp/collect", CollectAsync).WithMetadata(new BodyLimit(CollectRequest.MaxBodyBytes));
        return group;
    }

    private static async Task<IResult> CollectAsync(HttpContext context, BackendOptions options, AnalyticsStore store, TimeProvider time)
    {
        var query = context.Request.Query;
        if (!Matches(query["measurement_id"], options.AnalyticsMeasurementId) || !Matches(query["api_secret"], options.AnalyticsApiSecret))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        // The route's body limit stops a bigger body while it is read (413).
        var body = await RequestBodies.ReadAllAsync(context.Request, context.RequestAborted);

        CollectRequest? request;
        string? error;
        try
        {
            using var document = JsonDocument.Parse(body);
            request = CollectRequest.Parse(document.RootElement, time.NowMs() * 1000, out error);
        }
        catch (JsonException)
        {
            return Results.BadRequest(new { error = "the body is not JSON" });
        }
        if (request is null)
            return Results.BadRequest(new { error });

        var batchId = context.Request.Headers[BatchIdHeader].ToString();
        if (batchId.Length is 0 or > 64)
            batchId = Guid.NewGuid().ToString("N");
        store.Add(batchId, request.ClientId, request.Events, time.NowMs());
        return Results.NoContent();
    }

    private static bool Matches(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
