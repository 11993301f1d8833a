namespace Velmo.Engine.Audio;

/// <summary>One open capture: hands over the mono samples (-1..1) that arrived since the last read.</summary>
public interface IMicrophoneStream : IDisposable
{
    /// <summary>Moves up to <paramref name="destination"/>'s length of captured samples into it; returns how many.</summary>
    /// <param name="realtimeSeconds">The world's real-time clock, for sources that pace themselves.</param>
    int Read(Span<float> destination, double realtimeSeconds);
}
