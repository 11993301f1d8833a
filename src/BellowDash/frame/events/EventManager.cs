using System.Diagnostics.CodeAnalysis;

namespace Velmo;

/// <summary>
/// Process-wide typed publish/subscribe bus. Keys are the enumeration's full type name, "_" and the member name,
/// so two enumerations never collide. A listener list is a multicast delegate: adding appends, removing takes out
/// the most recently added equal listener, and a trigger walks the list as it stood when the trigger began.
/// Main thread only.
/// </summary>
public static class EventManager
{
    [SuppressMessage("Style", "IDE1006", Justification = "The table keeps its documented name.")]
    private static readonly Dictionary<string, Action<EvnetParamData?>?> eventDictionary = new();

    public static Dictionary<string, Action<EvnetParamData?>?> EventDictionary => eventDictionary;

    public static void StartListening<T>(T eventName, Action<EvnetParamData?> listener)
        where T : struct, Enum
    {
        var key = KeyOf(eventName);
        eventDictionary[key] = eventDictionary.TryGetValue(key, out var existing) ? existing + listener : listener;
    }

    public static void StopListening<T>(T eventName, Action<EvnetParamData?> listener)
        where T : struct, Enum
    {
        var key = KeyOf(eventName);
        if (eventDictionary.TryGetValue(key, out var existing))
        {
            eventDictionary[key] = existing - listener;
        }
    }

    public static void StopAllListening<T>(T eventName)
        where T : struct, Enum => eventDictionary.Remove(KeyOf(eventName));

    public static void TriggerEvent<T>(T eventName, EvnetParamData? param)
        where T : struct, Enum
    {
        if (eventDictionary.TryGetValue(KeyOf(eventName), out var listeners))
        {
            listeners?.Invoke(param);
        }
    }

    private static string KeyOf<T>(T eventName)
        where T : struct, Enum => typeof(T).FullName + "_" + eventName;
}
