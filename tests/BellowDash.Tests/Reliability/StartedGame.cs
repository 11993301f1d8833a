using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Scenes;

namespace BellowDash.Tests.Reliability;

/// <summary>A headless launch of the game on a given data folder (so a test can damage its files first).</summary>
internal sealed class StartedGame : IDisposable
{
    public StartedGame(string dataFolder)
    {
        Host = new HeadlessHost(dataFolder, Path.Combine(AppContext.BaseDirectory, "Resources"));
        GameScenes.Register(Host.World.Scenes);
        GlobalManagers.Create();
        Host.Step(3);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public void Dispose()
    {
        Host.Dispose();
    }
}
