/*
 * Renders the looping background track into one mono clip. Create walks the bars, writing bass,
 * arpeggio and drums from Chords, then lays the Melody table on top, and finally applies echo,
 * filter and level to the whole mix. All timing derives from Beat, so a new tempo moves every note
 * and the clip length together. The buffer is exactly eight bars long, and the last steps are
 * circular so that the loop point stays smooth.
 */
using Velmo.Engine.Audio;

namespace Velmo.Art.Sound;

/// <summary>
/// The game's music: eight bars at 112 beats a minute over C - Am - F - G, with a triangle bass, soft square
/// arpeggios, a singing lead and light drums, rendered so the end runs straight into the start when looped.
/// </summary>
public static class MusicTrack
{
    /// <summary>
    /// Seconds per beat, about 0.536; a bar lasts about 2.143 and the whole track about 17.14.
    /// </summary>
    private const double Beat = 60.0 / 112;
    private const double Bar = Beat * 4;
    /// <summary>
    /// Chords needs an entry for each of these bars, as Create indexes it by bar number.
    /// </summary>
    private const int Bars = 8;

    // Root of the bass and the chord tones, one chord per bar.
    private static readonly (int Root, int[] Tones)[] Chords =
    {
        (48, new[] { 60, 64, 67 }), (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }), (43, new[] { 55, 59, 62 }),
        (48, new[] { 60, 64, 67 }), (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }), (43, new[] { 55, 59, 62 }),
    };

    // Lead notes: bar, beat within the bar, length in beats, note.
    private static readonly (int Bar, double At, double Length, int Note)[] Melody =
    {
        (0, 0, 1, 76), (0, 1, 1, 79), (0, 2, 0.5, 81), (0, 2.5, 0.5, 79), (0, 3, 1, 76),
        (1, 0, 1.5, 72), (1, 1.5, 0.5, 74), (1, 2, 1, 76), (1, 3, 1, 69),
        (2, 0, 1, 69), (2, 1, 1, 72), (2, 2, 1, 77), (2, 3, 0.5, 76), (2, 3.5, 0.5, 74),
        (3, 0, 2, 74), (3, 2, 1, 71), (3, 3, 1, 67),
        (4, 0, 1, 76), (4, 1, 1, 79), (4, 2, 1, 84), (4, 3, 1, 81),
        (5, 0, 1, 79), (5, 1, 0.5, 76), (5, 1.5, 0.5, 74), (5, 2, 2, 72),
        (6, 0, 1, 77), (6, 1, 1, 76), (6, 2, 1, 74), (6, 3, 1, 72),
        (7, 0, 1, 74), (7, 1, 1, 71), (7, 2, 2, 67),
    };

    public static double LengthSeconds => Bar * Bars;

    public static AudioClip Create()
    {
        var synth = new Synth(LengthSeconds);
        for (var bar = 0; bar < Bars; bar++)
        {
            var start = bar * Bar;
            var (root, tones) = Chords[bar];
            for (var eighth = 0; eighth < 8; eighth++)
            {
                // Odd eighths jump up an octave, so the first bar alternates 48, 60, 48, 60.
                var note = root + (eighth % 2 == 1 ? 12 : 0);
                var hz = Synth.Midi(note);
                synth.Tone(start + (eighth * Beat / 2), Beat / 2, hz, hz, Wave.Triangle, 0.42f, attack: 0.004, decay: 0.22);
            }

            for (var sixteenth = 0; sixteenth < 16; sixteenth++)
            {
                // Cycling three chord tones through sixteen steps shifts the accents, and the
                // second half is an octave higher. In the first bar step 7 plays 64 and step 8
                // plays 67 + 12 = 79.
                var tone = tones[sixteenth % tones.Length] + (sixteenth >= 8 ? 12 : 0);
                var hz = Synth.Midi(tone);
                synth.Tone(start + (sixteenth * Beat / 4), Beat / 4, hz, hz, Wave.PulseQuarter, 0.07f, attack: 0.003, decay: 0.06);
            }

            for (var beat = 0; beat < 4; beat++)
            {
                var at = start + (beat * Beat);
                // Beats 0 and 2 get a falling low thump, beats 1 and 3 a noise burst with a short
                // tone.
                if (beat % 2 == 0)
                {
                    synth.Tone(at, 0.18, 140, 45, Wave.Sine, 0.55f, attack: 0.001, decay: 0.06);
                }
                else
                {
                    synth.Noise(at, 0.16, 0.22f, lowPassHz: 5000, highPassHz: 900, attack: 0.001, decay: 0.05);
                    synth.Tone(at, 0.08, 220, 160, Wave.Triangle, 0.15f, attack: 0.001, decay: 0.03);
                }

                // A quiet high tick falls halfway between beats.
                synth.Noise(at + (Beat / 2), 0.05, 0.1f, lowPassHz: 12000, highPassHz: 6000, attack: 0.001, decay: 0.015);
            }
        }

        foreach (var (bar, at, length, note) in Melody)
        {
            var hz = Synth.Midi(note);
            // Table times are in beats: bar 1, beat 1.5 starts at 2.143 + 0.804 = 2.946 seconds.
            // The last note, two beats from beat 2 of bar 7, ends exactly at the loop point.
            synth.Tone((bar * Bar) + (at * Beat), length * Beat, hz, hz, Wave.Triangle, 0.3f, attack: 0.012, decay: 0.5, vibratoHz: 5.5, vibratoCents: 8);
            synth.Tone((bar * Bar) + (at * Beat), length * Beat, hz, hz, Wave.Sine, 0.18f, attack: 0.012, decay: 0.6);
        }

        // The delay is three sixteenths, about 0.4 seconds. Circular echo carries the tail past
        // the end back into the start, which a plain echo would cut off at the loop.
        synth.Echo(Beat * 0.75, 0.25f, 0.3f, circular: true);
        synth.Soften(7000, circular: true);
        return AudioClip.FromSamples(Key.Sound.BGM, synth.Normalized(0.55f), 1, Synth.Rate);
    }
}
