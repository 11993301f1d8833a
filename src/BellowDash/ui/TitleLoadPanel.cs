/*
 * Plays the title animator's states on request and holds a progress text. The caller passes a
 * ProgressType to PlayTitleAnimation, which maps it to a state name and hash, records the name in
 * CurrentState and plays the hash. Animator and text are both optional: without them the state is
 * still recorded and the text reads as empty.
 */
using Velmo.Engine.Core;
using Velmo.Engine.UI;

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

    public const string RestartProgressText = "Loading...";

    public Animator? animator;
    public Text? prograssText;

    public string PrograssText
    {
        get => prograssText?.Value ?? string.Empty;
        // Without an attached text the value is dropped, not kept for later.
        set
        {
            if (prograssText is not null)
            {
                prograssText.Value = value;
            }
        }
    }

    /// <summary>The state last asked for, whether or not the animator has it.</summary>
    public string? CurrentState { get; private set; }

    public void PlayTitleAnimation(ProgressType progressType)
    {
        // Of the types, only Restart changes the text; the others leave what was last written.
        if (progressType == ProgressType.Restart)
        {
            PrograssText = RestartProgressText;
        }

        var (name, hash) = progressType switch
        {
            ProgressType.Show => ("Show", Anim.Show),
            ProgressType.LoadingEnd => ("LoadingEnd", Anim.LoadingEnd),
            ProgressType.GameStart => ("GameStart", Anim.GameStart),
            ProgressType.LoadingIdle => ("LoadingIdle", Anim.LoadingIdle),
            ProgressType.Restart => ("Restart", Anim.Restart),
            _ => (null, 0),
        };
        // A value outside the enum, such as 5 cast to ProgressType, reaches the default arm and
        // ends here, leaving CurrentState and the running animation as they were.
        if (name is null)
        {
            return;
        }

        CurrentState = name;
        animator?.Play(hash, 0f);
    }

    /// <summary>The panel's animation states, by name hash.</summary>
    public static class Anim
    {
        public static readonly int Idle = Animator.StringToHash("Idle");
        public static readonly int Show = Animator.StringToHash("Show");
        public static readonly int LoadingEnd = Animator.StringToHash("LoadingEnd");
        public static readonly int GameStart = Animator.StringToHash("GameStart");
        public static readonly int LoadingIdle = Animator.StringToHash("LoadingIdle");
        public static readonly int Restart = Animator.StringToHash("Restart");
    }
}
