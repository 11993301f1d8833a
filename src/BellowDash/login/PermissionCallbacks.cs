namespace Velmo.Login;

/// <summary>The three outcomes of a permission request, each given the permission's name.</summary>
public class PermissionCallbacks
{
    public Action<string>? PermissionGranted;
    public Action<string>? PermissionDenied;
    public Action<string>? PermissionDeniedAndDontAskAgain;
}
