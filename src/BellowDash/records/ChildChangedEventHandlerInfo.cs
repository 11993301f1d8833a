using Velmo.Services.Database;

namespace Velmo;

/// <summary>A registered child listener of one event type.</summary>
public class ChildChangedEventHandlerInfo
{
    public FirebaseManager_DB.ChildChangedType type;
    public EventHandler<ChildChangedEventArgs>? eventHandler;
    public DatabaseReference? targetRef;
    public string dbKey = string.Empty;
    public string? childPath;
}
