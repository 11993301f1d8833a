/*
 * Shows the player's settings and applies each switch at once to the sound, data or haptic
 * manager, then redraws its "off" image from the stored state. Unlike the base popup it does not
 * tween itself: OpenPopUp and ClosePopUp only start an animator state, and the animator's end
 * events, received in OnAnimatorEvent, raise the open and close events that the popup controller's
 * stack follows. Init must run first, since it finds the animator and wires the buttons. The copy
 * toast runs as a routine of its own, held in toastRoutine so that a new copy or a close can stop
 * it.
 */
using System.Collections;
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;
using Velmo.InGame.Manager;
using Velmo.Login;

namespace Velmo.Common;

/// <summary>
/// The in-game settings: sound, music and vibration switches, the player's id with a copy button, the privacy
/// options, the connect account view, and the way to account deletion. It plays its own "Show" and "Hide" states
/// and joins and leaves the popup stack from their end events.
/// </summary>
public class SettingPopUp : PopUp, IAnimatorEventReceiver
{
    public const string UidPrefix = "UID: ";
    public const string EndOpenEvent = "OnEndOpenPopup";
    public const string EndCloseEvent = "OnEndClosePopup";
    public const float ToastFadeSeconds = 0.5f;
    public const float ToastHoldSeconds = 2f;
    public const float DeleteAccountDelaySeconds = 0.1f;

    /// <summary>
    /// The two places differ by 73 units in y; Init picks one by whether the privacy options can be
    /// opened.
    /// </summary>
    public static readonly Vector2 DeleteAccountPositionWithPrivacy = new(6f, -737f);
    public static readonly Vector2 DeleteAccountPositionWithoutPrivacy = new(6f, -664f);

    public static readonly int Hash_Show = Animator.StringToHash("Show");
    public static readonly int Hash_Hide = Animator.StringToHash("Hide");

    public Button? bgmButton;
    public SceneObject? bgmOffImage;
    public Button? sfxButton;
    public SceneObject? sfxOffImage;
    public Button? hapticButton;
    public SceneObject? hapticOffImage;
    public Button? privacyOptionButton;
    public Text? uidText;
    public Button? uidCopyButton;
    public CanvasGroup? toastMessage;
    public Component? velmoConnectView;
    public Button? deleteAccountButton;
    public RectTransform? deleteAccountRect;

    private Animator? animator;
    private Routine? toastRoutine;

    public bool IsToastShowing => toastMessage is { SceneObject.ActiveSelf: true };

    /// <summary>
    /// Null when there is no sound manager; the switches then do nothing and the refresh methods
    /// show the "off" images.
    /// </summary>
    private static GlobalSoundManager? Sound => GlobalManagerTable.SoundManager;

    private static bool CanOpenPrivacyOptions => LoginPartners.Consent.CanOpenPrivacyOptionForm();

    public override void Init()
    {
        if (isInit)
        {
            return;
        }

        animator = GetComponentInChildren<Animator>(includeInactive: true);
        Wire(sfxButton, OnClickSound, OnClickSFXButton);
        Wire(hapticButton, OnClickSound, OnClickHapticButton);
        Wire(uidCopyButton, OnClickSound, OnClickCopyUid);
        if (privacyOptionButton is not null)
        {
            Wire(privacyOptionButton, OnClickSound, OnClickPrivacyButton);
            privacyOptionButton.SceneObject.SetActive(CanOpenPrivacyOptions);
        }

        Wire(deleteAccountButton, OnClickDeleteAccount, OnClickSound);
        if (deleteAccountRect is not null)
        {
            deleteAccountRect.AnchoredPosition = CanOpenPrivacyOptions ? DeleteAccountPositionWithPrivacy : DeleteAccountPositionWithoutPrivacy;
            deleteAccountRect.SceneObject.SetActive(LoginPartners.Connect.IsSignIn);
        }

        RefreshSFX();
        RefreshHaptic();
        toastMessage?.SceneObject.SetActive(false);
        // The base call comes last: it sets isInit, wires the close and backdrop buttons, and
        // deactivates the object until the first open.
        base.Init();
    }

    /// <summary>
    /// The parameter is ignored. There is no IsOpen check as in the base, so a call while open
    /// refreshes everything and plays "Show" again; the controller's duplicate check keeps the
    /// second open event from pushing the popup twice.
    /// </summary>
    public override void OpenPopUp(PopupParamData? data)
    {
        // Consent, sound and sign-in state may have changed since Init or the last open, so they
        // are read again here.
        privacyOptionButton?.SceneObject.SetActive(CanOpenPrivacyOptions);
        RefreshSFX();
        RefreshBGM();
        RefreshHaptic();
        if (uidText is not null)
        {
            uidText.SceneObject.SetActive(IsUidShown);
            uidText.Value = UidPrefix + Const.GetUid;
        }

        // Nothing to copy while no id is shown: a guest's is hidden, and there is none before the sign-in.
        if (uidCopyButton is not null)
        {
            uidCopyButton.Interactable = UidToCopy is not null;
        }

        SceneObject.SetActive(true);
        animator?.Play(Hash_Show, 0f);
        // The account view gets two callbacks: the first loads the login scene, the second closes
        // this popup.
        LoginPartners.Connect.InitView(velmoConnectView, () => GlobalManagerTable.FlowManager?.LoadScene(SceneType.Login), () => ClosePopUp(null));
    }

