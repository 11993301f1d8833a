using Velmo.Engine.Hosting;
using Velmo.InGame;
using Velmo.InGame.Manager;

namespace BellowDash.Bench.Run;

/// <summary>The bot at the controls, and the one who presses continue at every end and restart at every fourth.</summary>
public sealed class PlaySession
{
    private readonly ShouterBot bot;
    private int waitFrames;
    private int points;
    private int ends;
    private int continues;
    private int resets;
    private int lastScore;

    public PlaySession(ShouterBot bot) => this.bot = bot;

    public PlayStats Snapshot() => new(bot.Shouts, bot.LandedSegments, points, ends, continues, resets);

    public void Frame(HeadlessHost host)
    {
        BeforeFrame();
        host.Step();
        AfterFrame();
    }

    /// <summary>For a host that runs its own frames: the choices and the voice before one.</summary>
    public void BeforeFrame()
    {
        Decide(InGameManagerTable.FlowManager!);
        bot.Speak();
    }

    /// <summary>What came of the frame just run.</summary>
    public void AfterFrame()
    {
        var flow = InGameManagerTable.FlowManager!;
        bot.CountLanding();
        points += Math.Max(0, flow.CurrentScore - lastScore);
        lastScore = flow.CurrentScore;
    }

    private void Decide(IngameFlowManager flow)
    {
        if (waitFrames > 0)
        {
            if (--waitFrames == 0 && flow.GameState == GameState.Title)
            {
                flow.StartGame();
            }

            return;
        }

        if (!ShouterBot.Player.IsDie)
        {
            return;
        }

        ends++;
        if (ends % 4 == 0)
        {
            resets++;
            flow.ResetGame(true);
            lastScore = 0;
        }
        else
        {
            continues++;
            flow.ContinueGame();
        }

        bot.Forget();
        waitFrames = 40;
    }
}
