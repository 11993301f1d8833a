using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Scenes.Ui;

/// <summary>
/// Builds the connect layer: one persistent object with its services, and a canvas of its own above the scenes
/// holding the six connect popups and the loading overlay. The connect view is built into whichever host shows it.
/// </summary>
public static class ConnectScreens
{
    public const string ObjectName = "VelmoConnect";

    /// <summary>Connect popups draw above the scenes and the global popups; the overlay above them.</summary>
    public const int CanvasOrder = 60;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static SceneObject Create()
    {
        var root = CreateManagers();
        BuildScreens(root);
        return root;
    }

    /// <summary>The persistent object with the connect services, no screens yet; they look their screens up when first used.</summary>
    public static SceneObject CreateManagers()
    {
        var root = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<VCManagerTable>();
        root.AddComponent<GlobalHttpManager>();
        root.AddComponent<VCLocalizeManager>();
        root.AddComponent<GlobalAuthManager>();
        root.AddComponent<VCManager>();
        root.AddComponent<VCUIManager>();
        return root;
    }

    /// <summary>The connect canvas: its six popups and the loading overlay.</summary>
    public static void BuildScreens(SceneObject root)
    {
        var canvas = UiFactory.Canvas("ConnectCanvas", CanvasOrder, root.Transform);
        var popups = UiFactory.Fill("ConnectPopups", canvas.Transform);
        BuildVelmoConnectPopup(popups);
        BuildSetNicknamePopup(popups);
        BuildChangeNicknamePopup(popups);
        BuildAlreadyLinkedPopup(popups);
        BuildVelmoLogoutPopup(popups);
        BuildDuplicateLoginPopup(popups);
        BuildLoading(canvas.Transform, root);
    }

    /// <summary>
    /// The sign-in block: a heading, the provider button while signed out, and the linked state with a log-out button
    /// while signed in; an optional guest button and a hint about the reward for linking.
    /// </summary>
    public static VelmoConnectView BuildView(Transform parent, Vector2 position, bool isLinkFromGuest, bool withGuestButton)
    {
        var rect = UiFactory.Rect("VelmoConnectView", parent, UiFactory.Center, position, new Vector2(860f, 520f));
        var header = Label("Header", rect, Top, new Vector2(0f, -50f), new Vector2(800f, 80f), UiStyle.Title, UiStyle.Ink, VCFontType.VCExtraBold);

        var loginObj = UiFactory.Rect("LoginButtons", rect, UiFactory.Center, new Vector2(0f, -10f), new Vector2(860f, 300f));
        var google = UiFactory.Button("GoogleButton", loginObj, UiFactory.Center, new Vector2(0f, 60f), new Vector2(640f, 120f), " ", ButtonStyle.Primary, UiStyle.Subtitle);
        var googleText = Caption(google);
        var apple = UiFactory.Button("AppleButton", loginObj, UiFactory.Center, new Vector2(0f, -80f), new Vector2(640f, 120f), " ", ButtonStyle.Secondary, UiStyle.Subtitle);
        var appleText = Caption(apple);
        Button? guest = null;
        if (withGuestButton)
        {
            guest = UiFactory.Button("GuestButton", loginObj, UiFactory.Center, new Vector2(0f, -80f), new Vector2(640f, 110f), " ", ButtonStyle.Secondary, UiStyle.Body);
        }

        var linkedObj = UiFactory.Rect("LinkedButtons", rect, UiFactory.Center, new Vector2(0f, -10f), new Vector2(860f, 300f));
        var badge = UiFactory.Rect("LinkedBadge", linkedObj, UiFactory.Center, new Vector2(0f, 70f), new Vector2(640f, 110f));
        UiFactory.Image(badge, UiStyle.CreamDark, cornerRadius: 24f);
        var check = UiFactory.Rect("Check", badge, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(56f, 56f));
        UiFactory.Image(check, UiStyle.Teal, cornerRadius: 28f);
        var linkedText = Label("Text", badge, UiFactory.Center, new Vector2(30f, 0f), new Vector2(520f, 90f), UiStyle.Body, UiStyle.Ink, VCFontType.VCBold);
        linkedText.Value = "Velmo Connect";
        var logout = UiFactory.Button("LogoutButton", linkedObj, UiFactory.Center, new Vector2(0f, -80f), new Vector2(480f, 110f), " ", ButtonStyle.Secondary, UiStyle.Body);
        var logoutText = Caption(logout);

        var reward = UiFactory.Rect("LinkRewardInfo", rect, Bottom, new Vector2(0f, 40f), new Vector2(760f, 64f));
        UiFactory.Image(reward, Palette.GoldLight, cornerRadius: 32f);
        var rewardText = Label("Text", reward, UiFactory.Center, Vector2.Zero, new Vector2(720f, 56f), UiStyle.Caption, UiStyle.Ink, VCFontType.VCBold);
        var guestText = guest is null ? null : Caption(guest);

        return rect.SceneObject.AddComponent<VelmoConnectView>(v =>
        {
            v.loginAosButton = google;
            v.loginAosButtonObj = google.SceneObject;
            v.loginIosButton = apple;
            v.loginIosButtonObj = apple.SceneObject;
            v.loginGuestButton = guest;
            v.logoutButton = logout;
            v.linkedButtonObj = linkedObj.SceneObject;
            v.loginButtonObj = loginObj.SceneObject;
            v.linkRewardInfoObj = reward.SceneObject;
            v.headerText = header;
            v.aosLoginText = googleText;
            v.iosLoginText = appleText;
            v.isLinkFromGuest = isLinkFromGuest;
            v.logoutText = logoutText;
            v.guestText = guestText;
            v.linkRewardText = rewardText;
        });
    }

