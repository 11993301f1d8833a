using Velmo.Engine.Core;
using Velmo.Services.Database;

namespace Velmo.Login;

/// <summary>The read of a signed-in player's record, made ahead of the existing-user check and kept for it.</summary>
public sealed class RecordRead
{
    public RecordRead(string uid)
    {
        Uid = uid;
        Request = new StepRequest((ok, failed) =>
        {
            if (GlobalManagerTable.FirebaseManager is not { } firebase)
            {
                failed();
                return;
            }

            firebase.CheckExistUser(uid, false, snapshot => Snapshot = snapshot, () =>
            {
                Log.Info("CheckSuccess");
                ok();
            }, failed);
        });
    }

    public string Uid { get; }

    public StepRequest Request { get; }

    public DataSnapshot? Snapshot { get; private set; }
}
