using Velmo.InGame;

namespace BellowDash.Tests.Run;

public sealed class SensitivityCalibrationTests
{
    private const float MoveMin = 2f;
    private const float FullJump = 20f;

    /// <summary>60 frames a second: <paramref name="seconds"/> of <paramref name="level"/>, the rest of the step at <paramref name="rest"/>.</summary>
    private static float[] Frames(float stepSeconds, float rest, float level = 0f, float seconds = 0f)
    {
        var frames = new float[(int)(stepSeconds * 60)];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = i < seconds * 60 ? level : rest;
        }

        return frames;
    }

    public static TheoryData<string, float, float, float, string?> Rooms => new()
    {
        // case, room level, shout level, seconds of shouting in 3 s, refusal (null: accepted)
        { "desk microphone, quiet room", 0.002f, 0.1f, 1.2f, null },
        { "one short word is enough when the room is quiet", 0.002f, 0.1f, 0.4f, null },
        { "a very loud voice is capped at the lowest sensitivity", 0.0005f, 0.9f, 1f, null },
        { "room noise alone", 0.01f, 0f, 0f, "Too quiet to hear" },
        { "a single click", 0.002f, 0.3f, 0.1f, "Too short" },
        { "shouting over a loud room", 0.02f, 0.1f, 1.2f, "The room is too loud" },
        { "a whisper into a quiet room", 0.0001f, 0.015f, 1.2f, "Too quiet even at the highest sensitivity" },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void AnAcceptedSensitivityMakesAShoutAFullJumpAndKeepsTheRoomWellUnderTheMoveThreshold(
        string room, float floor, float shout, float shoutSeconds, string? refusal)
    {
        var result = SensitivityCalibration.Choose(Frames(2f, floor), Frames(3f, floor, shout, shoutSeconds), MoveMin, FullJump);

        Assert.True(refusal is null == result.Accepted, $"{room}: {result.Message}");
        if (refusal is not null)
        {
            Assert.StartsWith(refusal, result.Message);
            return;
        }

        Assert.InRange(result.Sensitivity, MicroSensitivity.Min, MicroSensitivity.Max);
        Assert.True(shout * result.Sensitivity >= FullJump, $"{room}: a shout reads {shout * result.Sensitivity}");
        Assert.True(floor * result.Sensitivity <= SensitivityCalibration.FloorMargin * MoveMin, $"{room}: the room reads {floor * result.Sensitivity}");
    }

    [Fact]
    public void OneKnockDuringTheQuietDoesNotRaiseTheFloor()
    {
        var quiet = Frames(2f, 0.002f, 0.3f, 1f / 60);

        Assert.Equal(0.002f, SensitivityCalibration.NoiseFloor(quiet));
    }

    [Fact]
    public void TheVoiceLevelIsTheTypicalShoutNotItsLoudestFrame()
    {
        var shouts = Frames(3f, 0.002f, 0.1f, 1f);
        shouts[10] = 0.9f;

        var result = SensitivityCalibration.Choose(Frames(2f, 0.002f), shouts, MoveMin, FullJump);

        Assert.Equal(0.1f, result.Voice);
        Assert.True(result.Accepted);
    }
}
