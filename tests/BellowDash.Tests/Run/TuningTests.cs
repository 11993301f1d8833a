using System.Numerics;
using Velmo;
using Velmo.InGame;
using Velmo.InGame.Manager;

namespace BellowDash.Tests.Run;

/// <summary>What the shipped tuning promises a shouting player, checked on the runner with the real physics.</summary>
public sealed class TuningTests : IDisposable
{
    /// <summary>A recorded "Hup!" frame by frame, relative to its peak: a swell, the peak, a dip and a tail.</summary>
    private static readonly float[] Hup = { 0.17f, 0.32f, 0.9f, 1f, 0.53f, 0.92f, 0.44f, 0.41f };

    private readonly RunWorld run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(1.45f, 2.1f + 0.7f, 4.5f, 7f)]  // a loud shout: over a two-level climb with room to spare
    [InlineData(0.5f, 0.5f, 1.2f, 3.5f)]        // a soft one: over a one-cell gap, down on a three-cell segment
    public void AShoutRisesAndCarriesAsFarAsTheRunNeeds(float peakOfFull, float minRise, float maxRise, float maxDistance)
    {
        run.Start();
        run.Step(10);
        var player = run.Player;
        player.Transform.Position = new Vector2(-15f, player.Transform.Position.Y);
        run.Step(2);
        var startX = player.Transform.Position.X;
        var ground = player.Transform.Position.Y;

        var rise = 0f;
        var frame = 0;
        Assert.True(run.Game.Host.StepUntil(
            () =>
            {
                if (frame < Hup.Length)
                {
                    player.OnMovement(Hup[frame++] * peakOfFull * RunWorld.Config.jumpMaxLoudness);
                }

                rise = MathF.Max(rise, player.Transform.Position.Y - ground);
                return frame > 2 && player.IsGround && !player.IsJump;
            },
            120));

        Assert.Equal(GameState.Game, run.Flow.GameState);
        Assert.InRange(rise, minRise, maxRise);
        Assert.InRange(player.Transform.Position.X - startX, 0.5f, maxDistance);
    }
}
