/*
 * Listens to the runtime's own event source while an instance lives and adds up the sampled bytes
 * per type name, which Top ranks. Events can arrive on whichever thread raises them, so the totals
 * sit in a concurrent dictionary.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace BellowDash.Bench.Run;

/// <summary>Samples the runtime's allocation ticks (one per ~100 KB) by type, to show where per-frame garbage comes from.</summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    /// <summary>
    /// Must be a field initialiser: the base constructor can already call back into this class
    /// before a constructor body would run.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> bytesByType = new();

    public IEnumerable<(string Type, long Bytes)> Top(int count) =>
        bytesByType.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value));

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // A prefix match, because the runtime appends a version suffix to the event's name.
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }

        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j], CultureInfo.InvariantCulture) : 100_000;
        bytesByType.AddOrUpdate(name, amount, (_, v) => v + amount);
    }
}
