using System.Threading.Channels;

namespace BellowDash.Backend.Database;

/// <summary>
/// One open event stream at a location: the writer queues formatted events, the response loop sends them. The queue
/// is bounded in events and bytes: a client that stops reading falls behind, and once past either bound the stream
/// is given up (<see cref="FellBehind"/>) instead of holding every later write in memory. Its client reconnects and
/// starts again from the current value.
/// </summary>
internal sealed class Subscription(DbPath location, Caller caller, int maxEvents = int.MaxValue, long maxBytes = long.MaxValue)
{
    private readonly CancellationTokenSource behind = new();
    private long queuedEvents;
    private long queuedBytes;

    public DbPath Location { get; } = location;

    public Caller Caller { get; } = caller;

    public Channel<string> Events { get; } = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>Cancelled when the stream fell too far behind; its response loop then closes the connection.</summary>
    public CancellationToken FellBehind => behind.Token;

    public void Send(string eventName, string dataJson)
    {
        if (behind.IsCancellationRequested)
            return;
        var frame = $"event: {eventName}\ndata: {dataJson}\n\n";
        var events = Interlocked.Increment(ref queuedEvents);
        var bytes = Interlocked.Add(ref queuedBytes, frame.Length * sizeof(char));
        // One event is always taken, however large: the first put of a big location is a single event.
        if (events > maxEvents || (bytes > maxBytes && events > 1))
        {
            GiveUp();
            return;
        }
        Events.Writer.TryWrite(frame);
    }

    /// <summary>Ends the stream as fallen behind: nothing more is queued, and its connection is dropped.</summary>
    public void GiveUp()
    {
        Events.Writer.TryComplete();
        behind.Cancel();
    }

    /// <summary>Takes the next queued event off the bounds' count.</summary>
    public bool TryTake(out string frame)
    {
        if (!Events.Reader.TryRead(out frame!))
            return false;
        Interlocked.Decrement(ref queuedEvents);
        Interlocked.Add(ref queuedBytes, -frame.Length * sizeof(char));
        return true;
    }
}
