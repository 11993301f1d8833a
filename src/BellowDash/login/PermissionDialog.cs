using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.Services.Permissions;

namespace Velmo.Login;

/// <summary>
/// The system's permission prompt: drawn above every canvas of the game in the system's own plain look, it blocks
/// the game until the player picks allow, don't allow, or don't allow and don't ask again.
/// </summary>
public class PermissionDialog : Component
{
    public const string ObjectName = "SystemPermissionDialog";

    public Text? messageText;
    public Button? allowButton;
    public Button? denyButton;
    public Button? denyAlwaysButton;

    private Action<PermissionState>? answer;

    public bool IsShowing => SceneObject.ActiveSelf;

    /// <summary>Shows the prompt for <paramref name="permission"/>, building it the first time; <paramref name="onAnswer"/> gets the choice.</summary>
    public static void Show(string permission, Action<PermissionState> onAnswer)
    {
        var dialog = SceneObject.FindObjectOfType<PermissionDialog>(includeInactive: true) ?? PermissionDialogView.Build();
        dialog.Open(permission, onAnswer);
    }

    public void Open(string permission, Action<PermissionState> onAnswer)
    {
        answer = onAnswer;
        if (messageText is not null)
        {
            messageText.Value = MessageFor(permission);
        }

        Wire(allowButton, PermissionState.Granted);
        Wire(denyButton, PermissionState.Denied);
        Wire(denyAlwaysButton, PermissionState.DeniedAlways);
        SceneObject.SetActive(true);
    }

    public static string MessageFor(string permission) => permission == Permission.Microphone
        ? "Allow Bellow Dash to record audio?"
        : "Allow Bellow Dash to use " + permission + "?";

    private void Wire(Button? button, PermissionState state)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => Answer(state));
    }

    private void Answer(PermissionState state)
    {
        var callback = answer;
        answer = null;
        SceneObject.SetActive(false);
        callback?.Invoke(state);
    }
}
