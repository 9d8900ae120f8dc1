using System.Collections.Concurrent;

namespace PairMint.Engine;

/// <summary>
/// The services of one engine, one of each type: the composition root puts them in, game code
/// reaches them through the names it uses (<c>UserManager.instance</c> and the rest). Two engines in
/// one process have two registries, so they never share state. Safe to use from any thread; reads
/// take no lock, since the game reads them many times a frame.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly ConcurrentDictionary<Type, object> services = new();

    /// <summary>The service of type <typeparamref name="T"/>, or null when none is set.</summary>
    public T? Find<T>() where T : class =>
        services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>The service of type <typeparamref name="T"/>; made by <paramref name="make"/> the first time (a second, racing make is dropped).</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class =>
        (T)services.GetOrAdd(typeof(T), static (_, make) => make(), make);

    /// <summary>Sets (or, with null, removes) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service is null)
            services.TryRemove(typeof(T), out _);
        else
            services[typeof(T)] = service;
    }

    /// <summary>Removes the service of type <typeparamref name="T"/> only while it is still <paramref name="expected"/>.</summary>
    public void Remove<T>(T expected) where T : class =>
        services.TryRemove(new KeyValuePair<Type, object>(typeof(T), expected));
}
