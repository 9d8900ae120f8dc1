using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.App.Account;

/// <summary>
/// What a whole-record write of this app puts into the user document, so that a held record
/// that lags behind the document does not undo what another app of the family (or this app on
/// another device, or the operator) wrote meanwhile. The stored form is unchanged: the same
/// fields with the same lists and values.
/// </summary>
/// <remarks>
/// Three states meet: the held record (what this app wants), its basis (the document as this app
/// last read or received it) and the document as stored now. A field is this app's change when
/// the held value differs from the basis; otherwise the stored value stays.
/// <list type="bullet">
/// <item>Per-app lists: the stored list stays as it is, with each held entry whose app's entry
/// changed against the basis put in its place (or appended when the stored list has none). Other
/// apps' entries are never written from the held copy.</item>
/// <item>Identifier lists (advertising and device ids): the stored list plus every held id it
/// lacks; ids are never taken out by a whole-record write.</item>
/// <item>Every other field (payout addresses, e-mail, address, country, ...): the held value when
/// this app changed it against the basis, else the stored one.</item>
/// </list>
/// Without a basis (nothing was ever read) every held value counts as a change, except that
/// lists are still merged entry by entry.
/// </remarks>
public static class UserRecordMerge
{
    /// <summary>The five per-app lists, keyed by "GameName".</summary>
    public static readonly string[] PerAppLists = [.. PerAppFields.Lists];

    /// <summary>The account's identifier lists, which only grow.</summary>
    public static readonly string[] IdLists = ["AdvertiseIds", "DeviceIds"];

    private const string Key = PerAppFields.GameName;

    /// <summary>The fields to write: the keys of <paramref name="held"/>, each merged as described above.</summary>
    public static Dictionary<string, object?> Merge(IReadOnlyDictionary<string, object?> held, IReadOnlyDictionary<string, object?>? basis,
        IReadOnlyDictionary<string, object?> stored)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (field, value) in held)
        {
            var storedValue = stored.TryGetValue(field, out var s) ? s : null;
            var basisValue = basis is not null && basis.TryGetValue(field, out var b) ? b : null;
            if (Array.IndexOf(PerAppLists, field) >= 0)
                result[field] = MergeEntries(value as IList<object?>, basis is null ? null : basisValue as IList<object?>, storedValue as IList<object?>);
            else if (Array.IndexOf(IdLists, field) >= 0)
                result[field] = MergeIds(value as IList<object?>, storedValue as IList<object?>);
            else if (!stored.ContainsKey(field) || basis is null || !Same(value, basisValue))
                result[field] = value;
            else
                result[field] = storedValue;
        }
        return result;
    }

    /// <summary>True when every field of <paramref name="fields"/> is stored with that value already.</summary>
    public static bool SameAsStored(IReadOnlyDictionary<string, object?> fields, IReadOnlyDictionary<string, object?> stored)
    {
        foreach (var (field, value) in fields)
        {
            if (!stored.TryGetValue(field, out var storedValue) || !Same(value, storedValue))
                return false;
        }
        return true;
    }

    private static List<object?> MergeEntries(IList<object?>? held, IList<object?>? basis, IList<object?>? stored)
    {
        var result = stored is null ? new List<object?>() : new List<object?>(stored);
        if (held is null)
            return result;
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in held)
        {
            // The first entry of an app is its entry; later duplicates are left as stored.
            if (GameName(entry) is not { } app || !done.Add(app))
                continue;
            var basisEntry = basis is null ? null : Find(basis, app);
            var index = result.FindIndex(e => GameName(e) == app);
            if (index < 0)
                result.Add(entry);
            else if (basis is null || basisEntry is null || !Same(entry, basisEntry))
                result[index] = entry;
        }
        return result;
    }

    private static List<object?> MergeIds(IList<object?>? held, IList<object?>? stored)
    {
        var result = stored is null ? new List<object?>() : new List<object?>(stored);
        if (held is null)
            return result;
        foreach (var id in held)
        {
            if (!result.Any(existing => Same(existing, id)))
                result.Add(id);
        }
        return result;
    }

    private static object? Find(IList<object?> list, string app)
    {
        foreach (var entry in list)
        {
            if (GameName(entry) == app)
                return entry;
        }
        return null;
    }

    private static string? GameName(object? entry) => entry switch
    {
        IReadOnlyDictionary<string, object?> map when map.TryGetValue(Key, out var name) => name as string,
        IDictionary<string, object?> map when map.TryGetValue(Key, out var name) => name as string,
        _ => null,
    };

    /// <summary>Equal as stored: the same document text (numbers, lists and maps compared by value).</summary>
    private static bool Same(object? a, object? b) =>
        ReferenceEquals(a, b) || DocumentJson.SerializeValue(a) == DocumentJson.SerializeValue(b);
}
