namespace BellowDash.Bench.Run;

/// <summary>
/// One shout of the bot: its peak loudness and how far before the edge of the segment it starts. Every shout has
/// the shape of a recorded "Hup!" (espeak-ng, measured the way the voice input measures it, frame by frame):
/// a swell over three frames, a peak, a dip and a tail. In the air only a frame at least as loud as the loudest so
/// far lifts the runner again, so such a shout gives a few impulses, not one per frame.
/// </summary>
public readonly record struct Shout(float Peak, float Before)
{
    /// <summary>Loudness of each frame relative to the peak.</summary>
    public static readonly float[] Envelope = { 0.17f, 0.32f, 0.9f, 1f, 0.53f, 0.92f, 0.44f, 0.41f };

    /// <summary>
    /// What a practised player shouts for a gap of <paramref name="gap"/> cells up or down <paramref name="climb"/>
    /// levels: louder for climbs and wide gaps, earlier where the jump needs a longer run-up. The full-jump
    /// loudness is 20; a loud shout into a desk microphone peaks near 29.
    /// </summary>
    public static Shout For(int gap, int climb) => (gap, climb) switch
    {
        (1, 2) => new Shout(25f, 2.9f),
        (_, 2) => new Shout(25f, 1.9f),
        (1, 1) => new Shout(16f, 2.3f),
        (2, 1) => new Shout(16f, 1.3f),
        (_, 1) => new Shout(20f, 1.45f),
        (1, 0) => new Shout(10f, 1.35f),
        (2, 0) => new Shout(13f, 1.25f),
        (_, 0) => new Shout(16f, 1.1f),
        (1, _) => new Shout(8f, 1.3f),
        (2, _) => new Shout(10f, 1.35f),
        _ => new Shout(12f, 1f),
    };

    /// <summary>Amplitude of the square wave that gives this loudness in frame <paramref name="frame"/> of the shout.</summary>
    public float Amplitude(int frame) => Peak * Envelope[frame] / 100f;
}
