namespace Velmo.Engine.Core;

/// <summary>The real-time counter; a window uses the wall clock, a headless host advances it by hand.</summary>
public interface IRealtimeSource
{
    double Seconds { get; }
}
