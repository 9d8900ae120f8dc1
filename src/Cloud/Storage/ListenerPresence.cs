using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// Whether any other server listens for this database's change notifications, and the notifications held back
/// while none does. A server alone on its database sends none: nobody would read them, and NOTIFY costs every
/// commit a second transaction and a cluster-wide lock.
///
/// Being alone is only ever concluded from a look at the connected listeners (every server's listening
/// connection carries the same application name, older versions included) that began while this server's own
/// listener was up and that nothing contradicted before it answered. A server that starts listening says so on
/// <see cref="PostgresDocumentStorage.PresenceChannel"/>; hearing that, a lost listener or a failed look ends
/// the holding back at once, and every notification held back since the start of the last look that found
/// nobody is sent then. A listener that joined after that look's read has missed nothing older, so those are all
/// it can be owed; one that does not announce itself (an older server) is found by the next look and is sent
/// the same.
/// </summary>
internal sealed class ListenerPresence(Action<DocumentPath, long> send, int maxHeld = ListenerPresence.DefaultMaxHeld)
{
    public const int DefaultMaxHeld = 100_000;

    private readonly object gate = new();

    // Held back since the start of each look still open or last confirmed, oldest first; the newest takes new ones.
    private readonly List<Dictionary<DocumentPath, long>> held = [];
    private int heldCount;
    private bool alone;
    private bool listenerUp;
    private long epoch;

    public bool Alone => Volatile.Read(ref alone);

    /// <summary>Holds back the notification of a commit when no other server listens; false when it must be sent.</summary>
    public bool TryHoldBack(DocumentPath path, long version)
    {
        if (!Volatile.Read(ref alone))
        {
            return false;
        }
        lock (gate)
        {
            if (!alone)
            {
                return false;
            }
            if (Keep(held[^1], path, version))
            {
                heldCount++;
            }
            if (heldCount >= maxHeld)
            {
                // Looks have stopped answering: stop holding back rather than keep an unbounded list.
                EndLocked();
            }
            return true;
        }
    }

    /// <summary>Whether this server's listener is connected and listening now.</summary>
    public bool ListenerIsUp
    {
        get
        {
            lock (gate)
            {
                return listenerUp;
            }
        }
    }

    /// <summary>This server's listener is connected and listening on both channels.</summary>
    public void ListenerUp()
    {
        lock (gate)
        {
            epoch++;
            listenerUp = true;
        }
    }

    /// <summary>This server's listener is gone: it would not hear another server announce itself.</summary>
    public void ListenerDown()
    {
        lock (gate)
        {
            listenerUp = false;
            EndLocked();
        }
    }

    /// <summary>Another server started listening, or a look failed: whoever listens must be told from now on.</summary>
    public void Stop()
    {
        lock (gate)
        {
            EndLocked();
        }
    }

    /// <summary>Starts a look at the connected listeners; its answer goes to <see cref="Looked"/>.</summary>
    public Look BeginLook()
    {
        lock (gate)
        {
            var since = new Dictionary<DocumentPath, long>();
            if (alone)
            {
                held.Add(since);
            }
            return new Look(epoch, since, listenerUp);
        }
    }

    public void Looked(Look look, bool othersListening)
    {
        lock (gate)
        {
            if (othersListening)
            {
                EndLocked();
                return;
            }
            if (look.Epoch != epoch || !look.ListenerWasUp || !listenerUp)
            {
                return;
            }
            if (!alone)
            {
                alone = true;
                held.Clear();
                held.Add(look.Since);
                heldCount = 0;
                return;
            }
            int start = held.IndexOf(look.Since);
            if (start > 0)
            {
                heldCount -= held.Take(start).Sum(h => h.Count);
                held.RemoveRange(0, start);
            }
        }
    }

    private void EndLocked()
    {
        epoch++;
        if (!alone)
        {
            return;
        }
        Volatile.Write(ref alone, false);
        var latest = new Dictionary<DocumentPath, long>();
        foreach (var (path, version) in held.SelectMany(since => since))
        {
            Keep(latest, path, version);
        }
        held.Clear();
        heldCount = 0;
        foreach (var (path, version) in latest)
        {
            send(path, version);
        }
    }

    /// <summary>Keeps the later of the held and the given version; true when the path was not held yet.</summary>
    private static bool Keep(Dictionary<DocumentPath, long> versions, DocumentPath path, long version)
    {
        if (!versions.TryGetValue(path, out long known))
        {
            versions[path] = version;
            return true;
        }
        if (known < version)
        {
            versions[path] = version;
        }
        return false;
    }

    public readonly record struct Look(long Epoch, Dictionary<DocumentPath, long> Since, bool ListenerWasUp);
}
