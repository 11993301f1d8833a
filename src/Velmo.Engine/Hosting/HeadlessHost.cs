using Velmo.Engine.Core;
using Velmo.Engine.Storage;

namespace Velmo.Engine.Hosting;

/// <summary>
/// Runs a world without a window: each step is one frame of a fixed length, real time included, so runs
/// repeat exactly. Tests, tools and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly SteppedTimeProvider realtime = new();
    private readonly string? ownedDataFolder;

    /// <param name="dataFolder">Where preferences are stored; a fresh temporary folder (removed on dispose) when null.</param>
    /// <param name="resourceRoot">The Resources folder; the one beside the running program when null.</param>
    public HeadlessHost(string? dataFolder = null, string? resourceRoot = null)
    {
        if (dataFolder is null)
        {
            ownedDataFolder = Directory.CreateTempSubdirectory("bellowdash-").FullName;
            dataFolder = ownedDataFolder;
        }

        DataFolder = dataFolder;
        World = new World(new WorldOptions(
            realtime,
            new Preferences(Path.Combine(dataFolder, "preferences.json")),
            new ResourceStore(resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources")),
            Platform));
    }

    public World World { get; }

    public HeadlessPlatform Platform { get; } = new();

    public string DataFolder { get; }

    public void Step(int frames = 1, float frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            realtime.Advance(TimeSpan.FromSeconds(frameSeconds));
            World.RunFrame(frameSeconds);
            World.EndFrame();
        }
    }

    public void StepSeconds(float seconds, float frameSeconds = DefaultFrameSeconds) =>
        Step((int)MathF.Ceiling(seconds / frameSeconds - 1e-4f), frameSeconds);

    /// <summary>Steps until <paramref name="condition"/> holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(1, frameSeconds);
        }

        return condition();
    }

    /// <summary>The object at a slash-separated path from a scene root ("Canvas/TitlePopup/PlayButton").</summary>
    public SceneObject? Find(string path) => World.FindByPath(path);

    public void Dispose()
    {
        World.Shutdown();
        if (ownedDataFolder is not null)
        {
            try
            {
                Directory.Delete(ownedDataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
