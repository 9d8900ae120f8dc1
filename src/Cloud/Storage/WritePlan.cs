using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// Applies a batch to the current states of its documents, in memory, the same way for every engine:
/// markers are resolved against the commit time and the stored values, each touched document gets one new
/// version, and every new document is size-checked. Nothing is stored here.
/// </summary>
internal sealed class WritePlan
{
    /// <summary>The most writes one request may carry, on every path into the store.</summary>
    public const int MaxWrites = 500;

    /// <summary>
    /// The most writes one commit may carry: a request's own writes and the cloud's lines committed with them (the
    /// books, the audit trail, the review queue), so a full request is never refused for what the cloud adds.
    /// </summary>
    public const int MaxCommitWrites = 2 * MaxWrites;

    private WritePlan(IReadOnlyList<PlannedDocument> documents, IReadOnlyList<WriteResult> results)
    {
        Documents = documents;
        Results = results;
    }

    /// <summary>The new state of each touched document, in the order first touched.</summary>
    public IReadOnlyList<PlannedDocument> Documents { get; }

    public IReadOnlyList<WriteResult> Results { get; }

    /// <summary>The distinct document paths of a batch, sorted so that engines lock rows in one order.</summary>
    public static IReadOnlyList<DocumentPath> PathsOf(IReadOnlyList<DocumentWrite> writes) =>
        writes.Select(w => w.Path).Distinct().OrderBy(p => p.ToString(), StringComparer.Ordinal).ToList();

    public static WritePlan Build(IReadOnlyList<DocumentWrite> writes, IReadOnlyDictionary<DocumentPath, StoredState?> current, Timestamp now)
    {
        if (writes.Count == 0)
        {
            throw new DocumentValidationException("A batch needs at least one write.");
        }
        if (writes.Count > MaxCommitWrites)
        {
            throw new DocumentValidationException($"A batch holds at most {MaxCommitWrites} writes.");
        }
        var working = new Dictionary<DocumentPath, Dictionary<string, object?>?>();
        var order = new List<DocumentPath>();
        // A document is unwatched only when every write of it in the batch says so.
        var watched = new HashSet<DocumentPath>();
        foreach (var write in writes)
        {
            if (write.ExpectedVersion is long expected && (current.GetValueOrDefault(write.Path)?.Version ?? 0) != expected)
            {
                throw new StorageConflictException(write.Path);
            }
            if (!working.TryGetValue(write.Path, out var data))
            {
                data = current.GetValueOrDefault(write.Path)?.Data;
                order.Add(write.Path);
            }
            working[write.Path] = Apply(write, data, now);
            if (!write.Unwatched)
            {
                watched.Add(write.Path);
            }
        }
        var planned = new Dictionary<DocumentPath, PlannedDocument>();
        foreach (var path in order)
        {
            var before = current.GetValueOrDefault(path);
            var data = working[path];
            byte[]? encoded = data == null ? null : DocumentJson.SerializeToUtf8Bytes(data);
            planned[path] = new PlannedDocument(path, (before?.Version ?? 0) + 1, data, encoded, before?.Exists ?? false, now, !watched.Contains(path));
        }
        var results = writes.Select(w => new WriteResult(w.Path, planned[w.Path].Version, planned[w.Path].Data != null, now)).ToList();
        return new WritePlan(order.Select(p => planned[p]).ToList(), results);
    }

    private static Dictionary<string, object?>? Apply(DocumentWrite write, Dictionary<string, object?>? data, Timestamp now)
    {
        switch (write.Kind)
        {
            case DocumentWriteKind.Delete:
                return null;
            case DocumentWriteKind.Create when data != null:
                throw new StorageAlreadyExistsException(write.Path);
            case DocumentWriteKind.Set or DocumentWriteKind.Create:
                return (Dictionary<string, object?>)Resolve(write.Data!, data, now)!;
            case DocumentWriteKind.Update:
                if (data == null)
                {
                    throw new StorageNotFoundException(write.Path);
                }
                var updated = DocumentValues.CloneMap(data);
                foreach (var (name, value) in write.Data!)
                {
                    SetField(updated, FieldPath.Parse(name), value, now);
                }
                return updated;
            default:
                throw new ArgumentOutOfRangeException(nameof(write));
        }
    }

    private static void SetField(Dictionary<string, object?> data, FieldPath field, object? value, Timestamp now)
    {
        var map = data;
        for (int i = 0; i < field.Segments.Count - 1; i++)
        {
            string segment = field.Segments[i];
            if (map.TryGetValue(segment, out object? next) && next is Dictionary<string, object?> nested)
            {
                map = nested;
            }
            else
            {
                var created = new Dictionary<string, object?>(StringComparer.Ordinal);
                map[segment] = created;
                map = created;
            }
        }
        string last = field.Segments[^1];
        map.TryGetValue(last, out object? existing);
        map[last] = Resolve(value, existing, now);
    }

    /// <summary>The value with markers replaced: a time-stamp marker by the commit time, an increment by the
    /// stored number at the same place plus the step (a missing or non-numeric value counts as 0).</summary>
    private static object? Resolve(object? value, object? existing, Timestamp now)
    {
        switch (value)
        {
            case ServerTimestampValue:
                return now;
            case IncrementValue inc:
                return Add(existing, inc.By);
            case IDictionary<string, object?> map:
                var existingMap = existing as IDictionary<string, object?>;
                var resolved = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
                foreach (var (key, item) in map)
                {
                    object? before = null;
                    existingMap?.TryGetValue(key, out before);
                    resolved[key] = Resolve(item, before, now);
                }
                return resolved;
            case IList<object?> list:
                return list.Select(item => Resolve(item, null, now)).ToList();
            default:
                return value;
        }
    }

    private static object Add(object? existing, object by)
    {
        switch (existing, by)
        {
            case (long a, long b):
                try
                {
                    return checked(a + b);
                }
                catch (OverflowException)
                {
                    throw new DocumentValidationException("The increment overflows the 64-bit integer range.");
                }
            case (long a, double b):
                return Finite(a + b);
            case (double a, long b):
                return Finite(a + b);
            case (double a, double b):
                return Finite(a + b);
            default:
                return by;
        }
    }

    private static double Finite(double d) =>
        double.IsFinite(d) ? d : throw new DocumentValidationException("The increment overflows the range of reals.");
}