    private static void BuildVelmoConnectPopup(Transform parent)
    {
        var frame = Frame(nameof(VelmoConnectPopup), parent, new Vector2(1080f, 820f));
        var close = CloseButton(frame.Card);
        var view = BuildView(frame.Card, new Vector2(0f, 40f), isLinkFromGuest: true, withGuestButton: false);
        var description = Label("Description", frame.Card, Bottom, new Vector2(0f, 90f), new Vector2(940f, 120f), UiStyle.Body, UiStyle.InkSoft, VCFontType.VCBold);
        Attach<VelmoConnectPopup>(frame, close, p =>
        {
            p.velmoConnectView = view;
            p.descriptionText = description;
        });
    }

    private static void BuildSetNicknamePopup(Transform parent)
    {
        var frame = Frame(nameof(SetNicknamePopup), parent, new Vector2(1100f, 660f), backdropCloses: false);
        var card = frame.Card;
        var description = Label("Description", card, Top, new Vector2(0f, -110f), new Vector2(960f, 150f), UiStyle.Body, UiStyle.Ink, VCFontType.VCExtraBold);

        var well = UiFactory.Rect("NicknameField", card, UiFactory.Center, new Vector2(0f, 20f), new Vector2(760f, 120f));
        UiFactory.Image(well, UiStyle.White, cornerRadius: 24f, raycastTarget: true).OutlineColor = UiStyle.Ink;
        well.SceneObject.GetComponent<Image>()!.OutlineWidth = 5f;
        var edit = well.SceneObject.AddComponent<Button>(b => b.Colors = UiStyle.Untinted);
        var fake = Label("Text", UiFactory.Fill("TextArea", well), Vector2.Zero, Vector2.Zero, Vector2.Zero, UiStyle.Subtitle, UiStyle.Ink, VCFontType.VCBold);
        ((RectTransform)fake.Transform).Stretch();
        var input = well.SceneObject.AddComponent<InputField>(f => f.TextComponent = fake);

        var warning = Label("Warning", card, UiFactory.Center, new Vector2(0f, -75f), new Vector2(900f, 60f), UiStyle.Body, UiStyle.Coral, VCFontType.VCBold);

        var change = UiFactory.Button("ChangeButton", card, Bottom, new Vector2(0f, 105f), new Vector2(420f, 120f), " ", ButtonStyle.Primary);
        var changeImage = change.SceneObject.GetComponent<Image>()!;
        var okTexts = new List<Text>();
        var disabled = UiFactory.Fill("Disabled", change.Transform);
        UiFactory.Image(disabled, Color.White).Sprite = ArtKit.Button(ButtonStyle.Disabled, pressed: false);
        disabled.SceneObject.GetComponent<Image>()!.Type = ImageType.Sliced;
        okTexts.Add(ButtonCaption(disabled, UiStyle.White));
        var enabled = UiFactory.Fill("Enabled", change.Transform);
        okTexts.Add(ButtonCaption(enabled, UiStyle.White));
        okTexts.Add(Caption(change));
        var scale = change.SceneObject.AddComponent<ControlScaleOnClick>();

        Attach<SetNicknamePopup>(frame, null, p =>
        {
            p.nicknameInput = input;
            p.nicknameFakeText = fake;
            p.changeButton = change;
            p.changeButtonImage = changeImage;
            p.editButton = edit;
            p.impossibleText = warning;
            p.possibleButtonColor = Color.White;
            p.impossibleButtonColor = Color.FromHex("#B8B0C4");
            p.changeButtonScale = scale;
            p.descriptionText = description;
            p.okTexts = okTexts;
            p.disableButtonObj = disabled.SceneObject;
            p.enableButtonObj = enabled.SceneObject;
        });
    }

