using System.Net;
using BellowDash.Backend.Hosting;
using Microsoft.AspNetCore.Http.Features;

namespace BellowDash.Backend.Database.Ownership;

/// <summary>
/// Sends a write to the node that owns its instance, on that node's internal route (<see cref="Prefix"/>, signed with
/// the node secret), and relays the owner's answer unchanged once this node's own copy of the instance holds the
/// change the owner reports: a read here after the answer sees the write. An owner that cannot be reached before
/// anything went out is replaced (its lease taken here, or the write sent to whoever took it); one that fails once the
/// write went out leaves its outcome unknown, answered with a 503 to try again, never a success.
/// </summary>
internal sealed class WriteForwarder : IDisposable
{
    /// <summary>The internal routes' root: "/_node/db/{instance}/{path}.json" takes a forwarded write.</summary>
    public const string Prefix = "/_node";

    /// <summary>The owner's answer to a forwarded write: the instance's change number that holds it.</summary>
    public const string ChangeHeader = "X-Node-Change";

    private static readonly TimeSpan FindOwnerFor = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan CatchUpFor = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan OwnerRetry = TimeSpan.FromMilliseconds(200);
    private static readonly string[] PassedHeaders = ["If-Match", "X-HTTP-Method-Override"];

    private readonly InstanceLeases leases;
    private readonly NodeSecret secret;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly HttpClient client;

    public WriteForwarder(InstanceLeases leases, NodeSecret secret, TimeProvider time, ILogger logger)
    {
        this.leases = leases;
        this.secret = secret;
        this.time = time;
        this.logger = logger;
        client = new HttpClient(new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        })
        {
            Timeout = TimeSpan.FromMinutes(1),
        };
    }

    public InstanceLeases Leases => leases;

    /// <summary>
    /// Answers the write in <paramref name="context"/> through the instance's owner; false when it is to be written here
    /// (this node owns the instance, nobody does, or the lease passed to this node), its body left readable.
    /// </summary>
    public async Task<bool> TryForwardAsync(HttpContext context, DatabaseInstance database)
    {
        if (await leases.RouteAsync(database.Name) is not { } owner)
            return false;
        byte[] body;
        try
        {
            body = await RequestBodies.ReadAllAsync(context.Request, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new DbException(413, "The request body is too large.");
        }
        context.Request.Body = new MemoryStream(body, writable: false);
        var started = time.GetTimestamp();
        while (true)
        {
            var content = new SentContent(body, context.Request.ContentType);
            using var request = Request(context, owner, content);
            try
            {
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, context.RequestAborted);
                await RelayAsync(context, database, response);
                return true;
            }
            catch (HttpRequestException) when (!content.Sent && !context.RequestAborted.IsCancellationRequested)
            {
                // Nothing of the write reached the owner: it is gone, and its lease is free or soon will be.
                var next = await leases.OwnerGoneAsync(database.Name, owner);
                if (next is null)
                    return false;
                if (time.GetElapsedTime(started) > FindOwnerFor)
                    throw Unavailable(context, "The instance's owner cannot be reached; try again.");
                if (next == owner)
                    await Task.Delay(OwnerRetry, time, context.RequestAborted);
                owner = next;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException && !context.RequestAborted.IsCancellationRequested)
            {
                logger.LogWarning("A write forwarded to {Owner} for {Instance} has no known outcome ({Message})", owner, database.Name, e.Message);
                throw Unavailable(context, "The write's outcome is not known; read it back or try again.");
            }
        }
    }

    private HttpRequestMessage Request(HttpContext context, Uri owner, SentContent content)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget is ['/', ..] raw
            ? raw
            : context.Request.Path.ToUriComponent() + context.Request.QueryString.ToUriComponent();
        var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), new Uri(owner, Prefix + target)) { Content = content };
        request.Headers.TryAddWithoutValidation(NodeSecret.Header, secret.Value);
        foreach (var name in PassedHeaders)
        {
            if (context.Request.Headers[name] is { Count: > 0 } values)
                request.Headers.TryAddWithoutValidation(name, values.ToString());
        }
        return request;
    }

    private async Task RelayAsync(HttpContext context, DatabaseInstance database, HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsByteArrayAsync(context.RequestAborted);
        if (response.Headers.NonValidated.TryGetValues(ChangeHeader, out var changes)
            && long.TryParse(changes.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var change))
        {
            try
            {
                await database.CaughtUpAsync(change).WaitAsync(CatchUpFor, time, context.RequestAborted);
            }
            catch (TimeoutException)
            {
                // The write is durable all the same: only a read here right after it might not see it yet.
                logger.LogWarning("Database {Name}: change {Change}, written by its owner, did not arrive here in time", database.Name, change);
            }
        }
        var answer = context.Response;
        answer.StatusCode = (int)response.StatusCode;
        foreach (var (name, values) in response.Headers.NonValidated)
        {
            if (name is "ETag" or "Cache-Control" or "Retry-After")
                answer.Headers[name] = values.ToString();
        }
        if (response.Content.Headers.NonValidated.TryGetValues("Content-Type", out var type))
            answer.ContentType = type.ToString();
        if (response.StatusCode == HttpStatusCode.NoContent)
            return;
        answer.ContentLength = body.Length;
        await answer.Body.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>A 503 the client may try again in a second, answered as the route answers every refusal.</summary>
    private static DbException Unavailable(HttpContext context, string message)
    {
        context.Response.Headers.RetryAfter = "1";
        return new DbException(StatusCodes.Status503ServiceUnavailable, message);
    }

    public void Dispose() => client.Dispose();
}
