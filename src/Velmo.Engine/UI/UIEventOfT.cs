/*
 * Keeps a list of listeners and calls them in the order they were added, passing each the same
 * value. Adding and removing edit only the list and mark the array copy stale; Invoke rebuilds
 * that copy when needed and walks it, so a listener may change the list mid-call.
 */
using Velmo.Engine.Core;

namespace Velmo.Engine.UI;

/// <summary>A <see cref="UIEvent"/> whose listeners take one argument (an input field's text).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool snapshotStale;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        listeners.Add(listener);
        snapshotStale = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Searches from the end: with A, B, A registered, removing A leaves A, B; an unknown
        // listener changes nothing.
        var index = listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            listeners.RemoveAt(index);
            snapshotStale = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshotStale = true;
    }

    public void Invoke(T value)
    {
        if (snapshotStale)
        {
            snapshot = listeners.ToArray();
            snapshotStale = false;
        }

        foreach (var listener in snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI listener");
            }
        }
    }
}
