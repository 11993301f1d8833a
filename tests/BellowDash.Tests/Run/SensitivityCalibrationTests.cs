/*
 * Checks how SensitivityCalibration picks a microphone sensitivity from two recordings, one of the
 * quiet room and one with shouts, both given as one loudness value per frame at 60 frames a
 * second. Room and Shouts synthesise those recordings, and Choose gets them with the move and full
 * jump thresholds. The theory runs the table of rooms through it, and the facts each disturb one
 * recording to pin how the noise floor, the voice level and the shout count are found.
 */
using Velmo.InGame;

namespace BellowDash.Tests.Run;

public sealed class SensitivityCalibrationTests
{
    private const float Fps = 60f;
    private const float MoveMin = 2f;
    private const float FullJump = 20f;

    private static float[] Room(float level) => Enumerable.Repeat(level, (int)(2 * Fps)).ToArray();

    /// <summary>Three seconds of the room with <paramref name="count"/> shouts of <paramref name="seconds"/> each, evenly spread.</summary>
    private static float[] Shouts(float room, float level, int count, float seconds = 0.3f)
    {
        // Two rooms give 240 frames, of which the first 180 make the three seconds.
        var frames = Room(room).Concat(Room(room)).Take((int)(3 * Fps)).ToArray();
        for (var shout = 0; shout < count; shout++)
        {
            // Each shout starts a fifth into its share of the recording. Three shouts over 180
            // frames start at frames 12, 72 and 132 and last 18 frames each.
            var from = (int)((shout + 0.2f) * frames.Length / count);
            for (var i = 0; i < seconds * Fps; i++)
            {
                // Each shout swells to its peak and falls off again.
                frames[from + i] = Math.Max(room, level * MathF.Sin(MathF.PI * (i + 0.5f) / (seconds * Fps)));
            }
        }

        return frames;
    }

    public static TheoryData<string, float, float, int, string?> Rooms => new()
    {
        // case, room level, shout peak, shouts in 3 s, refusal (null: accepted)
        { "desk microphone, quiet room", 0.002f, 0.1f, 3, null },
        { "a loudish room and a firm voice", 0.004f, 0.2f, 3, null },
        { "a very loud voice is set to the lowest sensitivity", 0.0005f, 0.9f, 2, null },
        { "room noise alone", 0.01f, 0f, 0, "Too quiet to hear" },
        { "one shout in room noise", 0.002f, 0.3f, 1, "Shout \"Jump!\" a few times" },
        { "shouting over a loud room", 0.02f, 0.1f, 3, "The room is too loud" },
        { "a whisper into a quiet room", 0.0001f, 0.015f, 3, "Too quiet even at the highest sensitivity" },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void AnAcceptedSensitivityMakesANormalShoutAFullJumpAndKeepsTheRoomWellUnderTheMoveThreshold(
        string room, float floor, float peak, int shouts, string? refusal)
    {
        var result = SensitivityCalibration.Choose(Room(floor), Shouts(floor, peak, shouts), Fps, MoveMin, FullJump);

        Assert.True(refusal is null == result.Accepted, $"{room}: {result.Message}");
        if (refusal is not null)
        {
            Assert.StartsWith(refusal, result.Message);
            return;
        }

        Assert.InRange(result.Sensitivity, MicroSensitivity.Min, MicroSensitivity.Max);
        Assert.True(result.Voice * result.Sensitivity >= FullJump, $"{room}: a shout reads {result.Voice * result.Sensitivity}");
        Assert.True(floor * result.Sensitivity <= SensitivityCalibration.FloorMargin * MoveMin, $"{room}: the room reads {floor * result.Sensitivity}");
    }

    [Fact]
    public void OneKnockDuringTheQuietDoesNotRaiseTheFloor()
    {
        var quiet = Room(0.002f);
        // A plain mean would rise to about 0.0045 with this one frame, so the exact comparison
        // below demands an estimate that ignores it.
        quiet[30] = 0.3f;

        Assert.Equal(0.002f, SensitivityCalibration.NoiseFloor(quiet));
    }

    [Fact]
    public void TheVoiceIsTheSofterOfTheUsualShoutsNotTheLoudest()
    {
        var shouts = Shouts(0.002f, 0.1f, 3);
        var loudest = Array.IndexOf(shouts, shouts.Max());
        // Only one shout gets the spike. The others still peak at about 0.0996, because no frame
        // falls exactly on the top of the sine, hence the range below.
        shouts[loudest] = 0.9f;

        var result = SensitivityCalibration.Choose(Room(0.002f), shouts, Fps, MoveMin, FullJump);

        Assert.True(result.Accepted, result.Message);
        Assert.InRange(result.Voice, 0.099f, 0.1f);
    }

    [Fact]
    public void PausesBetweenSyllablesDoNotSplitAShout()
    {
        // "Jum-ping!": two syllables 60 ms apart are one shout, so this is still only one.
        var shouts = Room(0.002f).Concat(Room(0.002f)).Take((int)(3 * Fps)).ToArray();
        // The syllables fill frames 60 to 74 and 79 to 93. Two shouts can be enough to be
        // accepted, so counting these apart would lose the refusal.
        for (var i = 60; i < 75; i++)
        {
            shouts[i] = 0.1f;
            shouts[i + 19] = 0.1f;
        }

        var result = SensitivityCalibration.Choose(Room(0.002f), shouts, Fps, MoveMin, FullJump);

        Assert.StartsWith("Shout \"Jump!\" a few times", result.Message);
    }
}
