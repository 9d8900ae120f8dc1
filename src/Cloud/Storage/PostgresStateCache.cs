using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// The last state this server read or wrote of small documents, to plan the next commit on without a read and
/// to answer recent reads. A stale copy costs one retry: the commit checks every version it was planned on.
/// </summary>
internal sealed class PostgresStateCache
{
    /// <summary>The states kept are the ones used within the last two generations of this many new ones.</summary>
    private const int RememberedPerGeneration = 8192;

    private const int MaxRememberedBody = 8192;

    private readonly RecentStates<DocumentPath, Known> cache =
        new(RememberedPerGeneration, (stored, incoming) => stored.Version > incoming.Version ? stored : incoming);

    private readonly record struct Known(long Version, string? Body, long Time);

    /// <summary>The remembered state of a document as a read answers it, or null when none is remembered.</summary>
    public StoredDocument? Recent(DocumentPath path)
    {
        if (!cache.TryGetValue(path, out var known))
        {
            return null;
        }
        return known.Version == 0 || known.Body == null
            ? StoredDocument.Missing(path, known.Version, known.Version == 0 ? null : Timestamp.FromUnixMicroseconds(known.Time))
            : new StoredDocument(path, true, known.Version, DocumentJson.Deserialize(known.Body), Timestamp.FromUnixMicroseconds(known.Time));
    }

    /// <summary>The remembered states of every path, or null when one that the batch first updates is not
    /// remembered. Another path not remembered is taken as missing (a new document, as an add makes): when it
    /// is not, the commit answers its stored state and the next attempt is planned on it.</summary>
    public Dictionary<DocumentPath, StoredState?>? Remembered(IReadOnlyList<DocumentWrite> writes, IReadOnlyList<DocumentPath> paths)
    {
        var current = new Dictionary<DocumentPath, StoredState?>(paths.Count);
        foreach (var path in paths)
        {
            if (!cache.TryGetValue(path, out var known))
            {
                if (writes.First(w => w.Path == path).Kind == DocumentWriteKind.Update)
                {
                    return null;
                }
                current[path] = null;
                continue;
            }
            current[path] = known.Version == 0 ? null
                : new StoredState(known.Version, known.Body == null ? null : DocumentJson.Deserialize(known.Body), Timestamp.FromUnixMicroseconds(known.Time));
        }
        return current;
    }

    /// <summary>Remembers the stored states a stale commit answered (<c>[[path, version, body, time], ...]</c>);
    /// paths without a row are missing.</summary>
    public void RememberStored(IReadOnlyList<DocumentPath> paths, string rows)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using (var json = System.Text.Json.JsonDocument.Parse(rows))
        {
            foreach (var row in json.RootElement.EnumerateArray())
            {
                string path = row[0].GetString()!;
                seen.Add(path);
                Remember(DocumentPath.Parse(path), row[1].GetInt64(), row[2].ValueKind == System.Text.Json.JsonValueKind.Null ? null : row[2].GetString(),
                    row[3].GetInt64());
            }
        }
        foreach (var path in paths.Where(p => !seen.Contains(p.ToString())))
        {
            Remember(path, 0, null, 0);
        }
    }

    /// <summary>Keeps a state read or written (bodies too large to be worth keeping are forgotten instead).</summary>
    public void Remember(DocumentPath path, long version, string? body, long time)
    {
        if (body != null && body.Length > MaxRememberedBody)
        {
            Forget(path);
            return;
        }
        cache.Set(path, new Known(version, body, time));
    }

    public void Forget(DocumentPath path) => cache.Remove(path);

    /// <summary>Forgets every copy: changes made elsewhere while this server did not listen went unheard.</summary>
    public void ForgetAll() => cache.Clear();

    /// <summary>Forgets the copy of a document that another server has changed past it.</summary>
    public void ForgetOlderThan(DocumentPath path, long version)
    {
        if (cache.TryGetValue(path, out var known) && known.Version < version)
        {
            Forget(path);
        }
    }
}
