/*
 * Puts one consent question on screen at a time and hands the answer to whoever asked. GDPRManager
 * gives this view to the local consent platform as its presenter. Show fills in the texts and
 * keeps the callback; a click on either button goes through Answer, which hides the screen and
 * passes the choice on. The kept callback is also the open or closed state, so no separate flag
 * has to stay in step with it.
 */
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.Services.Consent;

namespace Velmo;

/// <summary>The consent form and the privacy-options form, drawn above the game; either answer closes it.</summary>
public class ConsentFormView : Component, IConsentFormPresenter
{
    public const string ConsentTitle = "Your privacy";
    public const string PrivacyTitle = "Privacy options";

    public const string ConsentBody =
        "Bellow Dash shows a short ad when you continue a run.\nMay we use your device id to pick ads that suit you?\nYou can change this any time in Settings.";

    public SceneObject? screen;
    public Text? titleText;
    public Text? bodyText;
    public Text? currentText;
    public Button? acceptButton;
    public Button? declineButton;

    private Action<ConsentChoice>? answered;

    public bool IsShowing => answered is not null;

    public ConsentFormKind Kind { get; private set; }

    public bool Show(ConsentFormKind kind, ConsentChoice? current, Action<ConsentChoice> onAnswered)
    {
        // A refused call changes nothing and drops the new callback, so the caller has to check
        // the result; a form already open keeps the callback it was shown with.
        if (IsShowing || screen is null)
        {
            return false;
        }

        Kind = kind;
        answered = onAnswered;
        if (titleText is not null)
        {
            titleText.Value = kind == ConsentFormKind.Consent ? ConsentTitle : PrivacyTitle;
        }

        if (bodyText is not null)
        {
            bodyText.Value = ConsentBody;
        }

        if (currentText is not null)
        {
            currentText.Value = current is null ? string.Empty
                : current.PersonalizedAds ? "Now: ads that suit you" : "Now: ads that use no personal data";
        }

        screen.SetActive(true);
        return true;
    }

    public void OnClickAccept() => Answer(new ConsentChoice(true));

    public void OnClickDecline() => Answer(new ConsentChoice(false));

    protected override void Awake()
    {
        acceptButton?.OnClick.AddListener(OnClickAccept);
        declineButton?.OnClick.AddListener(OnClickDecline);
        screen?.SetActive(false);
    }

    private void Answer(ConsentChoice choice)
    {
        var callback = answered;
        if (callback is null)
        {
            return;
        }

        // Cleared before the callback runs, so a second click finds null and does nothing, and the
        // callback may itself call Show without being refused.
        answered = null;
        screen?.SetActive(false);
        GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.DefaultButton, 1f, false);
        callback(choice);
    }
}
