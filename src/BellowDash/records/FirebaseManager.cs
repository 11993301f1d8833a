using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// Base of the sign-in and database managers: a queue of callbacks that worker threads fill and the main thread
/// drains once per frame, newest first.
/// </summary>
public class FirebaseManager : Component
{
    /// <summary>Guards the queue and whatever else a subclass shares with worker threads.</summary>
    protected readonly object syncRoot = new();
    protected bool isUseable;
    protected List<Action> mainThreadCallBackList = [];

    public bool IsUseable => isUseable;

    public virtual void Init()
    {
    }

    /// <summary>Runs the queued callbacks from the most recently added to the oldest; later arrivals wait for the next drain.</summary>
    public virtual void RunMainThreadCallBack()
    {
        List<Action> drained;
        lock (syncRoot)
        {
            if (mainThreadCallBackList.Count == 0)
                return;
            drained = mainThreadCallBackList;
            mainThreadCallBackList = [];
        }
        for (var i = drained.Count - 1; i >= 0; i--)
            drained[i]();
    }

    /// <summary>Queues a callback for the main thread; safe from any thread. A null callback is ignored.</summary>
    public virtual void AddCallBack(Action? callBack)
    {
        if (callBack is null)
            return;
        lock (syncRoot)
            mainThreadCallBackList.Add(callBack);
    }
}
