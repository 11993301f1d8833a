using System.Collections;
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.Services.Auth;

namespace Velmo.Scenes.Ui;

/// <summary>
/// A scene showing one connect screen in one language, for looking at it and for screenshots: "Connect:SCREEN:LANG"
/// with SCREEN one of View, SetNickname (its warning shaking), ChangeNickname, AlreadyLinked, Logout, DuplicateLogin
/// and LANG one of EN, KR, JP. Nothing signs in: the screens show sample data.
/// </summary>
public static class ConnectShowcase
{
    public const string Prefix = "Connect:";

    /// <summary>Outside the game's own build indices.</summary>
    public const int BuildIndex = 101;

    public static readonly string[] Screens = ["View", "SetNickname", "ChangeNickname", "AlreadyLinked", "Logout", "DuplicateLogin"];

    public static bool IsShowcase(string sceneName) => sceneName.StartsWith(Prefix, StringComparison.Ordinal);

    public static void Start(World world, string sceneName)
    {
        var parts = sceneName.Split(':');
        var screen = parts.Length > 1 && Screens.Contains(parts[1]) ? parts[1] : "View";
        var language = parts.Length > 2 && Enum.TryParse<VCLanguageType>(parts[2], out var parsed) ? parsed : VCLanguageType.EN;
        // The showcase never signs in: its credential store lives and dies with the process.
        GlobalAuthManager.CredentialStore = new FileCredentialStore(Path.Combine(Path.GetTempPath(), "bellowdash-showcase-" + Environment.ProcessId));
        world.Scenes.Register(sceneName, BuildIndex, scene => Build(screen, language));
        world.Scenes.Load(sceneName);
    }

    private static void Build(string screen, VCLanguageType language)
    {
        var connect = ConnectScreens.Create();
        connect.GetComponent<VCLocalizeManager>()!.SelectLanguage(language);

        var canvas = UiFactory.Canvas("Canvas", 0);
        var sky = UiFactory.Fill("Sky", canvas.Transform);
        sky.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Sky;
            i.RaycastTarget = false;
        });
        var hills = UiFactory.Rect("Hills", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 210f), new Vector2(1920f, 420f));
        hills.SceneObject.AddComponent<Image>(i => i.Sprite = ArtKit.NearHills);
        UiFactory.Label("Logo", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1200f, 140f), "Bellow Dash", UiStyle.Display, UiStyle.White)
            .OutlineWidth = 6f;
        canvas.Transform.Find("Logo")!.SceneObject.GetComponent<Text>()!.OutlineColor = UiStyle.Ink;

        VelmoConnectView? view = null;
        if (screen == "View")
        {
            var card = UiFactory.Rect("LoginCard", canvas.Transform, UiFactory.Center, new Vector2(0f, -60f), new Vector2(1000f, 640f));
            UiFactory.Card(card);
            view = ConnectScreens.BuildView(card, Vector2.Zero, isLinkFromGuest: false, withGuestButton: true);
        }

        new SceneObject("ShowcaseDriver").AddComponent<Driver>(d =>
        {
            d.screen = screen;
            d.view = view;
        });
    }

    private sealed class Driver : Component
    {
        public string screen = "View";
        public VelmoConnectView? view;

        protected override void Start() => StartRoutine(Show());

        private IEnumerator Show()
        {
            yield return null;
            var vc = VCManagerTable.VCManager!;
            var ui = VCManagerTable.UIManager!;
            vc.UpdateNickname("Runner7");
            view?.Init(null, null);
            // What a guest sees: the hint about linking.
            view?.linkRewardInfoObj?.SetActive(true);
            switch (screen)
            {
                case "SetNickname":
                    ui.OpenPopup<SetNicknamePopup>(new SetNicknamePopup.Data());
                    // Game time, so a run of a fixed number of frames always ends inside a warning.
                    yield return new Engine.Routines.WaitForSeconds(0.4f);
                    var popup = ui.GetPopup<SetNicknamePopup>()!;
                    popup.OnClickEdit();
                    popup.nicknameInput!.Text = "Dash_Runner";
                    // Raised again halfway through its one-second shake, so it never ends and a screenshot at any
                    // frame shows it shaking. (Pressing again once it had ended left one frame without it: the shake
                    // ends after the routines of its frame have run.)
                    popup.OnClickChange();
                    while (popup.SceneObject.ActiveSelf)
                    {
                        yield return new Engine.Routines.WaitForSeconds(0.5f);
                        if (popup.IsShowToastMessage && popup.impossibleText is { } warning)
                        {
                            popup.ShowToastMessage(warning.Value);
                        }
                        else
                        {
                            popup.OnClickChange();
                        }
                    }

                    break;
                case "ChangeNickname":
                    ui.OpenPopup<ChangeNicknamePopup>(null);
                    break;
                case "AlreadyLinked":
                    ui.OpenPopup<AlreadyLinkedPopup>(new AlreadyLinkedPopup.Data { nickname = "Runner7" });
                    break;
                case "Logout":
                    ui.OpenPopup<VelmoLogoutPopup>(null);
                    break;
                case "DuplicateLogin":
                    ui.OpenPopup<DuplicateLoginPopup>(null);
                    break;
            }
        }
    }
}
