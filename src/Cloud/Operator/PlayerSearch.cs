using System.Text;
using PairMint.Cloud.Access;
using PairMint.Cloud.Books;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Operator;

/// <summary>
/// The console's player search by the start of an e-mail address, an account id or a device id, in any letter
/// case. Each value has an entry of its own under <c>_search/&lt;kind&gt;&lt;hex of the lower-cased value&gt;-&lt;user id&gt;</c>:
/// hex keeps the order of the value's bytes, so the entries that start with a text are one range of paths, read
/// from the store's index of paths as far as the matches go. The entries are written with the account write that
/// makes the account or changes its e-mail (and with the books' record of a device), so an ordinary write of a
/// record (points, plays) reads and writes nothing more.
/// </summary>
public static class PlayerSearch
{
    public const string Collection = "_search";

    /// <summary>Where a store notes that its entries were made for the records written before the search kept them.</summary>
    public static readonly DocumentPath Ready = DocumentPath.Parse("_searchmeta/ready");

    public const char Email = 'e';
    public const char Id = 'i';
    public const char Device = 'd';

    /// <summary>The most characters of a value an entry keeps (a longer text is found by its first ones).</summary>
    public const int MaxValue = 320;

    /// <summary>
    /// The most bytes (UTF-8) of a value an entry's path keeps: in hex with the kind and the account id it stays within
    /// a path segment's bytes whatever letters the value has (320 letters of three bytes each would not).
    /// </summary>
    public const int MaxKeyBytes = 640;

    private static readonly DocumentPath Entries = DocumentPath.Parse(Collection);

    /// <summary>How many entries one read of a range fetches.</summary>
    private const int ReadPage = 200;

    /// <summary>How many records a search reads at once.</summary>
    private const int ParallelReads = 16;

    /// <summary>The path prefix of the entries of one kind whose value starts with <paramref name="text"/>, any case.</summary>
    public static string KeyOf(char kind, string text)
    {
        string lower = text.Trim().ToLowerInvariant();
        if (lower.Length > MaxValue)
        {
            lower = lower[..MaxValue];
        }
        var bytes = Encoding.UTF8.GetBytes(lower);
        int kept = bytes.Length;
        if (kept > MaxKeyBytes)
        {
            // Cut where a letter starts, so that a longer text with the same start is cut at the same place.
            kept = MaxKeyBytes;
            while (kept > 0 && (bytes[kept] & 0xC0) == 0x80)
            {
                kept--;
            }
        }
        return kind + Convert.ToHexString(bytes, 0, kept).ToLowerInvariant();
    }

    public static DocumentPath EntryOf(char kind, string value, string userId) => Entries.Child(KeyOf(kind, value) + "-" + userId);

