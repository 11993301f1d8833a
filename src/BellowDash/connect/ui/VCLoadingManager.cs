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

    public void InactiveLoading(Action? callback = null)
    {
        isOn = false;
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
