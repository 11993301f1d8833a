/*
 * Asks a yes or no question and reports the answer through events, leaving the decision to its
 * owner. Init must run once first: it hooks the buttons and hides the object. The buttons only
 * raise OnConfirm or OnCancel; the owner then calls ClosePopUp, whose callback carries the next
 * step. Opening and closing share this component as tween target, so each can cancel the other.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.InGame.View;

/// <summary>
/// The small "watch an ad to continue?" question inside the result popup. Its animations run on real time, so
/// they play while the game is frozen.
/// </summary>
public class CheckWatchAdsPopup : Component
{
    public const float AnimationSeconds = 0.2f;
    public const float BackdropAlpha = 0.7f;

    public CanvasGroup? popUpCanvasGroup;
    public Image? popUpBackImage;
    public Button? confirmButton;
    public Button? cancelButton;

    public event Action? OnConfirm;

    public event Action? OnCancel;

    /// <summary>
    /// Stays true while the closing animation plays, since the object is switched off only at its
    /// end.
    /// </summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    public void Init()
    {
        confirmButton?.OnClick.AddListener(() =>
        {
            OnClickSound();
            OnConfirm?.Invoke();
        });
        cancelButton?.OnClick.AddListener(() =>
        {
            OnClickSound();
            OnCancel?.Invoke();
        });
        if (popUpCanvasGroup is not null)
        {
            popUpCanvasGroup.Alpha = 0f;
        }

        if (popUpBackImage is not null)
        {
            popUpBackImage.Alpha = 0f;
        }

        SceneObject.SetActive(false);
    }

    public void OpenPopUp()
    {
        if (IsOpen)
        {
            return;
        }

        SceneObject.SetActive(true);
        // Drops a closing animation still in progress, which would otherwise switch the object off
        // again.
        Tweens.Kill(this);
        var sequence = Tweens.Sequence().SetIgnoreTimeScale().SetTarget(this);
        if (popUpBackImage is not null)
        {
            sequence.Append(popUpBackImage.FadeTo(BackdropAlpha, AnimationSeconds));
        }

        if (popUpCanvasGroup is not null)
        {
            // The card starts after the backdrop's fade, and its scale and fade run together, so
            // opening takes 0.4 s with both parts present.
            sequence.Append(popUpCanvasGroup.Transform.ScaleTo(1f, AnimationSeconds).SetEase(Ease.OutBack));
            sequence.Join(popUpCanvasGroup.FadeTo(1f, AnimationSeconds));
        }
    }

    /// <summary>
    /// On a popup that is not open this returns without running the callback.
    /// </summary>
    public void ClosePopUp(Action? callback)
    {
        if (!IsOpen)
        {
            return;
        }

        Tweens.Kill(this);
        var sequence = Tweens.Sequence().SetIgnoreTimeScale().SetTarget(this);
        if (popUpBackImage is not null)
        {
            sequence.Insert(0f, popUpBackImage.FadeTo(0f, AnimationSeconds));
        }

        if (popUpCanvasGroup is not null)
        {
            sequence.Insert(0f, popUpCanvasGroup.Transform.ScaleTo(Vector2.Zero, AnimationSeconds).SetEase(Ease.InBack));
            sequence.Insert(0f, popUpCanvasGroup.FadeTo(0f, AnimationSeconds));
        }

        // Pads the sequence to the full 0.2 s. With either part present the interval is 0; with
        // neither it is 0.2, so the callback comes after the same delay.
        sequence.AppendInterval(AnimationSeconds - sequence.Duration);
        sequence.OnComplete(() =>
        {
            callback?.Invoke();
            SceneObject.SetActive(false);
        });
    }

    public void ImmediatelyClosePopup()
    {
        Tweens.Kill(this);
        SceneObject.SetActive(false);
    }

    public void OnClickSound() => GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.DefaultButton, 1f, false);
}
