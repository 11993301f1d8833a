using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// A local value bound to an absolute path of the player's record. A server update joins the façade's pending
/// batch; the local value changes only once that batch has been saved.
/// </summary>
public abstract class RecordValue<T>
{
    public string path;
    public T value;

    protected RecordValue(string path, T value)
    {
        this.path = path;
        this.value = value;
    }

    public T Value => value;

    /// <summary>The engine log line written when a queued update of this value has been saved.</summary>
    protected abstract string CompleteLog { get; }

    public void UpdateLocalData(T newValue) => value = newValue;

    public void UpdateServerData(T newValue, Action? callback, bool isSave) => Queue(newValue, newValue, callback, isSave);

    /// <summary>Queues {path: wire} and, once saved, takes <paramref name="newValue"/> as the local value.</summary>
    protected void Queue(T newValue, object? wire, Action? callback, bool isSave)
    {
        var firebase = GlobalManagerTable.FirebaseManager;
        if (firebase is null)
        {
            return;
        }

        firebase.UpdateSaveData(new Dictionary<string, object> { [path] = wire! }, () =>
        {
            value = newValue;
            callback?.Invoke();
            Log.Info(CompleteLog);
        }, null);

        if (isSave)
        {
            firebase.SaveDataAtOnce();
        }
    }
}