    private static void BuildChangeNicknamePopup(Transform parent)
    {
        var frame = Frame(nameof(ChangeNicknamePopup), parent, new Vector2(1100f, 760f));
        var card = frame.Card;
        var close = CloseButton(card);
        var plate = UiFactory.Rect("NicknamePlate", card, Top, new Vector2(0f, -120f), new Vector2(640f, 110f));
        UiFactory.Image(plate, UiStyle.CreamDark, cornerRadius: 24f);
        var nickname = Label("Nickname", plate, UiFactory.Center, Vector2.Zero, new Vector2(600f, 90f), UiStyle.Title, UiStyle.Ink, VCFontType.VCExtraBold);

        SceneObject Block(string name, int lines, List<Text> texts)
        {
            var block = UiFactory.Rect(name, card, UiFactory.Center, new Vector2(0f, -10f), new Vector2(960f, 300f));
            var height = 300f / lines;
            for (var i = 0; i < lines; i++)
            {
                texts.Add(Label("Line" + i, block, Top, new Vector2(0f, -height * (i + 0.5f)), new Vector2(960f, height - 8f),
                    i == 0 ? UiStyle.Subtitle : UiStyle.Body, i == 0 ? UiStyle.Ink : UiStyle.InkSoft, i == 0 ? VCFontType.VCExtraBold : VCFontType.VCBold));
            }

            return block.SceneObject;
        }

        var en = new List<Text>();
        var kr = new List<Text>();
        var jp = new List<Text>();
        var enObj = Block("EnglishDescription", 3, en);
        var krObj = Block("KoreanDescription", 2, kr);
        var jpObj = Block("JapaneseDescription", 2, jp);
        var change = UiFactory.Button("ChangeButton", card, Bottom, new Vector2(0f, 105f), new Vector2(560f, 120f), " ", ButtonStyle.Primary);
        var changeText = Caption(change);
        Attach<ChangeNicknamePopup>(frame, close, p =>
        {
            p.changeButton = change;
            p.changeButtonText = changeText;
            p.nicknameText = nickname;
            p.enDescriptionObj = enObj;
            p.krDescriptionObj = krObj;
            p.jpDescriptionObj = jpObj;
            p.enDescriptionTexts = en;
            p.krDescriptionTexts = kr;
            p.jpDescriptionTexts = jp;
        });
    }

