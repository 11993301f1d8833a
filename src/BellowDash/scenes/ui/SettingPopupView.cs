/*
 * Builds two popups on the shared PopupFrame: the settings card and the account-deletion prompt.
 * Each builder lays out its controls first and then adds the popup component to the frame's root,
 * filling its fields with the finished parts. The settings popup also gets an Animator on that
 * root, whose "Show" and "Hide" states move the frame's "Backdrop" and "Content" objects by name
 * and raise an event as they finish. Except for the music switch, whose click handlers are
 * attached here, the builders only hand the buttons over to the popup components.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Scenes.Ui;

/// <summary>
/// The settings card: on the left three switches (sound, music, vibration) each with its "off" badge, the player's
/// id with its copy button, the privacy options and the delete-account row; on the right the connect account
/// block; a toast at the foot of the screen after a copy. Its own animator plays "Show" and "Hide" and tells the popup
/// when each has ended. The account-deletion prompt beside it.
/// </summary>
public static class SettingPopupView
{
    /// <summary>
    /// Sets both the last scale keyframe of "Show" and the time of its end event, so changing it
    /// keeps the two together; HideSeconds does the same for "Hide". The fade-in keys at 0.2 s are
    /// separate and need to stay within this length.
    /// </summary>
    public const float ShowSeconds = 0.3f;
    public const float HideSeconds = 0.2f;
    public const string CopiedText = "Copied to the clipboard";

    /// <summary>
    /// Anchor at the middle of the parent's top edge: x offsets run from the centre line, and
    /// negative y goes down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    public static SettingPopUp Build(Transform parent)
    {
        var frame = PopupFrame.Create(Key.Popup.Setting, parent, new Vector2(1760f, 960f));
        var card = frame.Card;
        UiFactory.Label("Heading", card, Top, new Vector2(0f, -75f), new Vector2(800f, 90f), "Settings", UiStyle.Title, UiStyle.Ink);
        var close = UiFactory.Button("CloseButton", card, new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(104f, 104f), string.Empty,
            ButtonStyle.Secondary, icon: IconKind.Close);

        // Left: the game's own options; the delete-account row's place in it depends on the privacy button above it.
        var options = UiFactory.Rect("Options", card, Top, new Vector2(-430f, -540f), new Vector2(820f, 800f));
        // Centres 270 apart with buttons 250 wide leave a gap of 20 between neighbouring switches.
        var (sfx, sfxOff) = Switch("SfxButton", options, -270f, "Sound");
        var (bgm, bgmOff) = Switch("BgmButton", options, 0f, "Music");
        var (haptic, hapticOff) = Switch("HapticButton", options, 270f, "Vibration");

        UiFactory.Label("UidCaption", options, Top, new Vector2(-250f, -255f), new Vector2(300f, 50f), "Player ID", UiStyle.Caption, UiStyle.InkSoft,
            "Bold", TextAnchor.MiddleLeft);
        var uidRow = UiFactory.Rect("UidRow", options, Top, new Vector2(6f, -330f), new Vector2(800f, 100f));
        UiFactory.Image(uidRow, UiStyle.CreamDark, cornerRadius: 24f);
        // Holds only the prefix at build time; the label is passed to the popup as uidText.
        // Measured from centred rectangles, it spans 20 to 550 of the 800 wide row, and the copy
        // button begins at 565.
        var uid = UiFactory.Label("UidText", uidRow, new Vector2(0f, 0.5f), new Vector2(285f, 0f), new Vector2(530f, 80f), SettingPopUp.UidPrefix,
            UiStyle.Caption, UiStyle.Ink, "Bold", TextAnchor.MiddleLeft);
        var copy = UiFactory.Button("CopyButton", uidRow, new Vector2(1f, 0.5f), new Vector2(-125f, 0f), new Vector2(220f, 84f), "Copy",
            ButtonStyle.Secondary, UiStyle.Body);

        var privacy = UiFactory.Button("PrivacyButton", options, Top, new Vector2(6f, -560f), new Vector2(560f, 100f), "Privacy options",
            ButtonStyle.Secondary, UiStyle.Body);
        // The button sits in a row of its own size, so moving the row moves the button with it.
        // The popup receives the row as deleteAccountRect, and it starts at the position meant for
        // a layout without the privacy button.
        var deleteRow = UiFactory.Rect("DeleteAccount", options, Top, SettingPopUp.DeleteAccountPositionWithoutPrivacy, new Vector2(560f, 100f));
        var delete = UiFactory.Button("DeleteAccountButton", deleteRow, UiFactory.Center, Vector2.Zero, new Vector2(560f, 100f), "Delete account",
            ButtonStyle.Primary, UiStyle.Body);

        // Right: the connect account block, signing in to or out of the account from here.
        var account = UiFactory.Rect("Account", card, Top, new Vector2(430f, -500f), new Vector2(860f, 620f));
        UiFactory.Image(account, UiStyle.CreamDark.WithAlpha(0.6f), cornerRadius: 32f);
        // Built as a link from a guest account and without a guest button, since this block is
        // reached from inside the game's settings.
        var connectView = ConnectScreens.BuildView(account, Vector2.Zero, isLinkFromGuest: true, withGuestButton: false);

        // Parented to the root and not to the content, so the card's scaling and fading leave the
        // toast alone. Being created after the content, it also comes later among the root's
        // children.
        var toastRect = UiFactory.Rect("Toast", frame.Root, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(640f, 96f));
        UiFactory.Image(toastRect, UiStyle.Ink.WithAlpha(0.9f), cornerRadius: 48f);
        UiFactory.Label(UiFactory.Fill("Text", toastRect), CopiedText, UiStyle.Body, UiStyle.White, "Bold");
        var toast = toastRect.SceneObject.AddComponent<CanvasGroup>();

        // The tracks name "Backdrop" and "Content", which are direct children of the root, so the
        // animator has to sit there. It is added before SettingPopUp and not assigned to a field,
        // so it is already on the shared object when the popup is created.
        frame.Root.SceneObject.AddComponent<Animator>(a =>
        {
            // Unscaled time lets the popup open and close even while the game's time scale is
            // zero.
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.Controller = Controller();
        });
        var popup = frame.Root.SceneObject.AddComponent<SettingPopUp>(p =>
        {
            p.popUpCanvasGroup = frame.Content;
            p.popUpBackImage = frame.Backdrop;
            p.backImageButton = frame.BackdropButton;
            p.closeButton = close;
            p.sfxButton = sfx;
            p.sfxOffImage = sfxOff;
            p.bgmButton = bgm;
            p.bgmOffImage = bgmOff;
            p.hapticButton = haptic;
            p.hapticOffImage = hapticOff;
            p.privacyOptionButton = privacy;
            p.uidText = uid;
            p.uidCopyButton = copy;
            p.toastMessage = toast;
            p.velmoConnectView = connectView;
            p.deleteAccountButton = delete;
            p.deleteAccountRect = deleteRow;
        });

        // The music follows the scene's own switch: click sound, then the toggle.
        bgm.OnClick.AddListener(popup.OnClickSound);
        // Listeners are added after the click sound's, and both need the popup instance, which is
        // why they are attached only once it exists.
        bgm.OnClick.AddListener(popup.OnClickBGMButton);
        // Runs after the initialiser above has filled in the music button and its "OFF" badge.
        popup.RefreshBGM();
        return popup;
    }

    public static DeleteAccountPopup BuildDeleteAccount(Transform parent)
    {
        // With backdropCloses false the frame still dims the screen but creates no backdrop
        // button, so BackdropButton is null and is not assigned below. A click outside the card
        // does nothing; the player has to choose one of the two buttons.
        var frame = PopupFrame.Create(Key.Popup.DeleteAccount, parent, new Vector2(980f, 560f), backdropCloses: false);
        var card = frame.Card;
        UiFactory.Label("Heading", card, Top, new Vector2(0f, -80f), new Vector2(860f, 80f), "Delete account", UiStyle.Title, UiStyle.Ink);
        UiFactory.Label("Content", card, UiFactory.Center, new Vector2(0f, 30f), new Vector2(860f, 200f),
            "You will be signed out of your account on this device.\nYour records stay safe for your next sign-in.", UiStyle.Body, UiStyle.InkSoft, "Bold");
        var cancel = UiFactory.Button("CancelButton", card, new Vector2(0.5f, 0f), new Vector2(-220f, 95f), new Vector2(380f, 110f), "Cancel", ButtonStyle.Secondary);
        var confirm = UiFactory.Button("ConfirmButton", card, new Vector2(0.5f, 0f), new Vector2(220f, 95f), new Vector2(380f, 110f), "Sign out", ButtonStyle.Primary);
        return frame.Root.SceneObject.AddComponent<DeleteAccountPopup>(p =>
        {
            p.popUpCanvasGroup = frame.Content;
            p.popUpBackImage = frame.Backdrop;
            p.confirmButton = confirm;
            p.cancelButton = cancel;
        });
    }

    /// <summary>A switch with its name, and a coral "OFF" badge on its corner that shows while it is off.</summary>
    private static (Button Button, SceneObject OffMarker) Switch(string name, RectTransform card, float x, string caption)
    {
        var button = UiFactory.Button(name, card, Top, new Vector2(x, -90f), new Vector2(250f, 150f), caption, ButtonStyle.Secondary, UiStyle.Body);
        // Anchored to the button's top right corner as its child, so it follows the button. Its
        // SceneObject is returned so that the popup can show or hide the badge with its text as
        // one.
        var badge = UiFactory.Rect("OffImage", button.Transform, new Vector2(1f, 1f), new Vector2(-20f, -8f), new Vector2(96f, 52f));
        var image = UiFactory.Image(badge, UiStyle.Coral, cornerRadius: 26f);
        image.OutlineColor = UiStyle.Ink;
        image.OutlineWidth = 4f;
        UiFactory.Label(UiFactory.Fill("Text", badge), "OFF", 30f, UiStyle.White);
        return (button, badge.SceneObject);
    }

    /// <summary>
    /// "Hide" starts from the values "Show" ends on (scale 1, alpha 1, the backdrop at
    /// PopUp.BackdropAlpha), so closing a fully opened popup begins without a jump. Opening grows
    /// the card from 0.6 with a slight overshoot; closing shrinks it only to 0.8, as the fade
    /// removes it by then.
    /// </summary>
    private static AnimatorController Controller()
    {
        // Shortens keyframes that need an ease. The ease is written on the key a movement starts
        // from, so final keys keep the linear default.
        static AnimatorKeyframe K(float time, float value, Ease ease = Ease.Linear) => new(time, value, ease);

        return new AnimatorController()
            .Add(new AnimatorState("Show")
                .Track("Backdrop", AnimatedProperty.Alpha, (0f, 0f), (0.2f, PopUp.BackdropAlpha))
                .Track("Content", AnimatedProperty.Scale, K(0f, 0.6f, Ease.OutBack), K(ShowSeconds, 1f))
                .Track("Content", AnimatedProperty.Alpha, (0f, 0f), (0.2f, 1f))
                .Event(ShowSeconds, SettingPopUp.EndOpenEvent))
            .Add(new AnimatorState("Hide")
                .Track("Backdrop", AnimatedProperty.Alpha, (0f, PopUp.BackdropAlpha), (HideSeconds, 0f))
                .Track("Content", AnimatedProperty.Scale, K(0f, 1f, Ease.InBack), K(HideSeconds, 0.8f))
                .Track("Content", AnimatedProperty.Alpha, (0f, 1f), (HideSeconds, 0f))
                .Event(HideSeconds, SettingPopUp.EndCloseEvent));
    }
}
