namespace Velmo.Engine.Core;

/// <summary>A set of log listeners; adding and removing never disturbs a line being handed out on another thread.</summary>
public sealed class LogSinks
{
    private readonly object gate = new();
    private Action<LogEntry>[] sinks = Array.Empty<Action<LogEntry>>();

    public void Add(Action<LogEntry> sink)
    {
        lock (gate)
        {
            sinks = sinks.Append(sink).ToArray();
        }
    }

    public void Remove(Action<LogEntry> sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => s != sink).ToArray();
        }
    }

    public void Write(LogEntry entry)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink(entry);
        }
    }
}