    private static void BuildAlreadyLinkedPopup(Transform parent)
    {
        var frame = Frame(nameof(AlreadyLinkedPopup), parent, new Vector2(1100f, 700f), backdropCloses: false);
        var card = frame.Card;
        var plate = UiFactory.Rect("NicknamePlate", card, Top, new Vector2(0f, -110f), new Vector2(640f, 110f));
        UiFactory.Image(plate, UiStyle.CreamDark, cornerRadius: 24f);
        var nickname = Label("Nickname", plate, UiFactory.Center, Vector2.Zero, new Vector2(600f, 90f), UiStyle.Title, UiStyle.Ink, VCFontType.VCExtraBold);
        var description = Label("Description", card, UiFactory.Center, new Vector2(0f, 40f), new Vector2(960f, 120f), UiStyle.Subtitle, UiStyle.Ink, VCFontType.VCExtraBold);
        var sub = Label("SubDescription", card, UiFactory.Center, new Vector2(0f, -70f), new Vector2(960f, 100f), UiStyle.Body, UiStyle.InkSoft, VCFontType.VCBold);
        var cancel = UiFactory.Button("CancelButton", card, Bottom, new Vector2(-230f, 105f), new Vector2(400f, 120f), " ", ButtonStyle.Secondary);
        var login = UiFactory.Button("LoginButton", card, Bottom, new Vector2(230f, 105f), new Vector2(400f, 120f), " ", ButtonStyle.Primary);
        var cancelText = Caption(cancel);
        var loginText = Caption(login);
        Attach<AlreadyLinkedPopup>(frame, null, p =>
        {
            p.nicknameText = nickname;
            p.descriptionText = description;
            p.subDescriptionText = sub;
            p.loginButton = login;
            p.loginButtonText = loginText;
            p.cancelButton = cancel;
            p.cancelButtonText = cancelText;
        });
    }

    private static void BuildVelmoLogoutPopup(Transform parent)
    {
        var frame = Frame(nameof(VelmoLogoutPopup), parent, new Vector2(1040f, 680f));
        var card = frame.Card;
        var title = Label("Title", card, Top, new Vector2(0f, -85f), new Vector2(900f, 90f), UiStyle.Title, UiStyle.Ink, VCFontType.VCExtraBold);
        var plate = UiFactory.Rect("NicknamePlate", card, UiFactory.Center, new Vector2(0f, 80f), new Vector2(600f, 100f));
        UiFactory.Image(plate, UiStyle.CreamDark, cornerRadius: 24f);
        var nickname = Label("Nickname", plate, UiFactory.Center, Vector2.Zero, new Vector2(560f, 84f), UiStyle.Subtitle, UiStyle.Ink, VCFontType.VCExtraBold);
        var description = Label("Description", card, UiFactory.Center, new Vector2(0f, -55f), new Vector2(900f, 130f), UiStyle.Body, UiStyle.InkSoft, VCFontType.VCBold);
        var cancel = UiFactory.Button("CancelButton", card, Bottom, new Vector2(-220f, 100f), new Vector2(380f, 120f), " ", ButtonStyle.Secondary);
        var logout = UiFactory.Button("LogoutButton", card, Bottom, new Vector2(220f, 100f), new Vector2(380f, 120f), " ", ButtonStyle.Primary);
        var cancelText = Caption(cancel);
        var logoutText = Caption(logout);
        Attach<VelmoLogoutPopup>(frame, null, p =>
        {
            p.nicknameText = nickname;
            p.titleText = title;
            p.descriptionText = description;
            p.logoutButton = logout;
            p.logoutButtonText = logoutText;
            p.cancelButton = cancel;
            p.cancelButtonText = cancelText;
        });
    }

    private static void BuildDuplicateLoginPopup(Transform parent)
    {
        var frame = Frame(nameof(DuplicateLoginPopup), parent, new Vector2(1000f, 560f), backdropCloses: false);
        var card = frame.Card;
        UiFactory.Label("Mark", card, Top, new Vector2(0f, -90f), new Vector2(120f, 120f), "!", UiStyle.Display, UiStyle.Coral);
        var description = Label("Description", card, UiFactory.Center, new Vector2(0f, 10f), new Vector2(880f, 180f), UiStyle.Body, UiStyle.Ink, VCFontType.VCExtraBold);
        var ok = UiFactory.Button("OkButton", card, Bottom, new Vector2(0f, 100f), new Vector2(380f, 120f), " ", ButtonStyle.Primary);
        var okText = Caption(ok);
        Attach<DuplicateLoginPopup>(frame, ok, p =>
        {
            p.descriptionText = description;
            p.okButtonText = okText;
        });
    }

