/*
 * Turns a typed nickname into a request to the platform, or into one warning with a shaking
 * button. Init stores the callback and wires the controls, Localization puts a prompt into the
 * input, and OnClickEdit clears it for typing. OnClickChange then runs FirstFailure and hands a
 * passing name to VCManager. The flag isShowToastMessage ties the two outcomes together:
 * ShowToastMessage sets it, and OnClickChange ignores clicks until the shake ends or the popup
 * closes.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo;

/// <summary>
/// Where a player signing in for the first time chooses a nickname. Local checks run in a fixed order and show one
/// warning each; only a name that passes them all is sent to the platform.
/// </summary>
public partial class SetNicknamePopup : BasePopup
{
    public const string EnglishAndNumbersOnly = "English and numbers only";
    public const int NicknameMaxLength = 13;
    public const int NicknameMinLength = 2;
    public const int UntouchedInputLimit = 100;

    public InputField? nicknameInput;
    public Text? nicknameFakeText;
    public Button? changeButton;
    public Image? changeButtonImage;
    public Button? editButton;
    public Text? impossibleText;
    public Color possibleButtonColor = Color.White;
    public Color impossibleButtonColor = Color.FromHex("#B8B0C4");
    public ControlScaleOnClick? changeButtonScale;
    public Text? descriptionText;
    public List<Text> okTexts = [];
    public SceneObject? disableButtonObj;
    public SceneObject? enableButtonObj;

    /// <summary>
    /// True while a warning is up; it keeps a second click from checking or sending again during
    /// the shake.
    /// </summary>
    private bool isShowToastMessage;
    private Action? onSuccessSetNickname;

    public bool IsShowToastMessage => isShowToastMessage;

    /// <summary>Which check a candidate fails first (the key of its warning, or the fixed text), or null when it may be sent.</summary>
    public static string? FirstFailure(string text, string? currentNickname)
    {
        // The pattern also accepts empty text, which is left to the later checks. Because this one
        // comes first, a single "é" gets the letters-and-digits warning, not the one about length.
        if (!AsciiLettersAndDigits().IsMatch(text))
        {
            return EnglishAndNumbersOnly;
        }

        if (text == currentNickname)
        {
            return VCKey.Localize.TextConnectNicknameFail3;
        }

        // Both limits are allowed lengths: 2 and 13 characters pass, 1 and 14 fail.
        if (text.Length is < NicknameMinLength or > NicknameMaxLength)
        {
            return VCKey.Localize.TextConnectNicknameFail2;
        }

        return VCUtils.IsCanUseNickName(text) ? null : VCKey.Localize.TextConnectNicknameFail1;
    }

    public override void Init(object? newData)
    {
        onSuccessSetNickname = (newData as Data)?.onSuccessSetNickname;
        if (impossibleText is not null)
        {
            impossibleText.Value = string.Empty;
        }

        isShowToastMessage = false;
        SetScaleEffect(true);
        if (nicknameInput is not null)
        {
            // The prompt that Localization writes here is not a nickname, so it gets the wide
            // limit of 100; OnClickEdit lowers it to 13 for typing.
            nicknameInput.CharacterLimit = UntouchedInputLimit;
            // Init can run again on the same popup, and without this each run would add another
            // mirroring listener.
            nicknameInput.OnValueChanged.RemoveAllListeners();
            nicknameInput.OnValueChanged.AddListener(value =>
            {
                if (nicknameFakeText is not null)
                {
                    nicknameFakeText.Value = value;
                }
            });
        }

        SetButtonColor(possibleButtonColor);
        if (changeButton is not null)
        {
            SafeOneAddListener(changeButton, OnClickChange, null);
        }

        if (editButton is not null)
        {
            SafeOneAddListener(editButton, OnClickEdit, null);
        }
    }

    public override void Localization()
    {
        ConnectText.Set(descriptionText, VCKey.Localize.TextConnectSetnickname2);
        if (nicknameInput is not null)
        {
            nicknameInput.Text = ConnectText.Get(VCKey.Localize.TextConnectSetnickname1);
        }

        foreach (var text in okTexts)
        {
            ConnectText.Set(text, VCKey.Localize.TextBtnOk);
        }

        disableButtonObj?.SetActive(true);
        enableButtonObj?.SetActive(false);
    }

    public void OnClickEdit()
    {
        if (nicknameInput is not null)
        {
            // The prompt is cleared before the limit drops to 13, so the shorter limit never meets
            // the prompt text.
            nicknameInput.Text = string.Empty;
            nicknameInput.ActivateInputField();
            nicknameInput.CharacterLimit = NicknameMaxLength;
        }

        disableButtonObj?.SetActive(false);
        enableButtonObj?.SetActive(true);
    }

    public void OnClickChange()
    {
        if (isShowToastMessage)
        {
            return;
        }

        var text = nicknameInput?.Text ?? string.Empty;
        // Without a manager the current nickname is null, which equals no text, so the same-name
        // check cannot fail.
        var failure = FirstFailure(text, VCManagerTable.VCManager?.Nickname);
        if (failure is not null)
        {
            // FirstFailure returns either this literal sentence, shown as it is, or a key that
            // must be looked up first.
            ShowToastMessage(failure == EnglishAndNumbersOnly ? failure : ConnectText.Get(failure));
            return;
        }

        // Only the duplicate answer takes the overlay down again in this class; on the other paths
        // it is still up when onSuccessSetNickname runs.
        VCManagerTable.LoadingManager?.ActiveLoading();
        // With no manager there is nobody to send the name, so the flow goes on without a request.
        if (VCManagerTable.VCManager is not { } manager)
        {
            Finish();
            return;
        }

        manager.SetNickname(new SetNicknameRequest { nickname = text }, answer =>
        {
            // Close empties the input, so the fallback below uses the text captured before the
            // request when the answer brings no nickname.
            Close();
            manager.UpdateNickname(answer?.nickname ?? text);
            onSuccessSetNickname?.Invoke();
        }, error =>
        {
            // A null error does not match this pattern, so it counts as any other failure and ends
            // in Finish.
            if (error is { isDuplicate: true })
            {
                ShowToastMessage(ConnectText.Get(VCKey.Localize.TextConnectNicknameFail0));
                VCManagerTable.LoadingManager?.InactiveLoading();
                return;
            }

            // Any other failure must not hold up the sign-in: it goes on with the nickname it had.
            Finish();
        });
    }

    public override void Close()
    {
        base.Close();
        SetScaleEffect(true);
        isShowToastMessage = false;
        if (nicknameInput is not null)
        {
            nicknameInput.Text = string.Empty;
        }
    }

    public void ShowToastMessage(string message)
    {
        SetButtonColor(impossibleButtonColor);
        isShowToastMessage = true;
        SetScaleEffect(false);
        if (impossibleText is not null)
        {
            impossibleText.Value = message;
        }

        if (changeButton?.Transform is not RectTransform rect)
        {
            return;
        }

        // Ends a shake still running on this rect, so two never move the button at once.
        Tweens.Kill(rect);
        rect.ShakeAnchorPos(1f, new Vector2(20f, 0f), 20f, 90f, true).OnComplete(() =>
        {
            if (impossibleText is not null)
            {
                impossibleText.Value = string.Empty;
            }

            SetScaleEffect(true);
            isShowToastMessage = false;
            SetButtonColor(possibleButtonColor);
        });
    }

    [GeneratedRegex("^[a-zA-Z0-9]*$")]
    private static partial Regex AsciiLettersAndDigits();

    /// <summary>
    /// Continues the sign-in without a new nickname; the callback therefore does not prove that a
    /// name was saved.
    /// </summary>
    private void Finish()
    {
        Close();
        onSuccessSetNickname?.Invoke();
    }

    private void SetScaleEffect(bool on)
    {
        if (changeButtonScale is not null)
        {
            changeButtonScale.Enabled = on;
        }
    }

    private void SetButtonColor(Color color)
    {
        if (changeButtonImage is not null)
        {
            changeButtonImage.Color = color;
        }
    }

    public class Data
    {
        public Action? onSuccessSetNickname;
    }
}
