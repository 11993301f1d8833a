/*
 * Plays the same seeded map twice, once with a shouting bot and once with one that presses the
 * key, and compares segments landed and points scored. Play builds a fresh world for each run and
 * steps it through the bot until the goal, a death or the frame limit.
 */
using BellowDash.Bench.Run;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.InGame;

namespace BellowDash.Tests.Run;

/// <summary>Is the held key as playable as the voice? The bench's reactive players, a shouter and a key presser, on the same maps.</summary>
public sealed class HeldKeyRunTests
{
    private const int Goal = 20;
    private const float TimingError = 0.1f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void HoldingSpaceOverEachGapLandsAsManySegmentsAsShoutingDoes(int seed)
    {
        var shouted = Play(seed, keys: false);
        var held = Play(seed, keys: true);

        Assert.Equal(Goal, shouted.Landed);
        Assert.Equal(Goal, held.Landed);
        // The bounds are the same ratio both ways, since 1 / 0.8 = 1.25: against 100 shouted
        // points, 80 to 125 pass.
        Assert.InRange(held.Points, shouted.Points * 0.8, shouted.Points * 1.25);
    }

    private static (int Landed, int Points) Play(int seed, bool keys)
    {
        using var run = new RunWorld();
        if (keys)
        {
            Prefs.SetString(VoiceSources.PrefsKey, VoiceSource.Keys.Id);
        }

        RunBot bot = keys ? new KeyPresserBot(seed, TimingError) : new ShouterBot(run.Game.Microphone, seed, TimingError);
        // Seeded before ResetGame, so both kinds of player meet the same random choices from the
        // reset on.
        GameRandom.Seed(seed);
        run.Flow.ResetGame(true);
        run.Step(30);
        run.Flow.StartGame();
        // The limit of 120 seconds' worth of frames ends a run in which the bot neither dies nor
        // reaches the goal.
        for (var frames = 0; !RunBot.Player.IsDie && bot.LandedSegments < Goal && frames < 120 * RunBot.Fps; frames++)
        {
            bot.Frame(run.Game.Host);
        }

        return (bot.LandedSegments, run.Flow.CurrentScore);
    }
}
