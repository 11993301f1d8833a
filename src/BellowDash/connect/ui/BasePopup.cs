/*
 * Drives a popup's scale, fade and activation with tweens, while subclasses supply Init and
 * Localization. Open and CustomOpen start the tweens and then share OpenBody, which fills,
 * activates and binds the popup. Close and CustomClose play the reverse and deactivate the object
 * from a timer. That timer has the popup itself as its target, so killing the tweens of this
 * object cancels a pending hide. OnDisable restores the small, transparent starting pose for the
 * next opening.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>
/// A connect popup opened by its class through the type-keyed manager; it is never on a popup controller's stack.
/// It grows in with a slight overshoot and fades, and on close shrinks back and deactivates after 0.2 s.
/// </summary>
public class BasePopup : Component
{
    /// <summary>
    /// Turns false as soon as a close begins, while the object stays active until the closing timer
    /// ends.
    /// </summary>
    public bool isNowOpen;
    public Button? closeFadePanelButton;
    public Button? closeButton;
    public CanvasGroup? uiCanvasGroup;
    public Transform? popUpTrans;
    public float duration = 0.4f;

    public virtual void Init(object? newData)
    {
    }

    public virtual void Open(object? data, Action? done)
    {
        if (SceneObject.ActiveSelf)
        {
            VCUtils.Log("Already Panel Opened");
        }

        // A close still counting down must not hide the popup opened again.
        Tweens.Kill(this);
        if (popUpTrans is not null)
        {
            Tweens.Kill(popUpTrans);
            // Grows from the 0.7 left by OnDisable, or from the current scale if a close was
            // interrupted.
            popUpTrans.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
        }

        if (uiCanvasGroup is not null)
        {
            Tweens.Kill(uiCanvasGroup);
            uiCanvasGroup.FadeTo(1f, 0.1f);
        }

        OpenBody(data);
    }

    public virtual void CustomOpen(Vector2 startPosition, Vector2 endPosition, object? data, Action? callback)
    {
        if (SceneObject.ActiveSelf)
        {
            VCUtils.Log("Already Panel Opened");
        }

        Tweens.Kill(this);
        if (popUpTrans is RectTransform rect)
        {
            Tweens.Kill(rect);
            rect.AnchoredPosition = startPosition;
            rect.AnchorPosTo(endPosition, duration).SetEase(Ease.Linear);
            // Starts at a tenth of full size, not at the 0.7 of a plain Open, and reaches full
            // size together with the move, after 0.4 s by default.
            rect.LocalScale = new Vector2(0.1f, 0.1f);
            rect.ScaleTo(Vector2.One, duration).SetEase(Ease.Linear);
        }

        if (uiCanvasGroup is not null)
        {
            Tweens.Kill(uiCanvasGroup);
            uiCanvasGroup.FadeTo(1f, duration).SetEase(Ease.InCubic);
        }

        // The timer belongs to this popup, so a Close within the duration drops it and the
        // callback does not run.
        Tweens.Timer(duration).SetTarget(this).OnComplete(() => callback?.Invoke());
        OpenBody(data);
    }

    public virtual void CustomClose(Vector2 startPosition, Vector2 endPosition)
    {
        if (!SceneObject.ActiveSelf)
        {
            VCUtils.Log("Already Panel Closed");
        }

        // Unlike Close, a second call does nothing, so a closing animation already running is not
        // restarted.
        if (!isNowOpen)
        {
            return;
        }

        StopAllRoutines();
        isNowOpen = false;
        if (popUpTrans is RectTransform rect)
        {
            Tweens.Kill(rect);
            rect.AnchorPosTo(endPosition, duration);
            rect.LocalScale = Vector2.One;
            rect.ScaleTo(Vector2.Zero, duration);
        }

        if (uiCanvasGroup is not null)
        {
            Tweens.Kill(uiCanvasGroup);
            uiCanvasGroup.FadeTo(0f, duration).SetEase(Ease.InBack);
        }

        // Waits for the full duration, so the move, shrink and fade can finish before the object
        // is hidden.
        Tweens.Timer(duration).SetTarget(this).OnComplete(() => SceneObject.SetActive(false));
    }

    public virtual void Localization()
    {
    }

    public virtual void Close()
    {
        if (!SceneObject.ActiveSelf)
        {
            VCUtils.Log("Already Panel Closed");
        }

        StopAllRoutines();
        isNowOpen = false;
        if (popUpTrans is not null)
        {
            Tweens.Kill(popUpTrans);
            popUpTrans.ScaleTo(0.7f, 0.2f).SetEase(Ease.InBack);
        }

        if (uiCanvasGroup is not null)
        {
            Tweens.Kill(uiCanvasGroup);
            uiCanvasGroup.FadeTo(0f, 0.1f);
        }

        // Replaces any earlier countdown, so repeated calls leave one timer, counting 0.2 s from
        // the last call. The 0.1 s fade is over by then.
        Tweens.Kill(this);
        Tweens.Timer(0.2f).SetTarget(this).OnComplete(() => SceneObject.SetActive(false));
    }

    public virtual void SafeOneAddListener(Button button, Action action, Action? soundAction) => VCUtils.SafeOneAddListener(button, action);

    public virtual void OnBtnCloseClicked() => Close();

    protected override void Start()
    {
        // Opened before its first frame: it stays open.
        if (!isNowOpen)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        if (popUpTrans is not null)
        {
            // The same 0.7 that Close shrinks to; after a CustomClose, which ends at zero, this
            // brings the scale back for a plain Open.
            popUpTrans.LocalScale = new Vector2(0.7f, 0.7f);
        }

        if (uiCanvasGroup is not null)
        {
            uiCanvasGroup.Alpha = 0f;
        }
    }

    private void OpenBody(object? data)
    {
        Init(data);
        // Must precede the activation: a first activation leads to Start, which hides the popup
        // again while this is false.
        isNowOpen = true;
        SceneObject.SetActive(true);
        if (closeFadePanelButton is not null)
        {
            SafeOneAddListener(closeFadePanelButton, OnBtnCloseClicked, null);
        }

        if (closeButton is not null)
        {
            SafeOneAddListener(closeButton, OnBtnCloseClicked, null);
        }

        // Comes last, so texts that depend on what Init stored are set from the new data.
        Localization();
    }
}
