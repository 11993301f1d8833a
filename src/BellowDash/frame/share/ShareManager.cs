using Velmo.Common;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// Hands text or an image to the share sheet. A request that fails is made once more with a freshly found sheet;
/// a second failure reaches the caller.
/// </summary>
public class ShareManager : Singleton<ShareManager>
{
    private ShareSheet? shareSheet;

    public bool ShowShareText(string message, string shareDialogTitle)
    {
        Share(sheet => sheet.ShareText(message, shareDialogTitle));
        return true;
    }

    public bool ShowShareImage(string path, string message, string shareDialogTitle)
    {
        Share(sheet => sheet.ShareImage(path, message, shareDialogTitle));
        return true;
    }

    private void Share(Action<ShareSheet> request)
    {
        try
        {
            request(FindSheet());
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Warning("Share request failed, trying once more: " + e.Message);
            shareSheet = null;
            request(FindSheet());
        }
    }

    private ShareSheet FindSheet()
    {
        if (!shareSheet.IsAlive())
        {
            shareSheet = SceneObject.FindObjectOfType<ShareSheet>(includeInactive: true);
        }

        return shareSheet ?? throw new InvalidOperationException("No share sheet is loaded; the global managers object carries one.");
    }
}
