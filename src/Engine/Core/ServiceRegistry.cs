namespace PairMint.Engine;

/// <summary>
/// The services of one engine, one of each type: the composition root puts them in, game code
/// reaches them through the names it uses (<c>UserManager.instance</c> and the rest). Two engines in
/// one process have two registries, so they never share state. Safe to read from any thread.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>The service of type <typeparamref name="T"/>, or null when none is set.</summary>
    public T? Find<T>() where T : class
    {
        lock (services)
            return services.TryGetValue(typeof(T), out var service) ? (T)service : null;
    }

    /// <summary>The service of type <typeparamref name="T"/>; made by <paramref name="make"/> the first time.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        lock (services)
        {
            if (services.TryGetValue(typeof(T), out var service))
                return (T)service;
            var made = make();
            services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Sets (or, with null, removes) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? service) where T : class
    {
        lock (services)
        {
            if (service is null)
                services.Remove(typeof(T));
            else
                services[typeof(T)] = service;
        }
    }

    /// <summary>Removes the service of type <typeparamref name="T"/> only while it is still <paramref name="expected"/>.</summary>
    public void Remove<T>(T expected) where T : class
    {
        lock (services)
        {
            if (services.TryGetValue(typeof(T), out var service) && ReferenceEquals(service, expected))
                services.Remove(typeof(T));
        }
    }
}
