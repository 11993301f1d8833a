using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;
using Velmo.InGame.Manager;

namespace Velmo.InGame.View;

/// <summary>
/// The heads-up display of a run: the best score and the current score, and a short celebration the first time a
/// run passes the stored best. Hidden on the title screen; driven by the in-game events.
/// </summary>
public class MainPanel : Component
{
    public const float CelebrationSeconds = 1.5f;

    public static readonly int Hash_ShowBestScore = Animator.StringToHash("Show");

    public Text? bestScoreText;
    public Text? currentScoreText;

    /// <summary>The words beside the best score, squeezed away while the celebration plays.</summary>
    public Text? scoreDescriptionText;

    public Animator? bestScoreAnimator;

    private bool isPlayAnimation;

    public bool IsPlayAnimation => isPlayAnimation;

    public void SetUI()
    {
        var flow = InGameManagerTable.FlowManager;
        if (flow is null)
        {
            return;
        }

        if (bestScoreText is not null)
        {
            bestScoreText.Value = flow.BestScore.ToString(CultureInfo.InvariantCulture);
        }

        if (currentScoreText is not null)
        {
            currentScoreText.Value = flow.CurrentScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void CompletedBestScore()
    {
        SetUI();
        if (!isPlayAnimation)
        {
            StartRoutine(Celebrate());
        }
    }

    protected override void Awake()
    {
        EventManager.StartListening(InGameEventType.ResetGame, _ => SceneObject.SetActive(false));
        EventManager.StartListening(InGameEventType.StartGame, _ =>
        {
            SetUI();
            SceneObject.SetActive(true);
        });
        EventManager.StartListening(InGameEventType.GetGPoint, _ => SetUI());
        EventManager.StartListening(InGameEventType.CompletedBestScore, _ => CompletedBestScore());
    }

    /// <summary>Hiding the panel stops a celebration's routine; the next run must be able to celebrate again.</summary>
    protected override void OnDisable() => EndCelebration();

    private IEnumerator Celebrate()
    {
        isPlayAnimation = true;
        scoreDescriptionText?.Transform.ScaleXTo(0f, 0.5f);
        bestScoreAnimator?.Play(Hash_ShowBestScore, 0f);
        GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.BestScore, 1f, false);
        yield return new WaitForSeconds(CelebrationSeconds);
        EndCelebration();
    }

    private void EndCelebration()
    {
        if (scoreDescriptionText is not null)
        {
            Tweens.Kill(scoreDescriptionText.Transform);
            scoreDescriptionText.Transform.LocalScale = Vector2.One;
        }

        isPlayAnimation = false;
    }
}
