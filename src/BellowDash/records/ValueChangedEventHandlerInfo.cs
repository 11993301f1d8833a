using Velmo.Services.Database;

namespace Velmo;

/// <summary>A registered value listener: the handler given to the database, where it listens, and how it was asked for.</summary>
public class ValueChangedEventHandlerInfo
{
    public EventHandler<ValueChangedEventArgs>? eventHandler;
    public DatabaseReference? targetRef;
    public string dbKey = string.Empty;
    public string childPath = string.Empty;
}
