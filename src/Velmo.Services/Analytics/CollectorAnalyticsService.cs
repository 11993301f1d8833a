/*
 * Moves analytics events from callers to an HTTP collector by way of a disk queue. LogEvent checks
 * the event, stores it and releases the wake semaphore; one background task, SendLoop, calls
 * SendNext to post a batch and decides from its Outcome whether to go on, sleep or back off.
 * Callers and the sender share the queue, the semaphore and the delivered counter. A batch is
 * removed only after an answer that settles it, so a failed send is repeated with the same batch
 * id.
 */
using System.Net;
using System.Text;

namespace Velmo.Services.Analytics;

/// <summary>
/// Sends events to a measurement-protocol collector in batches from a disk queue: an event is on disk before
/// <see cref="IAnalyticsService.LogEvent(string)"/> returns, and leaves the queue only when the collector has
/// acknowledged its batch. While the collector cannot be reached the sender waits longer between tries
/// (1 s doubling up to a minute); events queued before a restart go out after it.
/// </summary>
public sealed class CollectorAnalyticsService : IAnalyticsService, IDisposable
{
    private readonly CollectorOptions options;
    private readonly EventQueue queue;
    private readonly HttpClient http;
    private readonly bool ownsHttp;
    /// <summary>
    /// Starts at zero so the sender sleeps on an empty queue; each release allows one more pass,
    /// and spare releases only cost a look at the queue.
    /// </summary>
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task sender;
    /// <summary>
    /// Written by the sender and read by other threads, hence the Interlocked calls.
    /// </summary>
    private long delivered;

    public CollectorAnalyticsService(CollectorOptions options, HttpClient? http = null)
    {
        this.options = options;
        queue = EventQueue.Open(options.QueuePath, options.Warn, options.Time);
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        // Started last because the loop uses the queue and the client at once; events left from an
        // earlier run go out without waiting for a new one.
        sender = Task.Run(SendLoop);
    }

    /// <summary>Events on disk not yet acknowledged.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Events the collector has acknowledged since this service started.</summary>
    public long DeliveredCount => Interlocked.Read(ref delivered);

    public void LogEvent(string name) => Enqueue(name, null);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Enqueue(name, parameters);

    /// <summary>Asks the sender to try now instead of at its next retry.</summary>
    public void Flush() => wake.Release();

    public void Dispose()
    {
        // Cancelling also stops a request in flight; its batch is not removed, so it stays on disk
        // for the next start.
        stop.Cancel();
        wake.Release();
        try
        {
#pragma warning disable RS0030 // Dispose is synchronous: a bounded wait for the last batch
            sender.Wait(TimeSpan.FromSeconds(5));
#pragma warning restore RS0030
        }
        catch (AggregateException)
        {
        }

        // Closed after the wait because the sender reads and removes batches through it.
        queue.Dispose();
        if (ownsHttp)
        {
            http.Dispose();
        }

        stop.Dispose();
    }

    private void Enqueue(string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        // An invalid event is dropped with a warning here, before it reaches the disk, and the
        // caller gets no exception.
        if (EventRules.Check(name, parameters) is { } problem)
        {
            options.Warn?.Invoke("Analytics event dropped: " + problem + ".");
            return;
        }

        // Milliseconds times 1000 gives the microseconds the queue stores: 1,700,000,000,123 ms
        // becomes 1,700,000,000,123,000.
        queue.Add(name, MeasurementBatch.ParamsJson(parameters), options.Time.GetUtcNow().ToUnixTimeMilliseconds() * 1000);
        wake.Release();
    }

    private async Task SendLoop()
    {
        var delay = options.FirstRetryDelay;
        while (!stop.IsCancellationRequested)
        {
            var outcome = await SendNext().ConfigureAwait(false);
            if (outcome == Outcome.Sent)
            {
                // A settled batch resets the back-off and the next one follows without a pause, so
                // a backlog drains in one run.
                delay = options.FirstRetryDelay;
                continue;
            }

            try
            {
                if (outcome == Outcome.Empty)
                {
                    // No time limit: nothing is left to send until a new event, Flush or Dispose
                    // releases the semaphore.
                    await wake.WaitAsync(stop.Token).ConfigureAwait(false);
                }
                else
                {
                    // Ends at the delay or at an earlier release, whichever comes first; the delay
                    // grows in both cases.
                    await wake.WaitAsync(delay, stop.Token).ConfigureAwait(false);
                    // With the default options the waits run 1, 2, 4, 8, 16, 32 and then 60
                    // seconds, as 64 is cut to the maximum.
                    delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, options.MaxRetryDelay.Ticks));
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Posts the oldest batch and reports how it went: Sent means the batch has left the queue,
    /// Failed means try again later.
    /// </summary>
    private async Task<Outcome> SendNext()
    {
        QueuedBatch? batch;
        try
        {
            batch = queue.NextBatch(options.MaxBatchEvents);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            options.Warn?.Invoke("Analytics queue could not be read: " + e.Message);
            return Outcome.Failed;
        }

        if (batch is null)
        {
            return Outcome.Empty;
        }

        var address = new Uri(options.Endpoint + "?measurement_id=" + Uri.EscapeDataString(options.MeasurementId)
                              + "&api_secret=" + Uri.EscapeDataString(options.ApiSecret));
        using var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(MeasurementBatch.Body(options.ClientId, batch), Encoding.UTF8, "application/json"),
        };
        // The id stays the same on each retry, which lets the collector recognise a batch whose
        // acknowledgement was lost.
        request.Headers.Add(MeasurementBatch.BatchIdHeader, batch.Id);
        try
        {
            using var response = await http.SendAsync(request, stop.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                // Removed only after a success status; a crash before this point sends the batch
                // again.
                queue.Remove(batch.Id);
                Interlocked.Add(ref delivered, batch.Events.Count);
                return Outcome.Sent;
            }

            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge)
            {
                // The collector will never take this batch: keeping it would hold back every later event.
                options.Warn?.Invoke($"Analytics batch of {batch.Events.Count} events refused ({(int)response.StatusCode}); dropped.");
                queue.Remove(batch.Id);
                // Reported as Sent so the loop moves on to the next batch without backing off; the
                // delivered count is left alone.
                return Outcome.Sent;
            }

            options.Warn?.Invoke($"Analytics collector answered {(int)response.StatusCode}; will retry.");
            return Outcome.Failed;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // Covers timeouts as well as cancellation by Dispose; in the latter case the loop then
            // ends at its cancelled wait.
            return Outcome.Failed;
        }
    }

    private enum Outcome
    {
        Sent,
        Empty,
        Failed,
    }
}
