using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Threading.Channels;

namespace BellowDash.Backend.Database;

/// <summary>
/// One open event stream at a location: the writer queues formatted events as the bytes sent on the wire (the streams
/// at one location share one array per event), the response loop sends them. The writer queues a whole group's
/// events before it wakes the loop (<see cref="Queue"/>, then <see cref="Wake"/>), so the loop sends them with one
/// flush rather than one per event. The queue is bounded in events and bytes: a client that stops reading falls
/// behind, and once past either bound the stream is given up (<see cref="FellBehind"/>) instead of holding every
/// later write in memory. Its client reconnects and starts again from the current value.
/// </summary>
[SuppressMessage("Reliability", "CA1001", Justification = "The token source has no timer and no registrations of its own: dropping it frees everything.")]
internal sealed class Subscription(DbPath location, Caller caller, int maxEvents = int.MaxValue, long maxBytes = long.MaxValue)
{
    private readonly CancellationTokenSource behind = new();
    private readonly ConcurrentQueue<byte[]> frames = new();
    // Holds one item while there may be frames the loop has not taken; completed when the stream ends.
    private readonly Channel<bool> ready = Channel.CreateBounded<bool>(
        new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private long queuedEvents;
    private long queuedBytes;

    public DbPath Location { get; } = location;

    /// <summary>The location as text, kept: the writer groups the streams by it on every write.</summary>
    public string LocationText { get; } = location.ToString();

    public Caller Caller { get; } = caller;

    /// <summary>Cancelled when the stream fell too far behind; its response loop then closes the connection.</summary>
    public CancellationToken FellBehind => behind.Token;

    /// <summary>One server-sent event as sent: its name line, its data line and the blank line that ends it.</summary>
    public static byte[] Frame(string eventName, string dataJson) => Encoding.UTF8.GetBytes($"event: {eventName}\ndata: {dataJson}\n\n");

    public void Send(string eventName, string dataJson)
    {
        Queue(Frame(eventName, dataJson));
        Wake();
    }

    /// <summary>Queues a formatted event without waking the loop; the array is shared with other streams and never changed.</summary>
    public void Queue(byte[] frame)
    {
        if (behind.IsCancellationRequested)
            return;
        var events = Interlocked.Increment(ref queuedEvents);
        var bytes = Interlocked.Add(ref queuedBytes, frame.Length);
        // One event is always taken, however large: the first put of a big location is a single event.
        if (events > maxEvents || (bytes > maxBytes && events > 1))
        {
            GiveUp();
            return;
        }
        frames.Enqueue(frame);
    }

    /// <summary>Lets the loop send what was queued.</summary>
    public void Wake()
    {
        if (!frames.IsEmpty)
            ready.Writer.TryWrite(true);
    }

    /// <summary>Waits until there may be events to take; false once the stream has ended.</summary>
    public async ValueTask<bool> WaitAsync(CancellationToken cancel)
    {
        if (!await ready.Reader.WaitToReadAsync(cancel))
            return false;
        // Taken before the frames are: an event queued after this wakes the loop again.
        ready.Reader.TryRead(out _);
        return true;
    }

    /// <summary>Ends the stream: its loop returns once it next waits.</summary>
    public void Complete() => ready.Writer.TryComplete();

    /// <summary>Ends the stream as fallen behind: nothing more is queued, and its connection is dropped.</summary>
    public void GiveUp()
    {
        Complete();
        behind.Cancel();
    }

    /// <summary>Takes the next queued event off the bounds' count.</summary>
    public bool TryTake(out byte[] frame)
    {
        if (!frames.TryDequeue(out frame!))
            return false;
        Interlocked.Decrement(ref queuedEvents);
        Interlocked.Add(ref queuedBytes, -frame.Length);
        return true;
    }
}
