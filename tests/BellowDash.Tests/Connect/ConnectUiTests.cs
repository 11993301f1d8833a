/*
 * Drives the connect user interface without a window: popups opened by type, the loading overlay,
 * localized texts, fonts and the nickname change path. Each test builds its scene objects in a
 * fresh game world, then steps frames or seconds so that start-up, animations and fades can run
 * before it asserts. The configuration, the manager table and the credential store are reached
 * through static members, so the constructor installs its configuration before a test creates
 * components that may read it.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.Engine.UI;
using Velmo.Scenes.Ui;

namespace BellowDash.Tests.Connect;

/// <summary>The type-keyed popups, the loading overlay, the connect texts and fonts, headless.</summary>
public sealed class ConnectUiTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);

    public ConnectUiTests()
    {
        // KR as default is what the language test relies on when nothing has been saved yet. The
        // address the nickname test needs is set later on this same shared instance.
        VCConfigDataObject.Use(new VCConfigDataObject { isUseDebugLog = true, defaultLanguageType = VCLanguageType.KR });
    }

    public void Dispose()
    {
        game.Dispose();
    }

    private sealed class TestPopup : BasePopup
    {
    }

    [Fact]
    public void Opening_a_class_opens_every_popup_of_it_and_HasPopup_does_not_gather()
    {
        var ui = new SceneObject("Ui").AddComponent<VCUIManager>();
        var first = new SceneObject("First").AddComponent<TestPopup>();
        var second = new SceneObject("Second").AddComponent<TestPopup>();
        game.Step();
        // Popups deactivate themselves during their first frame, so the step above is needed for
        // the later check that opening activates them.
        Assert.False(first.SceneObject.ActiveSelf);

        // Two popups exist by now, yet the answer is false: OpenPopup is what collects them, and
        // HasPopup merely looks at what has been collected.
        Assert.False(ui.HasPopup<TestPopup>());
        ui.OpenPopup<TestPopup>(null);
        Assert.True(ui.HasPopup<TestPopup>());
        Assert.Equal([first, second], ui.OpenedPopupList);
        Assert.True(first.SceneObject.ActiveSelf && second.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_popup_closed_by_its_own_button_stays_listed_and_deactivates_after_its_animation()
    {
        var ui = new SceneObject("Ui").AddComponent<VCUIManager>();
        var close = new SceneObject("Close").AddComponent<Button>();
        var popup = new SceneObject("Popup").AddComponent<TestPopup>(p => p.closeButton = close);
        game.Step();
        ui.OpenPopup<TestPopup>(null);
        close.OnClick.Invoke();
        // The close animation must last longer than 0.1 s and be over by 0.3 s in total, so the
        // popup is checked once on each side of its end.
        game.StepSeconds(0.1f);
        Assert.True(popup.SceneObject.ActiveSelf);
        game.StepSeconds(0.2f);

        Assert.False(popup.SceneObject.ActiveSelf);
        // Closing through the popup's own button does not go through the manager's list.
        // IsOpenedPopup therefore still answers true for an inactive popup, and code that needs
        // visibility has to look at ActiveSelf.
        Assert.Contains(popup, ui.OpenedPopupList);
        Assert.True(ui.IsOpenedPopup<TestPopup>());
    }

    [Fact]
    public void The_overlay_calls_back_at_once_without_full_fade_and_after_the_fade_with_it()
    {
        var root = ConnectScreens.Create();
        game.Step();
        var loading = root.GetComponent<VCLoadingManager>()!;
        var called = 0;
        // The counter tells the two modes apart: it reaches 1 inside this call, stays 1 right
        // after the full-fade call, and becomes 2 once 0.15 s have let the fade reach alpha 1.
        loading.ActiveLoading(false, () => called++);
        Assert.Equal(1, called);

        loading.ActiveLoading(true, () => called++);
        Assert.Equal(1, called);
        game.StepSeconds(0.15f);
        Assert.Equal(2, called);
        Assert.Equal(1f, loading.fadeImage!.Alpha);

        loading.InactiveLoading();
        // The logical state drops at once while the overlay object stays active for its fade-out,
        // so IsLoading and visibility disagree for a moment.
        Assert.False(loading.IsLoading);
        Assert.True(loading.loadingObj!.ActiveSelf);
        game.StepSeconds(0.15f);
        Assert.False(loading.loadingObj.ActiveSelf);
    }

    [Fact]
    public void Texts_follow_the_saved_or_default_language_and_an_empty_key_reads_NONE()
    {
        var localize = new SceneObject("Texts").AddComponent<VCLocalizeManager>();
        Assert.Equal(VCLanguageType.KR, localize.LanguageType);
        // The default is also written to the preferences, as 1 for KR. The fallback of -1 would
        // show up here if nothing had been saved.
        Assert.Equal(1, Prefs.GetInt(VCLocalizeManager.SavedLanguageTypeKey, -1));
        Assert.Equal("확인", localize.GetStringByKey("Text_Btn_Ok"));
        Assert.Equal("NONE", localize.GetStringByKey(""));
        // An empty key is tolerated and reads NONE, but a key missing from the table throws, so a
        // mistyped key cannot pass as a text.
        var missing = Assert.Throws<ArgumentException>(() => localize.GetStringByKey("Text_Nowhere"));
        Assert.StartsWith("Unable find StringTable with Id 'Text_Nowhere'.", missing.Message);

        localize.SelectLanguage(VCLanguageType.JP);
        Assert.Equal(2, Prefs.GetInt(VCLocalizeManager.SavedLanguageTypeKey, -1));
        Assert.Equal("キャンセル", localize.GetStringByKey("Text_Btn_Cancel"));
    }

    /// <summary>
    /// The language tag comes from the connect language and the style from the font type. With type
    /// None the text is left alone: the tag stays null and the style stays Light, as set on the
    /// label.
    /// </summary>
    [Theory]
    [InlineData(VCLanguageType.EN, VCFontType.VCBold, "EN", "Bold")]
    [InlineData(VCLanguageType.KR, VCFontType.VCExtraBold, "KR", "ExtraBold")]
    [InlineData(VCLanguageType.JP, VCFontType.VCBold, "JP", "Bold")]
    [InlineData(VCLanguageType.KR, VCFontType.None, null, "Light")]
    public void A_text_gets_the_face_of_the_connect_language_when_enabled(VCLanguageType language, VCFontType type, string? tag, string style)
    {
        new SceneObject("Texts").AddComponent<VCLocalizeManager>().SelectLanguage(language);
        var obj = new SceneObject("Label");
        // The label is inactive while its components are added, so the font changer is enabled
        // with both the text and its font type in place. Activating it afterwards triggers the
        // change under test.
        obj.SetActive(false);
        var text = obj.AddComponent<Text>(t => t.FontStyle = "Light");
        obj.AddComponent<VCFontChangerUGUI>(f => f.fontType = type);
        obj.SetActive(true);

        Assert.Equal(tag, text.Language);
        Assert.Equal(style, text.FontStyle);
    }

    [Fact]
    public void Changing_the_nickname_asks_a_signed_out_player_to_connect_and_sends_a_signed_in_one_to_the_web_page()
    {
        // A fresh path per run means no stored token is found, which is the signed-out state the
        // first half needs.
        GlobalAuthManager.CredentialStore = new Velmo.Services.Auth.FileCredentialStore(Path.Combine(Path.GetTempPath(), "bd-cred-" + Guid.NewGuid().ToString("N")));
        VCConfigDataObject.Instance.velmoConnectUrl = "http://127.0.0.1:1/connect/nickname";
        ConnectScreens.Create();
        game.Step();
        var vc = VCManagerTable.VCManager!;
        var ui = VCManagerTable.UIManager!;

        vc.OnClickChangeNickname();
        Assert.True(ui.IsOpenedPopup<VelmoConnectPopup>());
        Assert.False(ui.IsOpenedPopup<ChangeNicknamePopup>());

        // Storing a token is what switches the same click from the connect popup to the nickname
        // popup.
        GlobalAuthManager.SignInIdToken = "stored";
        vc.UpdateNickname("Runner7");
        VCManagerTable.LocalizeManager!.SelectLanguage(VCLanguageType.JP);
        vc.OnClickChangeNickname();
        var popup = ui.GetPopup<ChangeNicknamePopup>()!;
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal("Runner7", popup.nicknameText!.Value);
        // The order is English, Korean, Japanese, so the third flag alone is true after JP was
        // selected.
        Assert.Equal([false, false, true], new[] { popup.enDescriptionObj!, popup.krDescriptionObj!, popup.jpDescriptionObj! }.Select(o => o.ActiveSelf));
        popup.changeButton!.OnClick.Invoke();
        // The platform object records the opened address, so the check needs no browser and
        // nothing has to listen there.
        Assert.Equal(["http://127.0.0.1:1/connect/nickname"], game.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void The_shipped_configuration_file_reads_as_the_connect_configuration()
    {
        var shipped = Resources.Load<VCConfigDataObject>("Data/" + nameof(VCConfigDataObject));
        Assert.NotNull(shipped);
        Assert.Equal("01.Login", shipped.loginSceneName);
        Assert.Equal("KR", shipped.koreanFontAsset.language);
        // The call is itself the check: it throws InvalidOperationException if the shipped default
        // and custom lists share a key.
        shipped.GetDBUrlDictionary();
    }
}
