using Velmo.Engine.Core;

namespace Velmo.Common;

/// <summary>The title artwork panel that the login and in-game scenes animate through the start-up and each run.</summary>
public class TitleLoadPanel : Component
{
    public enum ProgressType
    {
        Show = 0,
        LoadingEnd = 1,
        GameStart = 2,
        LoadingIdle = 3,
        Restart = 4,
    }

    private string prograssText = string.Empty;

    public string PrograssText
    {
        get => prograssText;
        set => prograssText = value;
    }

    /// <summary>The last state asked for; the panel's animator plays it.</summary>
    public string? CurrentState { get; private set; }

    public void PlayTitleAnimation(ProgressType progressType)
    {
        if (progressType == ProgressType.Restart)
        {
            PrograssText = "Loading...";
        }

        CurrentState = progressType switch
        {
            ProgressType.Show => "Show",
            ProgressType.LoadingEnd => "LoadingEnd",
            ProgressType.GameStart => "GameStart",
            ProgressType.LoadingIdle => "LoadingIdle",
            ProgressType.Restart => "Restart",
            _ => CurrentState,
        };
    }
}
