/*
 * Runs the open and close cycle that concrete panels plug into by overriding Init, Localization
 * and PlayAnimationCor. Open prepares the content, activates the object and either starts the
 * opening routine or finishes at once; Close stops the routines and deactivates the object. The
 * done callback of Open comes after the animation, that of Close before the object is hidden.
 */
using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>A panel opened and closed by the type-keyed manager, with an optional opening animation played by its animator.</summary>
public abstract class BasePanel : Component
{
    /// <summary>
    /// With None, Open starts no routine and calls done immediately; any other value goes through
    /// PlayAnimationCor.
    /// </summary>
    public PanelBeginAnimationType panelBeginAnimationType = PanelBeginAnimationType.Animator;
    public bool isOnEditorChangingParameter;
    public bool isNowOpen;

    protected Routine? playAnimationCor;
    protected bool isPlayingAnimation;

    private RectTransform? rectTransform;
    private CanvasScaler? canvasScaler;
    private Animator? animator;

    public bool IsPlayingAnimation => isPlayingAnimation;

    public RectTransform? RectTransform => rectTransform ??= Transform as RectTransform;

    public CanvasScaler? CanvasScaler
    {
        get
        {
            // Only a found scaler is cached, so a panel placed under a canvas later is still
            // picked up on the next read.
            canvasScaler ??= GetComponentInParent<CanvasScaler>();
            if (canvasScaler is null)
            {
                VCUtils.Log("Scene에서 Canvas내에 배치한 후에 작업히세요");
            }

            return canvasScaler;
        }
    }

    public Animator? Animator => animator ??= GetComponentInChildren<Animator>(true);

    public virtual void ApplyBeginParameters()
    {
    }

    public virtual void Init(object? newData)
    {
    }

    public virtual void Open(object? data, Action? done)
    {
        if (SceneObject.ActiveSelf)
        {
            VCUtils.Log("Already Panel Opened - " + SceneObject.Name);
        }

        // Init runs while a closed panel is still inactive, so its content is set before it shows.
        Init(data);
        isNowOpen = true;
        SceneObject.SetActive(true);
        if (panelBeginAnimationType != PanelBeginAnimationType.None)
        {
            playAnimationCor = StartRoutine(OpeningAnimation(done));
        }
        else
        {
            // Here done runs before Localization, so a callback that sets texts can be overwritten
            // by it.
            done?.Invoke();
        }

        Localization();
    }

    public virtual void Localization()
    {
    }

    public virtual void Close(Action? done)
    {
        if (!SceneObject.ActiveSelf)
        {
            VCUtils.Log("Already Panel Closed");
        }

        if (panelBeginAnimationType != PanelBeginAnimationType.None)
        {
            StopRoutine(playAnimationCor);
        }

        // An opening animation cut short here never reaches its done callback.
        StopAllRoutines();
        // The callback still sees the panel active and isNowOpen true.
        done?.Invoke();
        isNowOpen = false;
        SceneObject.SetActive(false);
    }

    public virtual IEnumerator PlayAnimationCor()
    {
        // The default animation lasts a single frame; overrides yield for as long as theirs plays.
        yield return null;
    }

    public virtual void SafeOneAddListener(Button button, Action action, Action? soundAction) => VCUtils.SafeOneAddListener(button, action);

    public virtual void OnFocusScroll()
    {
    }

    public virtual void OnUnfocusScroll()
    {
    }

    /// <summary>Waits until the animator reaches the named state, then while it plays up to 90 % of it.</summary>
    protected IEnumerator WaitAnimationEnd(string animName)
    {
        // A missing animator ends both loops at once, so the wait cannot hang on it.
        while (Animator is { } a && a.CurrentStateName != animName)
        {
            yield return null;
        }

        while (Animator is { } b && b.CurrentStateName == animName && b.NormalizedTime <= 0.9f)
        {
            yield return null;
        }
    }

    private IEnumerator OpeningAnimation(Action? done)
    {
        isPlayingAnimation = true;
        yield return PlayAnimationCor();
        isPlayingAnimation = false;
        done?.Invoke();
    }
}
