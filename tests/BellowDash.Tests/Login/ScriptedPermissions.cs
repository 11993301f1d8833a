/*
 * Replays a queue of answers in place of a real permission system and counts what was asked of it.
 * RequestUserPermission takes the next answer, updates IsGranted on an allow and runs the matching
 * callback before it returns, so callers get their answer within the same call.
 */
using Velmo.Login;

namespace BellowDash.Tests.Login;

/// <summary>A permission service that answers each request from a script, as a player at the system dialog would.</summary>
internal sealed class ScriptedPermissions : IPermissionService
{
    public enum Answer
    {
        Allow,
        Deny,
        DenyAlways,
    }

    private readonly Queue<Answer> answers;

    public ScriptedPermissions(bool granted = false, params Answer[] answers)
    {
        IsGranted = granted;
        this.answers = new Queue<Answer>(answers);
    }

    public bool IsGranted { get; set; }

    public int Requests { get; private set; }

    public int SettingsOpened { get; private set; }

    public bool HasUserAuthorizedPermission(string permission) => IsGranted;

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        Requests++;
        // An exhausted script denies: with a single Allow queued, the first request grants and a
        // second would run the denied callback.
        switch (answers.Count > 0 ? answers.Dequeue() : Answer.Deny)
        {
            case Answer.Allow:
                // Set before the callback runs, so code that checks the permission again from
                // inside the callback already sees the grant.
                IsGranted = true;
                callbacks.PermissionGranted?.Invoke(permission);
                break;
            case Answer.Deny:
                callbacks.PermissionDenied?.Invoke(permission);
                break;
            default:
                callbacks.PermissionDeniedAndDontAskAgain?.Invoke(permission);
                break;
        }
    }

    /// <summary>Whether a settings page can be opened on this scripted system.</summary>
    public bool CanOpenSettings { get; init; } = true;

    public bool OpenPermissionSettings()
    {
        // Counted even when the page cannot be opened, so tests can tell a failed attempt from
        // none.
        SettingsOpened++;
        return CanOpenSettings;
    }

    public string ManualSettingsHint(string permission) => "Your answer is kept in the test's permission file.";
}