    public override void ClosePopUp(PopupParamData? data)
    {
        // OpenPopUp does not reset the toast, so one left active here would reappear at the next
        // opening. The routine is stopped before the tween and the object, so that it cannot start
        // another fade.
        if (toastRoutine is not null)
        {
            toastRoutine.Stop();
            toastRoutine = null;
            if (toastMessage is not null)
            {
                Tweens.Kill(toastMessage);
                toastMessage.SceneObject.SetActive(false);
            }
        }

        // Only starts "Hide": the object stays active, and IsOpen true, until the end event
        // reaches OnEndClosePopup.
        animator?.Play(Hash_Hide, 0f);
    }

    /// <summary>End of "Show": the popup joins the stack.</summary>
    public void OnEndOpenPopup() => RaiseOpened();

    /// <summary>End of "Hide": the popup's object goes away and it leaves the stack.</summary>
    public void OnEndClosePopup()
    {
        SceneObject.SetActive(false);
        RaiseClosed();
    }

    /// <summary>
    /// Receives the events of the animation clips by name; the constants must match the names in
    /// the clips, and other names are ignored.
    /// </summary>
    public void OnAnimatorEvent(string name)
    {
        switch (name)
        {
            case EndOpenEvent:
                OnEndOpenPopup();
                break;
            case EndCloseEvent:
                OnEndClosePopup();
                break;
        }
    }

    public void OnClickSFXButton()
    {
        if (Sound is not { } sound)
        {
            return;
        }

        // Switches between silence and the manager's own maximum; a volume in between is not
        // remembered.
        sound.ChangeSFXVolume(sound.IsOnSFX() ? 0f : sound.maxVolumeSFX);
        RefreshSFX();
    }

    /// <summary>The music switch: the scene wires it, since the music is the scene's to play.</summary>
    public void OnClickBGMButton()
    {
        if (Sound is not { } sound)
        {
            return;
        }

        sound.ChangeBGMVolume(sound.IsOnBGM() ? 0f : sound.maxVolumeBGM);
        RefreshBGM();
    }

    /// <summary>
    /// The stored value is inverted: 0 means vibration on, 1 means off. With 1 stored, a click sets
    /// isOnHaptic to true, hides the "off" image and stores 0; the next click finds 0, sets it to
    /// false, shows the image and stores 1.
    /// </summary>
    public void OnClickHapticButton()
    {
        var data = GlobalManagerTable.DataManager;
        if (data is null)
        {
            return;
        }

        var activate = data.ActivateHaptic;
        if (HapticManager.Instance is { } haptic)
        {
            haptic.isOnHaptic = activate != 0;
        }

        hapticOffImage?.SetActive(activate == 0);
        data.ActivateHaptic = 1 - activate;
        RefreshHaptic();
    }

    public void OnClickPrivacyButton() => LoginPartners.Consent.OpenPrivacyOptionForm();

    /// <summary>The id the copy button puts on the clipboard: the shown one, or none.</summary>
    public static string? UidToCopy => IsUidShown ? Const.GetUid : null;

    /// <summary>
    /// Only a guest sign-in hides the id. With no manager or auth the comparison is null against
    /// Guest, which counts as shown; the copy button then still depends on the id itself not being
    /// null.
    /// </summary>
    private static bool IsUidShown => GlobalManagerTable.FirebaseManager?.Auth?.SignedInType != SignInType.Guest;

    public void OnClickCopyUid()
    {
        if (UidToCopy is not { } uid)
        {
            return;
        }

        Application.ClipboardText = uid;
        // A copy during a running toast restarts it, so two routines never fade the same group.
        toastRoutine?.Stop();
        toastRoutine = StartRoutine(ShowToast());
    }

    /// <summary>
    /// The confirmation opens on the in-game controller 0.1 s after this popup starts to hide. The
    /// delay runs on unscaled time, so it passes in a frozen game, and it has no target, so killing
    /// this popup's tweens does not cancel it.
    /// </summary>
    public void OnClickDeleteAccount()
    {
        ClosePopUp(null);
        Tweens.Sequence().SetIgnoreTimeScale().AppendInterval(DeleteAccountDelaySeconds)
            .OnComplete(() => InGameManagerTable.PopupController?.OpenPopUp(Key.Popup.DeleteAccount, null));
    }

    /// <summary>
    /// Comparing with true makes a missing sound manager count as off, so the "off" image shows.
    /// </summary>
    public void RefreshBGM() => bgmOffImage?.SetActive(Sound?.IsOnBGM() != true);

    private void RefreshSFX() => sfxOffImage?.SetActive(Sound?.IsOnSFX() != true);

    /// <summary>
    /// A missing data manager gives null, which differs from 0, so the "off" image shows then too.
    /// </summary>
    private void RefreshHaptic() => hapticOffImage?.SetActive(GlobalManagerTable.DataManager?.ActivateHaptic != 0);

    private IEnumerator ShowToast()
    {
        if (toastMessage is null)
        {
            yield break;
        }

        Tweens.Kill(toastMessage);
        toastMessage.Alpha = 0f;
        toastMessage.SceneObject.SetActive(true);
        // In: the fade, then half a second more; then the hold; out: the fade. 3.5 s in all.
        toastMessage.FadeTo(1f, ToastFadeSeconds);
        yield return new WaitForSeconds(ToastFadeSeconds);
        yield return new WaitForSeconds(ToastFadeSeconds);
        yield return new WaitForSeconds(ToastHoldSeconds);
        toastMessage.FadeTo(0f, ToastFadeSeconds);
        yield return new WaitForSeconds(ToastFadeSeconds);
        toastMessage.SceneObject.SetActive(false);
        toastRoutine = null;
    }

    /// <summary>
    /// Clears earlier listeners first, so wiring again does not double them; the listeners are
    /// added in the order given.
    /// </summary>
    private static void Wire(Button? button, params Action[] listeners)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        foreach (var listener in listeners)
        {
            button.OnClick.AddListener(listener);
        }
    }
}
