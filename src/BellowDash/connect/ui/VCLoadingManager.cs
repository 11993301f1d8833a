using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>The overlay that dims the screen and blocks input while a connect operation runs; its fades run in real time.</summary>
public class VCLoadingManager : Component
{
    public const float FadeSeconds = 0.1f;
    public const float NormalDim = 0.7f;

    public SceneObject? loadingObj;
    public CanvasGroup? canvasGroup;
    public Image? fadeImage;

    /// <summary>The row with a Cancel button, shown while the wait is the player's to end (a sign-in in the browser).</summary>
    public SceneObject? cancelObj;
    public Button? cancelButton;

    private bool isOn;

    public bool IsLoading => isOn;

    public void ActiveLoading(bool isFullFade = false, Action? callback = null)
    {
        loadingObj?.SetActive(true);
        isOn = true;
        if (fadeImage is not null)
        {
            Tweens.Kill(fadeImage);
        }

        if (isFullFade)
        {
            if (fadeImage is not null)
            {
                fadeImage.Alpha = 1f;
            }

            if (canvasGroup is null)
            {
                callback?.Invoke();
                return;
            }

            Tweens.Kill(canvasGroup);
            canvasGroup.FadeTo(1f, FadeSeconds).SetIgnoreTimeScale().OnComplete(() => callback?.Invoke());
            return;
        }

        if (fadeImage is not null)
        {
            fadeImage.Alpha = NormalDim;
        }

        if (canvasGroup is not null)
        {
            Tweens.Kill(canvasGroup);
            canvasGroup.Alpha = 1f;
        }

        callback?.Invoke();
    }

    /// <summary>Shows Cancel under the spinner; pressing it runs <paramref name="onCancel"/> once.</summary>
    public void OfferCancel(Action onCancel)
    {
        if (cancelButton is null)
        {
            return;
        }

        cancelButton.OnClick.RemoveAllListeners();
        cancelButton.OnClick.AddListener(() =>
        {
            WithdrawCancel();
            onCancel();
        });
        cancelObj?.SetActive(true);
    }

    public void WithdrawCancel()
    {
        cancelButton?.OnClick.RemoveAllListeners();
        cancelObj?.SetActive(false);
    }

    public void InactiveLoading(Action? callback = null)
    {
        isOn = false;
        WithdrawCancel();
        if (canvasGroup is null)
        {
            callback?.Invoke();
            loadingObj?.SetActive(false);
            return;
        }

        Tweens.Kill(canvasGroup);
        canvasGroup.FadeTo(0f, FadeSeconds).SetIgnoreTimeScale().OnComplete(() =>
        {
            callback?.Invoke();
            loadingObj?.SetActive(false);
        });
    }

    protected override void Start() => InactiveLoading();
}
