using System.Buffers;
using System.Text;
using System.Text.Json;
using BellowDash.Backend.Database.Ownership;
using BellowDash.Backend.Hosting;
using Microsoft.AspNetCore.Http.Features;

namespace BellowDash.Backend.Database;

/// <summary>
/// The realtime database's REST dialect at "/db/{instance}/{path}.json": GET (shallow, ETag, event streams), PUT,
/// PATCH (multi-path, all or nothing), POST (push), DELETE, with "if-match" conditional writes and the rules applied.
/// </summary>
internal static class DatabaseEndpoints
{
    public static RouteGroupBuilder MapDatabase(this RouteGroupBuilder group)
    {
        var limits = ((IEndpointRouteBuilder)group).ServiceProvider.GetRequiredService<BackendOptions>().Limits;
        group.Map("/db/{instance}/{**path}", Handle).WithMetadata(new BodyLimit(limits.MaxRequestBytes));
        group.Map(WriteForwarder.Prefix + "/db/{instance}/{**path}", HandleForwarded).WithMetadata(new BodyLimit(limits.MaxRequestBytes));
        return group;
    }

    private static Task Handle(HttpContext context, string instance, string? path, DatabaseRegistry registry,
        RequestAuth auth, BackendOptions options, PushKeyGenerator pushKeys) =>
        Serve(context, instance, path, registry, auth, options, pushKeys, forwarded: false);

    /// <summary>A write another node forwarded to this one, its instance's owner: served here whatever this node believes it owns.</summary>
    private static async Task HandleForwarded(HttpContext context, string instance, string? path, DatabaseRegistry registry,
        RequestAuth auth, BackendOptions options, PushKeyGenerator pushKeys)
    {
        if (registry.NodeSecret?.Matches(context.Request.Headers[NodeSecret.Header]) != true)
        {
            // A node with another secret shows here first: its forwarded writes fail for the players.
            context.RequestServices.GetRequiredService<ILogger<NodeSecret>>()
                .LogWarning("A forwarded write from {Address} was refused: its node secret is missing or wrong", context.Connection.RemoteIpAddress);
            await Answer(context, 403, JsonSerializer.Serialize(new { error = "Permission denied" }), forceBody: true);
            return;
        }
        await Serve(context, instance, path, registry, auth, options, pushKeys, forwarded: true);
    }

