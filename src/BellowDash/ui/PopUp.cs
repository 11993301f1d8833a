using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// Base of every game popup on a <see cref="PopupController"/>'s stack. Open means the popup's object is active.
/// The base animations run on unscaled time, so popups move while the game is frozen: opening darkens the backdrop,
/// then grows and fades the content in; closing takes 0.2 s, during which the popup is still the top of its stack.
/// </summary>
public abstract class PopUp : Component
{
    public const float AnimationSeconds = 0.2f;

    public const float BackdropAlpha = 0.7f;

    /// <summary>The content: its alpha fades and its transform scales.</summary>
    public CanvasGroup? popUpCanvasGroup;

    /// <summary>The dimming backdrop behind the content.</summary>
    public Image? popUpBackImage;

    public Button? backImageButton;
    public Button? closeButton;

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
        if (popUpBackImage is not null)
        {
            popUpBackImage.Alpha = 0f;
        }

        foreach (var button in new[] { backImageButton, closeButton })
        {
            if (button is not null)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => ClosePopUp(null));
            }
        }

        SceneObject.SetActive(false);
    }

    public virtual void OpenPopUp(PopupParamData? data)
    {
        if (IsOpen)
        {
            return;
        }

        SceneObject.SetActive(true);
        var sequence = NewSequence();
        if (popUpBackImage is not null)
        {
            Tweens.Kill(popUpBackImage);
            sequence.Append(popUpBackImage.FadeTo(BackdropAlpha, AnimationSeconds));
        }

        if (popUpCanvasGroup is not null)
        {
            Tweens.Kill(popUpCanvasGroup.Transform);
            sequence.Append(popUpCanvasGroup.Transform.ScaleTo(1f, AnimationSeconds).SetEase(Ease.OutBack));
            Tweens.Kill(popUpCanvasGroup);
            sequence.Join(popUpCanvasGroup.FadeTo(1f, AnimationSeconds));
        }

        RaiseOpened();
    }

    public virtual void ImmediatelyClosePopup()
    {
        // A close animation still running must not report a second close later.
        Tweens.Kill(this);
        SceneObject.SetActive(false);
        RaiseClosed();
    }

    public virtual void ClosePopUp(PopupParamData? data)
    {
        if (!IsOpen)
        {
            return;
        }

        Tweens.Kill(this);
        var sequence = NewSequence();
        if (popUpBackImage is not null)
        {
            sequence.Insert(0f, popUpBackImage.FadeTo(0f, AnimationSeconds));
        }

        if (popUpCanvasGroup is not null)
        {
            sequence.Insert(0f, popUpCanvasGroup.Transform.ScaleTo(0f, AnimationSeconds).SetEase(Ease.InBack));
            sequence.Insert(0f, popUpCanvasGroup.FadeTo(0f, AnimationSeconds));
        }

        // The popup leaves its stack when the close has played out, with or without anything to animate.
        sequence.AppendInterval(AnimationSeconds - sequence.Duration);
        sequence.OnComplete(FinishClose);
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

    /// <summary>A timeline on unscaled time that <c>Tweens.Kill(popup)</c> stops.</summary>
    protected Sequence NewSequence() => Tweens.Sequence().SetIgnoreTimeScale().SetTarget(this);

    protected void FinishClose()
    {
        SceneObject.SetActive(false);
        RaiseClosed();
    }
}
