namespace Velmo.Engine.Routines;

/// <summary>Yielded by a routine: resume once this many seconds of game time have passed (frozen at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