    private static async Task Serve(HttpContext context, string instance, string? path, DatabaseRegistry registry,
        RequestAuth auth, BackendOptions options, PushKeyGenerator pushKeys, bool forwarded)
    {
        try
        {
            var database = registry.Find(instance)
                           ?? throw new DbException(404, "Firebase error. Please ensure that you have the URL of your database instance configured correctly.");
            var target = ParsePath(path);
            var timeout = ReadTimeout.From(context.Request.Query);
            var caller = auth.Resolve(context.Request.Query["auth"]);
            var method = context.Request.Method;
            if (method == "POST" && context.Request.Headers["X-HTTP-Method-Override"].ToString() is { Length: > 0 } over)
                method = over.ToUpperInvariant();
            var writes = method is "PUT" or "PATCH" or "POST" or "DELETE";
            if (writes && !forwarded && registry.Forwarder is { } forwarder && await forwarder.TryForwardAsync(context, database))
                return;
            if (forwarded)
            {
                if (!writes)
                    throw new DbException(405, "Method not allowed.");
                if (registry.Forwarder is { } owner)
                    await owner.Leases.AdoptAsync(database.Name);
            }
            switch (method)
            {
                case "GET" when context.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.Ordinal):
                    await DatabaseStream.RunAsync(context, database, target, caller, options.KeepAliveInterval, options.Server);
                    return;
                case "GET":
                    await Get(context, database, target, caller, timeout, options.Time);
                    return;
                case "PUT":
                {
                    using var body = await ReadBody(context);
                    var value = JsonTree.FromJson(body.RootElement, target.Count, options.Limits, Budget(caller, options));
                    await Write(context, database, new WriteRequest(caller, target, [new WriteEntry(target, "", value)], false, IfMatch(context)), forwarded);
                    return;
                }
                case "DELETE":
                    await Write(context, database, new WriteRequest(caller, target, [new WriteEntry(target, "", null)], false, IfMatch(context)), forwarded);
                    return;
                case "PATCH":
                {
                    using var body = await ReadBody(context);
                    var entries = UpdateEntries(body.RootElement, target, options.Limits, Budget(caller, options));
                    await Write(context, database, new WriteRequest(caller, target, entries, true, IfMatch(context)), forwarded);
                    return;
                }
                case "POST":
                {
                    using var body = await ReadBody(context);
                    var value = JsonTree.FromJson(body.RootElement, target.Count + 1, options.Limits, Budget(caller, options));
                    var key = pushKeys.Next(database.Now());
                    var child = target.Child([key]);
                    var result = await database.WriteAsync(new WriteRequest(caller, child, [new WriteEntry(child, key, value)], false, null));
                    ReportChange(context, result, forwarded);
                    if (result.Status != 200)
                        throw new DbException(result.Status, result.Error ?? "Write failed.");
                    await Answer(context, 200, JsonSerializer.Serialize(new { name = key }));
                    return;
                }
                default:
                    throw new DbException(405, "Method not allowed.");
            }
        }
        catch (DbException e)
        {
            if (!context.Response.HasStarted)
                await Answer(context, e.Status, JsonSerializer.Serialize(new { error = e.Message }), forceBody: true);
        }
    }

    private static DbPath ParsePath(string? path)
    {
        path ??= "";
        if (!path.EndsWith(".json", StringComparison.Ordinal))
            throw DbException.BadRequest("Paths must end in .json.");
        return DbPath.TryParse(path[..^".json".Length], out var error) ?? throw DbException.BadRequest(error!);
    }

    private static string? IfMatch(HttpContext context) =>
        context.Request.Headers.IfMatch.ToString() is { Length: > 0 } tag ? tag.Trim('"') : null;

    private static async Task Get(HttpContext context, DatabaseInstance database, DbPath target, Caller caller, TimeSpan? timeout,
        TimeProvider time)
    {
        var started = time.GetTimestamp();
        var root = database.Root;
        if (!caller.IsAdmin && !database.Rules.CanRead(caller.Auth, root, target, database.Now()))
            throw DbException.PermissionDenied();
        var shallow = context.Request.Query["shallow"] == "true";
        var query = DatabaseQuery.From(context.Request.Query);
        if (shallow && query is not null)
            throw DbException.BadRequest("Mixing 'shallow' and querying parameters is not supported");
        if (query?.RequiredIndex is { } index && !database.Rules.IsIndexed(target, index))
            throw DbException.BadRequest($"Index not defined, add \".indexOn\": \"{index}\", for path \"/{target}\", to the rules");
        var value = Node.Get(root, target.Keys);
        if (context.Request.Headers["X-Firebase-ETag"] == "true")
            context.Response.Headers.ETag = ETag.Of(value);
        if (query is not null)
            value = query.Apply(value);
        var json = JsonTree.ToUtf8(value, shallow, Pretty(context));
        if (timeout is { } limit && time.GetElapsedTime(started) > limit)
            throw DbException.BadRequest(ReadTimeout.Exceeded);
        await Answer(context, 200, json);
    }

    private static async Task Write(HttpContext context, DatabaseInstance database, WriteRequest request, bool forwarded)
    {
        var result = await database.WriteAsync(request);
        ReportChange(context, result, forwarded);
        if (result.ETag is not null)
            context.Response.Headers.ETag = result.ETag;
        switch (result.Status)
        {
            case 200:
                var echo = request.IsUpdate
                    ? EchoUpdate(result.Written!)
                    : JsonTree.ToUtf8(result.Written![0].Value, pretty: Pretty(context));
                await Answer(context, 200, echo);
                return;
            case 412:
                await Answer(context, 412, JsonTree.ToJson(result.Current), forceBody: true);
                return;
            default:
                throw new DbException(result.Status, result.Error ?? "Write failed.");
        }
    }

    /// <summary>The forwarding node waits for its copy of the instance to hold this change before it relays the answer.</summary>
    private static void ReportChange(HttpContext context, WriteResult result, bool forwarded)
    {
        if (forwarded && result.Change > 0)
            context.Response.Headers[WriteForwarder.ChangeHeader] = result.Change.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static ReadOnlyMemory<byte> EchoUpdate(IReadOnlyList<WriteEntry> written)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
        {
            writer.WriteStartObject();
            foreach (var entry in written)
            {
                writer.WritePropertyName(entry.Key);
                JsonTree.Write(writer, entry.Value);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenMemory;
    }

    /// <summary>The entries of a PATCH body: each key a path below the target; overlapping paths are refused.</summary>
    /// <summary>The administrator's imports may be large; a player's write holds a bounded number of values.</summary>
    private static LeafBudget Budget(Caller caller, BackendOptions options) =>
        new(caller.IsAdmin ? int.MaxValue : options.Limits.MaxLeavesPerWrite);

    private static List<WriteEntry> UpdateEntries(JsonElement body, DbPath target, WriteLimits limits, LeafBudget budget)
    {
        if (body.ValueKind != JsonValueKind.Object)
            throw DbException.BadRequest("Invalid data; an update needs a JSON object.");
        var entries = new List<WriteEntry>();
        foreach (var property in body.EnumerateObject())
        {
            var relative = DbPath.TryParse(JsonTree.KeyOf(property), out var error) ?? throw DbException.BadRequest(error!);
            if (relative.IsRoot)
                throw DbException.BadRequest("Invalid data; an update key must name a child.");
            var path = target.Child(relative.Keys);
            if (path.Count >= DbPath.MaxDepth)
                throw DbException.BadRequest("Path is too deep.");
            entries.Add(new WriteEntry(path, string.Join('/', relative.Keys), JsonTree.FromJson(property.Value, path.Count, limits, budget)));
        }
        for (var i = 0; i < entries.Count; i++)
        {
            for (var j = 0; j < entries.Count; j++)
            {
                if (i != j && entries[i].Path.IsAtOrBelow(entries[j].Path))
                    throw DbException.BadRequest($"Invalid data; ancestor path conflict: {entries[j].Key} and {entries[i].Key}.");
            }
        }
        return entries;
    }

    /// <summary>
    /// The body as JSON, for the caller to dispose once its values are read. Kestrel counts the bytes against the
    /// route's limit as they arrive, chunked or not; text that is not UTF-8 is refused, never read as U+FFFD.
    /// </summary>
    private static async Task<JsonDocument> ReadBody(HttpContext context)
    {
        byte[] body;
        try
        {
            body = await RequestBodies.ReadAllAsync(context.Request, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new DbException(413, "The request body is too large.");
        }
        if (body.Length == 0)
            throw DbException.BadRequest("Invalid data; couldn't parse JSON object, array, or value.");
        return JsonTree.ParseDocument(body);
    }

    private static bool Pretty(HttpContext context) => context.Request.Query["print"] == "pretty";

    private static Task Answer(HttpContext context, int status, string json, bool forceBody = false) =>
        Answer(context, status, Encoding.UTF8.GetBytes(json), forceBody);

    private static async Task Answer(HttpContext context, int status, ReadOnlyMemory<byte> json, bool forceBody = false)
    {
        if (!forceBody && status == 200 && context.Request.Query["print"] == "silent")
        {
            context.Response.StatusCode = 204;
            return;
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.ContentLength = json.Length;
        await context.Response.Body.WriteAsync(json);
    }
}
