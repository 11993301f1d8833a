using BellowDash.Tests.Support;
using Velmo;
using Velmo.InGame;

namespace BellowDash.Tests.Run;

/// <summary>The shipped ramp of a held key and a trigger, frame by frame at 60 frames a second.</summary>
public sealed class HeldLoudnessTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly GameWorld game = new();

    private static ConfigDataObject Config => ConfigDataObject.Instance!;

    public void Dispose() => game.Dispose();

    [Theory]
    // A one-frame tap is a soft hop (8 of the full 20), gone four frames later.
    [InlineData(1, "8 6 4 2 0")]
    // A tenth of a second swells by one a frame to 13, then fades by two a frame.
    [InlineData(6, "8 9 10 11 12 13 11 9 7 5 3 1 0")]
    // A fifth of a second reaches the full jump and stays there while held.
    [InlineData(15, "8 9 10 11 12 13 14 15 16 17 18 19 20 20 20 18 16 14 12 10 8 6 4 2 0")]
    public void ATapIsASoftHopAndAHoldSwellsToAFullJump(int heldFrames, string expected)
    {
        var held = new HeldLoudness(Config);
        var curve = new List<int>();
        for (var frame = 0; curve.Count == 0 || curve[^1] > 0; frame++)
        {
            curve.Add((int)MathF.Round(held.StepKey(frame < heldFrames, Frame)));
        }

        Assert.Equal(expected, string.Join(' ', curve));
    }

    [Theory]
    [InlineData(12, 20f)] // 0.2 s
    [InlineData(21, 20f)] // 0.35 s
    [InlineData(30, 10f)] // past the breath, fading
    [InlineData(36, 0f)]  // 0.6 s
    [InlineData(60, 0f)]  // 1 s
    public void AHoldGivesOutLikeABreathSoHoldingOnDoesNotCarryTheRunnerUpForEver(int frames, float expected)
    {
        var held = new HeldLoudness(Config);
        var value = 0f;
        for (var i = 0; i <= frames; i++)
        {
            value = held.StepKey(true, Frame);
        }

        Assert.Equal(expected, value, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 5f)]
    [InlineData(0.5f, 10f)]
    [InlineData(1f, 20f)]
    [InlineData(1.5f, 20f)]
    public void ATriggersPressureTimesTheFullJumpIsItsLoudness(float pressure, float expected)
    {
        var held = new HeldLoudness(Config);

        Assert.Equal(expected, held.StepTrigger(pressure, Frame), 3);
    }

    [Fact]
    public void PressedAgainWhileFadingItSwellsFromWhereItIsAndAClearSilencesIt()
    {
        var held = new HeldLoudness(Config);
        for (var i = 0; i < 13; i++)
        {
            held.StepKey(true, Frame);
        }

        held.StepKey(false, Frame);
        held.StepKey(false, Frame);
        Assert.Equal(16f, held.Value, 3);
        Assert.Equal(16f, held.StepKey(true, Frame), 3);
        Assert.Equal(17f, held.StepKey(true, Frame), 3);

        held.Clear();
        Assert.Equal(0f, held.Value);
        Assert.Equal(8f, held.StepKey(true, Frame), 3);
    }
}
