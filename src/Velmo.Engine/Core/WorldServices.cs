namespace Velmo.Engine.Core;

/// <summary>
/// The services one world owns, one per type: the event bus, the log's listeners, the game's random draws and
/// whatever the game adds at start-up. Safe to read from worker threads.
/// </summary>
public sealed class WorldServices
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Adds <paramref name="service"/> under <typeparamref name="T"/>; a second service of that type is refused.</summary>
    public T Add<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (services)
        {
            if (!services.TryAdd(typeof(T), service))
            {
                throw new InvalidOperationException($"The world already has a {typeof(T).Name}; a world holds one of each service.");
            }
        }

        return service;
    }

    /// <summary>The service of type <typeparamref name="T"/>; a <see cref="MissingServiceException"/> when the world has none.</summary>
    public T Get<T>()
        where T : class => TryGet<T>(out var service) ? service : throw new MissingServiceException(typeof(T));

    public bool TryGet<T>(out T service)
        where T : class
    {
        lock (services)
        {
            if (services.TryGetValue(typeof(T), out var found))
            {
                service = (T)found;
                return true;
            }
        }

        service = null!;
        return false;
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        lock (services)
        {
            if (!services.TryGetValue(typeof(T), out var found))
            {
                found = create();
                services.Add(typeof(T), found);
            }

            return (T)found;
        }
    }
}
