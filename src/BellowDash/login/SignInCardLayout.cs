using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.Scenes.Ui;

namespace Velmo.Login;

/// <summary>
/// Keeps the login's sign-in card and the title art apart: while the card is shown the logo waits high above it and
/// the progress line hides behind it; when the card goes, both come back.
/// </summary>
public class SignInCardLayout : Component
{
    private static readonly int SignIn = Animator.StringToHash(TitleLoadPanelView.SignInState);
    private static readonly int SignInEnd = Animator.StringToHash(TitleLoadPanelView.SignInEndState);

    public TitleLoadPanel? titleLoadPanel;

    private bool shown;

    protected override void OnEnable()
    {
        shown = true;
        titleLoadPanel?.animator?.Play(SignIn, 0f);
    }

    protected override void OnDisable()
    {
        if (shown && titleLoadPanel is { IsDestroyed: false, animator: { IsDestroyed: false } animator })
        {
            animator.Play(SignInEnd, 0f);
        }

        shown = false;
    }
}
