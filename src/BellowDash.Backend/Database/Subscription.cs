using System.Threading.Channels;

namespace BellowDash.Backend.Database;

/// <summary>One open event stream at a location: the writer queues formatted events, the response loop sends them.</summary>
internal sealed class Subscription(DbPath location, Caller caller)
{
    public DbPath Location { get; } = location;

    public Caller Caller { get; } = caller;

    public Channel<string> Events { get; } = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });

    public void Send(string eventName, string dataJson) =>
        Events.Writer.TryWrite($"event: {eventName}\ndata: {dataJson}\n\n");
}
