using Microsoft.AspNetCore.Http.Features;

namespace BellowDash.Backend.Database;

/// <summary>
/// A server-sent event stream at a location: first a put of the whole value, then put/patch events as writes land,
/// keep-alives while idle, and auth_revoked when the caller's token expires.
/// </summary>
internal static class DatabaseStream
{
    public static async Task RunAsync(HttpContext context, DatabaseInstance database, DbPath location, Caller caller, TimeSpan keepAlive,
        Hosting.ServerLimits limits)
    {
        if (!caller.IsAdmin && !database.Rules.CanRead(caller.Auth, database.Root, location, database.Now()))
            throw DbException.PermissionDenied();
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        context.Response.StatusCode = 200;
        context.Response.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";

        var subscription = new Subscription(location, caller, limits.MaxStreamQueueEvents, limits.MaxStreamQueueBytes);
        database.Subscribe(subscription);
        try
        {
            // A stopping backend ends its streams at once rather than holding its shutdown until they time out.
            using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted,
                context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping, subscription.FellBehind);
            var abort = ending.Token;
            var reader = subscription.Events.Reader;
            while (!abort.IsCancellationRequested)
            {
                var wait = keepAlive;
                if (caller.Expires is { } expires)
                {
                    var left = expires - DateTimeOffset.FromUnixTimeMilliseconds(database.Now());
                    if (left <= TimeSpan.Zero)
                    {
                        await context.Response.WriteAsync("event: auth_revoked\ndata: \"credential is no longer valid\"\n\n", abort);
                        await context.Response.Body.FlushAsync(abort);
                        return;
                    }
                    if (left < wait)
                        wait = left;
                }
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
                timeout.CancelAfter(wait);
                try
                {
                    if (!await reader.WaitToReadAsync(timeout.Token))
                        return;
                }
                catch (OperationCanceledException) when (!abort.IsCancellationRequested)
                {
                    if (caller.Expires is null || DateTimeOffset.FromUnixTimeMilliseconds(database.Now()) < caller.Expires)
                    {
                        await context.Response.WriteAsync("event: keep-alive\ndata: null\n\n", abort);
                        await context.Response.Body.FlushAsync(abort);
                    }
                    continue;
                }
                while (subscription.TryTake(out var frame))
                    await context.Response.WriteAsync(frame, abort);
                await context.Response.Body.FlushAsync(abort);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away, or the backend is stopping.
        }
        finally
        {
            database.Unsubscribe(subscription);
            // A client that stopped reading gets no orderly end (it would not read it): the connection is dropped, and
            // with it whatever Kestrel still buffers for it. Its client reconnects from the current value.
            if (subscription.FellBehind.IsCancellationRequested)
            {
                context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DatabaseStream))
                    .LogInformation("A stream at /{Location} of {Database} fell too far behind its client and was closed", location, database.Name);
                context.Abort();
            }
        }
    }
}
