using System.Collections;
using System.Globalization;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.Storage;

namespace Velmo.Login;

/// <summary>
/// Makes sure the game may record audio before the login goes on. The system is asked at most twice over the
/// install's life, with an explanation between the two; after that the player is sent to the settings and the
/// game closes. A player who chose a held key or a trigger in place of the voice records nothing, so is not asked.
/// </summary>
public class MicrophonePermission : Component
{
    public const int MaxRequestCount = 2;
    public const string Access_NoticeText = "To enjoy the game, you must grant microphone permission.";
    public const string Setting_NoticeText = "Please allow microphone access for \"Bellow Dash\" in your settings.";
    public const string SettingsUnavailable_NoticeText = "The settings could not be opened on this computer.";
    public const string Quit_NoticeText = "The game will now quit.";

    private static readonly WaitForSeconds RetryDelay = new(0.5f);

    private static int RequestCount
    {
        get => Prefs.GetInt(Key.UserData.RequestCount);
        set => Prefs.SetInt(Key.UserData.RequestCount, value);
    }

    private static bool IsGranted => Permission.HasUserAuthorizedPermission(Permission.Microphone);

    public void CheckMicrophonePermission(Action? callback)
    {
        if (IsGranted || Velmo.InGame.VoiceSources.StandIn is not null)
        {
            callback?.Invoke();
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "RequestCount: {0}", RequestCount));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "MaxRequestCount: {0}", MaxRequestCount));
        if (RequestCount >= MaxRequestCount)
        {
            OpenAccessNoticePopup(Setting_NoticeText, OpenApplicationSettingApp);
            return;
        }

        StartRoutine(CheckPermissionRoutine(callback));
    }

    public void OpenApplicationSettingApp()
    {
        Log.Info("OpenApplicationSettingApp");
        StopAllRoutines();
        if (!Permission.Service.OpenPermissionSettings())
        {
            // Without a settings page the login would wait for ever: tell the player where the answer is, then close.
            StartRoutine(ExplainManualSettings());
            return;
        }

        Application.Quit();
    }

    private IEnumerator ExplainManualSettings()
    {
        // The notice whose OK got here is still closing; the next one opens once it has gone.
        yield return new WaitWhile(() => GlobalManagerTable.PopupController?.GetPopUp(Key.Popup.SimpleNotice) is { IsOpen: true });
        var hint = SettingsUnavailable_NoticeText + "\n" + Permission.Service.ManualSettingsHint(Permission.Microphone) + "\n" + Quit_NoticeText;
        OpenAccessNoticePopup(hint, Application.Quit);
    }

    private IEnumerator CheckPermissionRoutine(Action? callback)
    {
        Log.Info("START CHECK PERMISSION COROUTINE");
        while (true)
        {
            if (IsGranted)
            {
                callback?.Invoke();
                yield break;
            }

            yield return RequestPermission();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "HasUserAuthorization {0}", IsGranted));
            if (IsGranted)
            {
                continue;
            }

            if (RequestCount >= MaxRequestCount)
            {
                OpenAccessNoticePopup(Setting_NoticeText, OpenApplicationSettingApp);
                yield break;
            }

            var acknowledged = false;
            OpenAccessNoticePopup(Access_NoticeText, () => acknowledged = true);
            yield return new WaitUntil(() => acknowledged);
            yield return RetryDelay;
        }
    }

    private IEnumerator RequestPermission()
    {
        Log.Info("START AOS_RequestPermission");
        var answered = false;
        Permission.RequestUserPermission(Permission.Microphone, new PermissionCallbacks
        {
            PermissionGranted = _ => answered = true,
            PermissionDenied = _ => answered = true,
            PermissionDeniedAndDontAskAgain = _ => OpenAccessNoticePopup(Setting_NoticeText, () =>
            {
                OpenApplicationSettingApp();
                answered = true;
            }),
        });
        yield return new WaitUntil(() => answered);
        Log.Info("END AOS_RequestPermission");
        RequestCount++;
    }

    private static void OpenAccessNoticePopup(string text, Action okayAction)
    {
        Log.Info("OpenAccessNoticePopup");
        GlobalManagerTable.PopupController?.OpenPopUp(Key.Popup.SimpleNotice, new SimpleNoticeData { content = text, okayAction = okayAction });
    }
}