    private static void BuildLoading(Transform canvas, SceneObject services)
    {
        var root = UiFactory.Fill("ConnectLoading", canvas);
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        var fade = UiFactory.Image(UiFactory.Fill("Fade", root), UiStyle.Dim, raycastTarget: true);
        var spinner = UiFactory.Rect("Spinner", root, UiFactory.Center, Vector2.Zero, new Vector2(140f, 140f));
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.Tau / 8f;
            var dot = UiFactory.Rect("Dot" + i, spinner, UiFactory.Center, new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 52f, new Vector2(26f, 26f));
            UiFactory.Image(dot, UiStyle.Gold.WithAlpha(0.25f + 0.75f * (8 - i) / 8f), cornerRadius: 13f);
        }

        root.SceneObject.AddComponent<Animator>(a =>
        {
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.Controller = new AnimatorController { DefaultState = "Spin" }
                .Add(new AnimatorState("Spin", loop: true).Track("Spinner", AnimatedProperty.Rotation, (0f, 0f), (1f, -360f)));
        });
        var waiting = UiFactory.Rect("Waiting", root, UiFactory.Center, new Vector2(0f, -210f), new Vector2(900f, 220f), active: false);
        var hint = UiFactory.Label("Hint", waiting, new Vector2(0.5f, 1f), new Vector2(0f, -35f), new Vector2(900f, 70f),
            "Finish the sign-in in your browser", UiStyle.Body, UiStyle.White, "Bold");
        hint.OutlineColor = UiStyle.Ink;
        hint.OutlineWidth = 3f;
        var cancel = UiFactory.Button("CancelButton", waiting, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(360f, 110f), "Cancel",
            ButtonStyle.Secondary, UiStyle.Body);
        services.AddComponent<VCLoadingManager>(l =>
        {
            l.loadingObj = root.SceneObject;
            l.canvasGroup = group;
            l.fadeImage = fade;
            l.cancelObj = waiting.SceneObject;
            l.cancelButton = cancel;
        });
    }

    private static PopupFrame Frame(string name, Transform parent, Vector2 size, bool backdropCloses = true)
    {
        var frame = PopupFrame.Create(name, parent, size, backdropCloses: backdropCloses);
        if (frame.Backdrop is { } backdrop)
        {
            backdrop.Color = UiStyle.Dim.WithAlpha(0.7f);
        }

        return frame;
    }

    private static void Attach<T>(PopupFrame frame, Button? close, Action<T> wire)
        where T : BasePopup, new()
    {
        frame.Root.SceneObject.AddComponent<T>(p =>
        {
            p.uiCanvasGroup = frame.Content;
            p.popUpTrans = frame.Content.Transform;
            p.closeFadePanelButton = frame.BackdropButton;
            p.closeButton = close;
            wire(p);
        });
    }

    private static Button CloseButton(RectTransform card) =>
        UiFactory.Button("CloseButton", card, new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(104f, 104f), string.Empty, ButtonStyle.Secondary, icon: IconKind.Close);

    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, VCFontType fontType)
    {
        var text = UiFactory.Label(name, parent, anchor, position, size, string.Empty, fontSize, color, fontType == VCFontType.VCExtraBold ? "ExtraBold" : "Bold");
        text.SceneObject.AddComponent<VCFontChangerUGUI>(f => f.fontType = fontType);
        return text;
    }

    /// <summary>The caption of a kit button, switched to the connect language's face.</summary>
    private static Text Caption(Button button)
    {
        var text = button.GetComponentInChildren<Text>(includeInactive: true)!;
        text.SceneObject.AddComponent<VCFontChangerUGUI>(f => f.fontType = VCFontType.VCExtraBold);
        return text;
    }

    private static Text ButtonCaption(RectTransform face, Color color)
    {
        var label = Label("Label", face, UiFactory.Center, new Vector2(0f, ButtonPainter.Lip * 0.5f), new Vector2(360f, 90f), UiStyle.Subtitle, color, VCFontType.VCExtraBold);
        label.OutlineColor = UiStyle.Ink;
        label.OutlineWidth = 3f;
        return label;
    }
}
