/*
 * Synthesizes one short clip per game action or result. Each public method makes its own Synth of
 * a fixed length, layers tones and noise into it, and passes it to Clip, which filters, levels and
 * names the samples. Because each call has its own Synth, GameSounds can run the methods side by
 * side on workers. The clip's name then becomes the key of its sound resource.
 */
using Velmo.Engine.Audio;

namespace Velmo.Art.Sound;

/// <summary>
/// The game's sound effects, synthesized: soft square and triangle voices in C major, short and bright for
/// actions, warmer and longer for results. Each clip is named after its key, which is how the sound manager
/// recognises a sound already playing.
/// </summary>
public static class EffectSounds
{
    public static AudioClip DefaultButton()
    {
        var synth = new Synth(0.09);
        // Two notes 12 semitones, one octave, apart; the lower one ends sooner, leaving the bright
        // one last.
        synth.Tone(0, 0.09, Synth.Midi(91), Synth.Midi(91), Wave.Triangle, 0.6f, attack: 0.002, decay: 0.025);
        synth.Tone(0, 0.05, Synth.Midi(79), Synth.Midi(79), Wave.Sine, 0.4f, attack: 0.002, decay: 0.02);
        return Clip(Key.Sound.DefaultButton, synth, 0.55f);
    }

    public static AudioClip Jump()
    {
        var synth = new Synth(0.24);
        // Both voices glide up one octave, 67 to 79 and 55 to 67, and so stay an octave apart
        // throughout.
        synth.Tone(0, 0.24, Synth.Midi(67), Synth.Midi(79), Wave.PulseQuarter, 0.5f, attack: 0.004, decay: 0.1);
        synth.Tone(0, 0.2, Synth.Midi(55), Synth.Midi(67), Wave.Triangle, 0.5f, attack: 0.004, decay: 0.1);
        return Clip(Key.Sound.Jump, synth, 0.5f);
    }

    public static AudioClip Landing()
    {
        var synth = new Synth(0.16);
        // The thud is a sine falling from 150 to 55 Hz; the dull noise over its first half adds
        // the impact.
        synth.Tone(0, 0.16, 150, 55, Wave.Sine, 1f, attack: 0.002, decay: 0.05);
        synth.Noise(0, 0.08, 0.6f, lowPassHz: 900, attack: 0.001, decay: 0.025);
        return Clip(Key.Sound.Landing, synth, 0.6f);
    }

    public static AudioClip GetCoin()
    {
        var synth = new Synth(0.42);
        // The first note's decay of 0.2 is far longer than its 0.07 seconds, so it is still loud
        // when the higher note takes over.
        synth.Tone(0, 0.07, Synth.Midi(83), Synth.Midi(83), Wave.Square, 0.35f, attack: 0.002, decay: 0.2);
        synth.Tone(0.07, 0.3, Synth.Midi(88), Synth.Midi(88), Wave.Square, 0.35f, attack: 0.002, decay: 0.12);
        synth.Tone(0.07, 0.3, Synth.Midi(100), Synth.Midi(100), Wave.Sine, 0.15f, attack: 0.002, decay: 0.08);
        synth.Echo(0.07, 0.3f, 0.5f);
        return Clip(Key.Sound.GetCoin, synth, 0.45f);
    }

    public static AudioClip BestScore()
    {
        var synth = new Synth(1.0);
        double[] notes = { 72, 76, 79, 84, 88 };
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var length = last ? 0.55 : 0.14;
            var hz = Synth.Midi(notes[i]);
            // Notes start 0.075 seconds apart but last 0.14, so each overlaps the next. The last
            // starts at 0.3, rings until 0.85 and alone has vibrato.
            synth.Tone(i * 0.075, length, hz, hz, Wave.Square, 0.25f, attack: 0.003, decay: last ? 0.3 : 0.08, vibratoHz: last ? 6 : 0, vibratoCents: last ? 12 : 0);
            synth.Tone(i * 0.075, length, hz, hz, Wave.Triangle, 0.35f, attack: 0.003, decay: last ? 0.35 : 0.08);
        }

        synth.Tone(0.3, 0.6, Synth.Midi(96), Synth.Midi(96), Wave.Sine, 0.12f, attack: 0.01, decay: 0.2, vibratoHz: 7, vibratoCents: 20);
        synth.Echo(0.11, 0.35f, 0.45f);
        return Clip(Key.Sound.BestScore, synth, 0.6f);
    }

    public static AudioClip GameResult()
    {
        var synth = new Synth(1.4);
        double[] chord = { 60, 64, 67, 72 };
        for (var i = 0; i < chord.Length; i++)
        {
            var hz = Synth.Midi(chord[i]);
            // The chord is rolled, one note each 0.06 seconds. The fourth starts at 0.18 and ends
            // at 1.38, just inside the 1.4 second buffer, so longer or later notes need a longer
            // Synth.
            synth.Tone(i * 0.06, 1.2, hz, hz, Wave.Triangle, 0.35f, attack: 0.01, decay: 0.45);
            synth.Tone(i * 0.06, 1.2, hz, hz, Wave.Sine, 0.2f, attack: 0.01, decay: 0.6);
        }

        synth.Tone(0.3, 0.9, Synth.Midi(79), Synth.Midi(79), Wave.Sine, 0.18f, attack: 0.02, decay: 0.35, vibratoHz: 5, vibratoCents: 10);
        synth.Echo(0.16, 0.3f, 0.4f);
        return Clip(Key.Sound.GameResult, synth, 0.6f);
    }

    public static AudioClip Die()
    {
        var synth = new Synth(0.85);
        synth.Noise(0, 0.12, 0.5f, lowPassHz: 2500, highPassHz: 200, attack: 0.001, decay: 0.04);
        // Both voices fall two octaves over the whole clip, 72 to 48 here and 60 to 36 below,
        // after a short noise hit.
        synth.Tone(0, 0.85, Synth.Midi(72), Synth.Midi(48), Wave.Square, 0.3f, attack: 0.005, decay: 0.4, vibratoHz: 9, vibratoCents: 40);
        synth.Tone(0, 0.85, Synth.Midi(60), Synth.Midi(36), Wave.Triangle, 0.45f, attack: 0.005, decay: 0.45);
        return Clip(Key.Sound.Die, synth, 0.6f);
    }

    private static AudioClip Clip(string key, Synth synth, float peak)
    {
        // Filtering alters the loudest sample, so it comes before Normalized, which then sets the
        // final peak.
        synth.Soften(6500);
        return AudioClip.FromSamples(key, synth.Normalized(peak), 1, Synth.Rate);
    }
}
