using System.Diagnostics;

namespace Velmo.Engine.Core;

public sealed class StopwatchRealtime : IRealtimeSource
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Seconds => stopwatch.Elapsed.TotalSeconds;
}
