namespace Velmo.Engine.Core;

/// <summary>
/// An asynchronous scene load. Progress reaches 0.9 at the end of the frame it was asked for and holds there
/// until <see cref="AllowSceneActivation"/> is set; the scene is then built and activated at the end of a frame.
/// A routine may yield it to wait until it is done.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True when the scene name was not registered; the operation is done at once and loads nothing.</summary>
    public bool Failed { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
