using System.Diagnostics.CodeAnalysis;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// Typed publish/subscribe bus of the world in use (the game's one world; each test its own). Keys are the
/// enumeration's full type name, "_" and the member name, so two enumerations never collide. A listener list is a multicast delegate: adding appends, removing takes out
/// the most recently added equal listener, and a trigger walks the list as it stood when the trigger began.
/// Main thread only.
/// </summary>
public static class EventManager
{
    [SuppressMessage("Style", "IDE1006", Justification = "The table keeps its documented name.")]
    private static readonly WorldLocal<Dictionary<string, Action<EvnetParamData?>?>> eventDictionary = new(static () => new());

    public static Dictionary<string, Action<EvnetParamData?>?> EventDictionary => eventDictionary.Value;

    public static void StartListening<T>(T eventName, Action<EvnetParamData?> listener)
        where T : struct, Enum
    {
        var key = KeyOf(eventName);
        var map = EventDictionary;
        map[key] = map.TryGetValue(key, out var existing) ? existing + listener : listener;
    }

    public static void StopListening<T>(T eventName, Action<EvnetParamData?> listener)
        where T : struct, Enum
    {
        var key = KeyOf(eventName);
        var map = EventDictionary;
        if (map.TryGetValue(key, out var existing))
        {
            map[key] = existing - listener;
        }
    }

    public static void StopAllListening<T>(T eventName)
        where T : struct, Enum => EventDictionary.Remove(KeyOf(eventName));

    public static void TriggerEvent<T>(T eventName, EvnetParamData? param)
        where T : struct, Enum
    {
        if (EventDictionary.TryGetValue(KeyOf(eventName), out var listeners))
        {
            listeners?.Invoke(param);
        }
    }

    private static string KeyOf<T>(T eventName)
        where T : struct, Enum => typeof(T).FullName + "_" + eventName;
}
