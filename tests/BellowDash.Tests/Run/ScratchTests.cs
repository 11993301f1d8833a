/*
 * Plays ten seconds of a run with repeated shouts and writes the runner's state to a text file for
 * reading by hand. It asserts nothing, so it fails only on an exception.
 */
namespace BellowDash.Tests.Run;

public sealed class ScratchTests
{
    [Fact]
    public void Explore()
    {
        using var run = new RunWorld();
        var lines = new List<string>();
        lines.Add($"state {run.Flow.GameState} pos {run.Player.Transform.Position} grounds {run.Map.GroundList.Count} gp {run.Map.GPointsList.Count}");
        // Queues 1.45 + 8 × 1.1 = 10.25 seconds of sound, enough to outlast the sampling.
        run.Silence(1.45f);
        for (var k = 0; k < 8; k++)
        {
            run.Say(0.2f, 0.3f);
            run.Silence(0.8f);
        }

        run.Start();

        for (var i = 0; i < 100; i++)
        {
            run.StepSeconds(0.1f);
            var p = run.Player;
            // The label is the time before the step, the values are those after it.
            lines.Add($"{i * 0.1f:0.0} state {run.Flow.GameState} pos {p.Transform.Position} v {p.RigidBody!.Velocity} ground {p.IsGround} jump {p.IsJump} score {run.Flow.CurrentScore} grounds {run.Map.GroundList.Count} created {run.Pools.CreatedCount}");
        }

        File.WriteAllLines("/tmp/explore.txt", lines);
    }
}