    private static DocumentWrite Put(char kind, string value, string userId) =>
        DocumentWrite.Set(EntryOf(kind, value, userId), new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["userId"] = userId,
            ["kind"] = kind.ToString(),
            ["value"] = value.Length > MaxValue ? value[..MaxValue] : value,
        }).AsUnwatched();

    private static DocumentWrite Drop(char kind, string value, string userId) => DocumentWrite.Delete(EntryOf(kind, value, userId)).AsUnwatched();

    private static bool IsRecord(DocumentPath path) => path.IsDocument && path.Segments.Count == 2 && path.Segments[0] == AccessRules.Users;

    /// <summary>Whether the search needs the stored record of this write: a set, create or delete of a record, or a write of its e-mail.</summary>
    public static bool NeedsCurrent(ClientWrite write) =>
        IsRecord(write.Path) && (write.Op is ClientWriteOp.Set or ClientWriteOp.Create or ClientWriteOp.Delete || write.Data?.ContainsKey(UserFields.UserEmail) == true);

    /// <summary>
    /// The entries a checked batch changes: for each record it makes or whose e-mail it changes, the old e-mail's
    /// entry dropped and the new one's and the id's written; a deleted record's dropped; and each device the books
    /// linked to an account in the batch.
    /// </summary>
    /// <param name="current">the stored state of each record written, as the batch was checked against it</param>
    public static List<DocumentWrite> Plan(IReadOnlyList<DocumentWrite> writes, IReadOnlyDictionary<DocumentPath, StoredDocument> current)
    {
        var entries = new List<DocumentWrite>();
        foreach (var group in writes.Where(w => IsRecord(w.Path)).GroupBy(w => w.Path))
        {
            if (!current.TryGetValue(group.Key, out var stored))
            {
                // Neither a set nor a delete nor a write of the e-mail.
                continue;
            }
            string userId = group.Key.Id;
            bool existed = stored.Exists;
            bool exists = existed;
            string? before = existed ? stored.Data!.GetValueOrDefault(UserFields.UserEmail) as string : null;
            string? after = before;
            foreach (var write in group)
            {
                switch (write.Kind)
                {
                    case DocumentWriteKind.Delete:
                        exists = false;
                        after = null;
                        break;
                    case DocumentWriteKind.Set or DocumentWriteKind.Create:
                        exists = true;
                        after = write.Data!.GetValueOrDefault(UserFields.UserEmail) as string;
                        break;
                    default:
                        if (write.Data!.TryGetValue(UserFields.UserEmail, out var email))
                        {
                            after = email as string;
                        }
                        break;
                }
            }
            bool emailChanged = !string.Equals(before, after, StringComparison.Ordinal);
            if (emailChanged && !string.IsNullOrEmpty(before))
            {
                entries.Add(Drop(Email, before, userId));
            }
            if (!exists)
            {
                if (existed)
                {
                    entries.Add(Drop(Id, userId, userId));
                }
                continue;
            }
            if (emailChanged && !string.IsNullOrEmpty(after))
            {
                entries.Add(Put(Email, after, userId));
            }
            if (!existed || emailChanged)
            {
                entries.Add(Put(Id, userId, userId));
            }
        }
        foreach (var link in writes.Where(IsDeviceLink))
        {
            if (link.Data!.GetValueOrDefault("value") is string device && link.Data!.GetValueOrDefault("userId") is string owner)
            {
                entries.Add(Put(Device, device, owner));
            }
        }
        return entries;
    }

    private static bool IsDeviceLink(DocumentWrite write) =>
        write.Kind == DocumentWriteKind.Set && write.Path.Segments.Count == 4 && write.Path.Segments[0] == BookPaths.Devices
        && write.Path.Segments[2] == BookPaths.Accounts;

    /// <summary>
    /// The accounts whose e-mail, id or device starts with <paramref name="text"/> in any case, at most
    /// <paramref name="limit"/> of each kind, read from the entries' range. A stale entry (an e-mail changed by a
    /// write the search did not see) is left out by checking the record itself.
    /// </summary>
    public static async Task<IReadOnlyList<(string UserId, Dictionary<string, object?> Record)>> FindAsync(IDocumentStorage storage, string text, int limit,
        CancellationToken cancellationToken = default)
    {
        string q = text.Trim();
        var found = new List<(string, Dictionary<string, object?>)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (q.Length == 0)
        {
            return found;
        }
        foreach (char kind in new[] { Id, Email, Device })
        {
            string prefix = KeyOf(kind, q);
            // Every entry of the range sorts after the prefix itself, which names none (an entry adds "-" and its account).
            var cursor = Entries.Child(prefix);
            int matches = 0;
            bool done = false;
            while (!done)
            {
                var candidates = new List<string>();
                int read = 0;
                int size = Math.Clamp(limit - matches + 1, 2, ReadPage);
                await foreach (var entry in storage.QueryStreamAsync(DocumentQuery.In(Entries).StartAfter(cursor, null).Limit(size), cancellationToken)
                                   .ConfigureAwait(false))
                {
                    read++;
                    cursor = entry.Path;
                    if (!entry.Path.Id.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        done = true;
                        break;
                    }
                    if (entry.Data!.GetValueOrDefault("userId") is string userId && !seen.Contains(userId) && !candidates.Contains(userId))
                    {
                        candidates.Add(userId);
                    }
                }
                done |= read < size;
                // The records of a page's matches, read side by side, then taken in the entries' order.
                var records = new List<StoredDocument>(candidates.Count);
                foreach (var chunk in candidates.Chunk(ParallelReads))
                {
                    records.AddRange(await Task.WhenAll(chunk.Select(u => storage.GetAsync(DocumentPath.Parse($"{AccessRules.Users}/{u}"), cancellationToken)))
                        .ConfigureAwait(false));
                }
                foreach (var record in records)
                {
                    bool still = kind switch
                    {
                        Email => record.Data?.GetValueOrDefault(UserFields.UserEmail) is string email && email.StartsWith(q, StringComparison.OrdinalIgnoreCase),
                        Id => record.Exists,
                        _ => true,
                    };
                    if (!still || !seen.Add(record.Path.Id))
                    {
                        continue;
                    }
                    found.Add((record.Path.Id, record.Data ?? []));
                    if (++matches == limit)
                    {
                        done = true;
                        break;
                    }
                }
            }
        }
        return found;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IDocumentStorage, object> Indexed = new();
    private static readonly SemaphoreSlim Indexing = new(1, 1);

    /// <summary>
    /// Makes the entries of the records written before the search kept them, once per store (noted in
    /// <see cref="Ready"/>): every record's id and e-mail and the device and advertising ids it lists.
    /// Answers how many records were read (0 when the store was ready).
    /// </summary>
    public static async Task<int> EnsureIndexedAsync(IDocumentStorage storage, CancellationToken cancellationToken = default)
    {
        if (Indexed.TryGetValue(storage, out _))
        {
            return 0;
        }
        await Indexing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (Indexed.TryGetValue(storage, out _))
            {
                return 0;
            }
            int records = 0;
            if (!(await storage.GetAsync(Ready, cancellationToken).ConfigureAwait(false)).Exists)
            {
                var users = DocumentPath.Parse(AccessRules.Users);
                DocumentPath? after = null;
                const int Page = 500;
                while (true)
                {
                    var query = DocumentQuery.In(users).Limit(Page);
                    var page = await storage.QueryAsync(after is null ? query : query.StartAfter(after, null), cancellationToken).ConfigureAwait(false);
                    var batch = new List<DocumentWrite>();
                    foreach (var record in page)
                    {
                        after = record.Path;
                        string userId = record.Path.Id;
                        batch.Add(Put(Id, userId, userId));
                        if (record.Data!.GetValueOrDefault(UserFields.UserEmail) is string { Length: > 0 } email)
                        {
                            batch.Add(Put(Email, email, userId));
                        }
                        foreach (var field in new[] { BooksRecorder.DeviceIdsField, BooksRecorder.AdvertiseIdsField })
                        {
                            if (record.Data!.GetValueOrDefault(field) is IEnumerable<object?> ids)
                            {
                                batch.AddRange(ids.OfType<string>().Where(v => v.Length is > 0 and <= 256).Distinct().Take(20).Select(v => Put(Device, v, userId)));
                            }
                        }
                    }
                    records += page.Count;
                    foreach (var chunk in batch.Chunk(WritePlan.MaxWrites))
                    {
                        await storage.CommitAsync(chunk, null, cancellationToken).ConfigureAwait(false);
                    }
                    if (page.Count < Page)
                    {
                        break;
                    }
                }
                await storage.SetAsync(Ready, new Dictionary<string, object?> { ["done"] = FieldValue.ServerTimestamp }, null, cancellationToken).ConfigureAwait(false);
            }
            Indexed.AddOrUpdate(storage, new object());
            return records;
        }
        finally
        {
            Indexing.Release();
        }
    }
}
