using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// The loading veil: the whole screen fades in and out, 0.2 s unless a <see cref="LoadingPopupData"/> says
/// otherwise. It is on the stack from the moment it starts to fade in until it has faded out.
/// </summary>
public class LoadingPopup : PopUp
{
    public const float DefaultFadeSeconds = 0.2f;

    public static readonly int Hash_GameStart = Animator.StringToHash("GameStart");

    private Animator? animator;

    public override void Init()
    {
        if (isInit)
        {
            return;
        }

        animator = GetComponentInChildren<Animator>(includeInactive: true);
        if (popUpCanvasGroup is not null)
        {
            popUpCanvasGroup.Alpha = 0f;
        }

        base.Init();
    }

    public override void OpenPopUp(PopupParamData? data)
    {
        if (IsOpen)
        {
            return;
        }

        var fadeSeconds = FadeSeconds(data);
        if (popUpCanvasGroup is not null)
        {
            Tweens.Kill(popUpCanvasGroup);
            popUpCanvasGroup.Alpha = 0f;
        }

        SceneObject.SetActive(true);
        RaiseOpened();
        popUpCanvasGroup?.FadeTo(1f, fadeSeconds).SetIgnoreTimeScale();
    }

    public override void ClosePopUp(PopupParamData? data)
    {
        if (!IsOpen)
        {
            return;
        }

        var fadeSeconds = FadeSeconds(data);
        if (popUpCanvasGroup is null)
        {
            NewSequence().AppendInterval(fadeSeconds).OnComplete(FinishClose);
            return;
        }

        Tweens.Kill(popUpCanvasGroup);
        popUpCanvasGroup.Alpha = 1f;
        popUpCanvasGroup.FadeTo(0f, fadeSeconds).SetIgnoreTimeScale().OnComplete(FinishClose);
    }

    public override void ImmediatelyClosePopup()
    {
        if (popUpCanvasGroup is not null)
        {
            Tweens.Kill(popUpCanvasGroup);
        }

        base.ImmediatelyClosePopup();
    }

    /// <summary>Plays the veil's "GameStart" state; for controls and animation events.</summary>
    public void InGameStart() => animator?.Play(Hash_GameStart);

    private static float FadeSeconds(PopupParamData? data) => data is LoadingPopupData loading ? loading.duration : DefaultFadeSeconds;
}
