/*
 * Checks that the gauge arrow turns to an angle set by loudness, from -90 degrees at silence to 0
 * at a full jump, over a quarter of a second. Each test builds a gauge with its own arrow, calls
 * SetUI and reads the rotation while time is stepped.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.InGame;

namespace BellowDash.Tests.Run;

public sealed class MicroGaugeBarTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The angle is -90 + 90 × share, with the share held between 0 and 1: 0.5 gives -45, and 2
    /// gives 0 just as 1 does.
    /// </summary>
    [Theory]
    [InlineData(0f, -90f)]
    [InlineData(-5f, -90f)]
    [InlineData(0.5f, -45f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void TheArrowTurnsToTheLoudnessShareOfAFullJumpInAQuarterSecond(float shareOfFull, float expected)
    {
        var gauge = new SceneObject("Gauge").AddComponent<MicroGaugeBar>();
        gauge.arrowObject = new SceneObject("Arrow", gauge.Transform);
        gauge.arrowObject.Transform.LocalRotation = -90f;

        gauge.SetUI(shareOfFull * ConfigDataObject.Instance!.jumpMaxLoudness);
        game.StepSeconds(0.1f);
        // At -90 the arrow starts on its target, so there is no turn to catch halfway.
        if (expected != -90f)
        {
            Assert.NotEqual(expected, gauge.arrowObject.Transform.LocalRotation, 1);
        }

        game.StepSeconds(0.2f);
        Assert.Equal(expected, gauge.arrowObject.Transform.LocalRotation, 3);
    }

    [Fact]
    public void ANewValueReplacesTheTurnUnderWay()
    {
        var gauge = new SceneObject("Gauge").AddComponent<MicroGaugeBar>();
        gauge.arrowObject = new SceneObject("Arrow", gauge.Transform);

        gauge.SetUI(ConfigDataObject.Instance!.jumpMaxLoudness);
        game.StepSeconds(0.1f);
        // Sent while the first turn is still running; had that turn gone on, the arrow would end
        // at 0.
        gauge.SetUI(0f);
        game.StepSeconds(0.3f);

        Assert.Equal(-90f, gauge.arrowObject.Transform.LocalRotation, 3);
    }
}
