using System.Diagnostics;
using Velmo;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Scenes;

namespace BellowDash.Tests.Support;

/// <summary>
/// A headless world with the game's global managers and scene table: a fresh launch, with services of its own, so
/// tests on other threads never share its state.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <param name="configure">Runs once the world is in use and before its managers wake: where a test points the game's settings.</param>
    static GameWorld()
    {
        // Many worlds run at once here, each with work on the shared pool (art rows, ad fetches, HTTP answers); the
        // runtime adds a pool thread only every half second or so, which a burst of blocked ones turns into waits
        // of many seconds.
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), completions);
    }

    public GameWorld(bool withGlobalManagers = true, Action? configure = null)
    {
        Host = new HeadlessHost(resourceRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        configure?.Invoke();
        GameScenes.Register(Host.World.Scenes);

        // A quiet room with a working microphone, unless a test swaps it (for none, a file, a stall).
        AudioSystem.For(Host.World).Microphones.UseDriver(Microphone);
        if (withGlobalManagers)
        {
            Globals = GlobalManagers.Create();
        }
    }

    public HeadlessHost Host { get; }

    public ScriptedMicrophone Microphone { get; } = new();

    public SceneObject? Globals { get; }

    public World World => Host.World;

    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Host.Step();
        // The run's pools stock on a budget of real time a frame; here they stock in one frame, so a busy machine
        // cannot hold the title back past the simulated waits a test steps through.
        if (PoolManager.Instance is { } pools)
        {
            pools.stockingMillisecondsPerFrame = 60_000f;
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>
    /// Steps frames with real time between them until <paramref name="condition"/> holds, so worker threads (HTTP
    /// answers, loads) get to deliver; false when it still does not after <paramref name="seconds"/> of real time.
    /// <paramref name="eachFrame"/> runs after every frame, before the condition is checked.
    /// </summary>
    public bool Pump(Func<bool> condition, double seconds = 60, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            eachFrame?.Invoke();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return false;
    }

    public void Dispose() => Host.Dispose();
}
