using System.Collections.Concurrent;

namespace PairMint.Cloud.Storage;

/// <summary>
/// A bounded map of recent values in two generations. Reads look in the young one, then in the old one, and move
/// what they find there back to the young one; when the young one is full it becomes the old one and the old one
/// is dropped. What is in use stays however many other keys pass through; what went unused for a whole generation
/// goes. No read takes a lock: a generation's count is kept on the side (ConcurrentDictionary.Count takes every one
/// of its locks), close enough to bound the size.
/// </summary>
internal sealed class RecentStates<TKey, TValue>(int generationSize, Func<TValue, TValue, TValue> keep)
    where TKey : notnull
{
    private sealed class Generation
    {
        public readonly ConcurrentDictionary<TKey, TValue> Map = new();
        public int Count;
    }

    private readonly object turnover = new();
    private Generation young = new();
    private Generation old = new();

    /// <summary>Entries in both generations, about.</summary>
    public int Count => Volatile.Read(ref young).Count + Volatile.Read(ref old).Count;

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (Volatile.Read(ref young).Map.TryGetValue(key, out value!))
        {
            return true;
        }
        if (!Volatile.Read(ref old).Map.TryGetValue(key, out value!))
        {
            return false;
        }
        Set(key, value);
        return true;
    }

    /// <summary>Stores the value, or what <c>keep(stored, value)</c> chooses when the key is there already.</summary>
    public void Set(TKey key, TValue value)
    {
        var generation = Volatile.Read(ref young);
        if (generation.Count >= generationSize)
        {
            generation = Turn(generation);
        }
        if (Volatile.Read(ref old).Map.TryGetValue(key, out var older))
        {
            value = keep(older, value);
        }
        bool added = false;
        generation.Map.AddOrUpdate(key, _ =>
        {
            added = true;
            return value;
        }, (_, stored) => keep(stored, value));
        if (added)
        {
            Interlocked.Increment(ref generation.Count);
        }
    }

    /// <summary>Drops every entry.</summary>
    public void Clear()
    {
        lock (turnover)
        {
            Volatile.Write(ref old, new Generation());
            Volatile.Write(ref young, new Generation());
        }
    }

    public void Remove(TKey key)
    {
        RemoveFrom(Volatile.Read(ref young), key);
        RemoveFrom(Volatile.Read(ref old), key);
    }

    private static void RemoveFrom(Generation generation, TKey key)
    {
        if (generation.Map.TryRemove(key, out _))
        {
            Interlocked.Decrement(ref generation.Count);
        }
    }

    private Generation Turn(Generation full)
    {
        lock (turnover)
        {
            if (young == full)
            {
                Volatile.Write(ref old, full);
                Volatile.Write(ref young, new Generation());
            }
            return young;
        }
    }
}
