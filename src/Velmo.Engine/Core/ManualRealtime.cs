namespace Velmo.Engine.Core;

/// <summary>A real-time counter that moves only when told: headless runs stay deterministic.</summary>
public sealed class ManualRealtime : IRealtimeSource
{
    public double Seconds { get; private set; }

    public void Advance(double seconds) => Seconds += seconds;
}
