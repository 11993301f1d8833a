namespace BellowDash.Bench.Run;

/// <summary>
/// One press of the key-pressing bot: how many frames space is held and how far before the edge it goes down. A
/// held key starts at a soft hop and swells to a full jump in 0.2 s, so the hold stands where a shout's loudness
/// would, and it starts a little earlier, because the jump only swells while the key is down.
/// </summary>
public readonly record struct KeyPress(int Frames, float Before)
{
    /// <summary>What a practised player holds for a gap of <paramref name="gap"/> cells up or down <paramref name="climb"/> levels.</summary>
    public static KeyPress For(int gap, int climb) => (gap, climb) switch
    {
        (1, 2) => new KeyPress(20, 3.1f),
        (_, 2) => new KeyPress(16, 1.9f),
        (1, 1) => new KeyPress(9, 2.3f),
        (2, 1) => new KeyPress(9, 1.3f),
        (_, 1) => new KeyPress(13, 1.45f),
        (1, 0) => new KeyPress(3, 1.35f),
        (2, 0) => new KeyPress(6, 1.25f),
        (_, 0) => new KeyPress(9, 1.1f),
        (1, _) => new KeyPress(1, 1.3f),
        (2, _) => new KeyPress(3, 1.35f),
        _ => new KeyPress(5, 1f),
    };
}
