using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;

namespace Velmo.Common;

/// <summary>
/// Base of every game popup on a <see cref="PopupController"/>'s stack. Open means the popup's object is active.
/// Closing takes 0.2 s of unscaled time, during which the popup is still the top of its stack.
/// </summary>
public abstract class PopUp : Component
{
    public const float AnimationSeconds = 0.2f;

    protected bool isInit;

    public event Action<PopUp>? OnOpened;

    public event Action<PopUp>? OnClosed;

    public bool IsOpen => SceneObject.ActiveSelf;

    public virtual void Init()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        SceneObject.SetActive(false);
    }

    public virtual void OpenPopUp(PopupParamData? data)
    {
        if (IsOpen)
        {
            return;
        }

        SceneObject.SetActive(true);
        RaiseOpened();
    }

    public virtual void ImmediatelyClosePopup()
    {
        StopAllRoutines();
        SceneObject.SetActive(false);
        RaiseClosed();
    }

    public virtual void ClosePopUp(PopupParamData? data)
    {
        if (!IsOpen)
        {
            return;
        }

        StopAllRoutines();
        StartRoutine(CloseAfterAnimation());
    }

    public void SetOrder(int order)
    {
    }

    public void OnClickSound() => GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.DefaultButton, 1f, false);

    public void OnErrSound()
    {
    }

    protected void RaiseOpened() => OnOpened?.Invoke(this);

    protected void RaiseClosed() => OnClosed?.Invoke(this);

    private IEnumerator CloseAfterAnimation()
    {
        yield return new WaitForSecondsRealtime(AnimationSeconds);
        SceneObject.SetActive(false);
        RaiseClosed();
    }
}
