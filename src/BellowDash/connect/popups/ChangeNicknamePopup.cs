/*
 * Shows the current nickname and opens the platform's page in the browser, then relies on window
 * focus to learn that the player is back. No result comes from the page, so OnApplicationFocus
 * reloads the active scene whether or not the name changed. Localization shows the block that
 * matches the connect language and fills its texts by list position.
 */
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>
/// Sends a signed-in player to the platform's web page to change the nickname; back in the game, the scene reloads
/// so the new name shows.
/// </summary>
public class ChangeNicknamePopup : BasePopup
{
    public Button? changeButton;
    public Text? changeButtonText;
    public Text? nicknameText;
    public SceneObject? enDescriptionObj;
    public SceneObject? krDescriptionObj;
    public SceneObject? jpDescriptionObj;
    public List<Text> enDescriptionTexts = [];
    public List<Text> krDescriptionTexts = [];
    public List<Text> jpDescriptionTexts = [];

    public override void Init(object? newData)
    {
        if (changeButton is not null)
        {
            SafeOneAddListener(changeButton, OnClickChange, null);
        }
    }

    public override void Localization()
    {
        if (nicknameText is not null)
        {
            nicknameText.Value = VCManagerTable.VCManager?.Nickname ?? string.Empty;
        }

        // Without a localize manager the English block shows.
        var language = VCManagerTable.LocalizeManager?.LanguageType ?? VCLanguageType.EN;
        enDescriptionObj?.SetActive(language == VCLanguageType.EN);
        krDescriptionObj?.SetActive(language == VCLanguageType.KR);
        jpDescriptionObj?.SetActive(language == VCLanguageType.JP);
        ConnectText.Set(changeButtonText, VCKey.Localize.TextConnectUpdateNickname4);
        SetTexts(enDescriptionTexts, VCKey.Localize.TextConnectUpdateNickname1, VCKey.Localize.TextConnectUpdateNickname2, VCKey.Localize.TextConnectUpdateNickname3);
        // The Korean and Japanese blocks skip the second key: their text 0 takes key 1 and their
        // text 1 takes key 3.
        var shortBlock = new[] { VCKey.Localize.TextConnectUpdateNickname1, VCKey.Localize.TextConnectUpdateNickname3 };
        var block = language == VCLanguageType.KR ? krDescriptionTexts : language == VCLanguageType.JP ? jpDescriptionTexts : null;
        if (block is not null)
        {
            SetTexts(block, shortBlock);
        }
    }

    public void OnClickChange() => Application.OpenUrl(VCConfig.Config.VelmoConnectUrl);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Losing focus, a hidden popup and the load scene are passed over; otherwise a return of
        // focus reloads, even if the change button was not pressed.
        if (!hasFocus || !SceneObject.ActiveInHierarchy || SceneManager.ActiveScene.Name == Key.Scene.Load)
        {
            return;
        }

        VCManagerTable.LoadingManager?.ActiveLoading();
        SceneManager.ReloadActiveScene();
    }

    private static void SetTexts(List<Text> texts, params string[] keys)
    {
        // Stops at the shorter list, so three texts with two keys leave the third untouched.
        for (var i = 0; i < texts.Count && i < keys.Length; i++)
        {
            ConnectText.Set(texts[i], keys[i]);
        }
    }
}
