/*
 * Looks up one named field per call and tests its runtime type, so a mistyped value gives a
 * default instead of a cast error. EntryList turns each element into a map with AsMap and hands it
 * to the caller's read delegate, which can use these same methods on the nested map.
 */
using System.Collections;

namespace PairMint.App.Account;

/// <summary>
/// Reads typed fields out of a document map. A missing field, or one of another type, reads as
/// the empty value of the record's field (null text or list, 0, false).
/// </summary>
public static class RecordFields
{
    public static string? Text(IReadOnlyDictionary<string, object?> map, string name) =>
        map.TryGetValue(name, out var v) && v is string s ? s : null;

    public static int Int(IReadOnlyDictionary<string, object?> map, string name)
    {
        if (!map.TryGetValue(name, out var v))
            return 0;
        // A number is narrowed only when nothing is lost: 20L and 20.0 give 20, while 20.5,
        // 3000000000 and NaN give 0.
        return v switch
        {
            int i => i,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            double d when d is >= int.MinValue and <= int.MaxValue && Math.Floor(d) == d => (int)d,
            _ => 0,
        };
    }

    public static bool Bool(IReadOnlyDictionary<string, object?> map, string name) =>
        map.TryGetValue(name, out var v) && v is true;

    public static List<string>? TextList(IReadOnlyDictionary<string, object?> map, string name)
    {
        // A string is itself an IEnumerable of characters, so it is ruled out first. Null means no
        // list; a list without any strings comes back empty.
        if (!map.TryGetValue(name, out var v) || v is string || v is not IEnumerable items)
            return null;
        var list = new List<string>();
        foreach (var item in items)
        {
            if (item is string s)
                list.Add(s);
        }
        return list;
    }

    public static List<T>? EntryList<T>(IReadOnlyDictionary<string, object?> map, string name,
        Func<IReadOnlyDictionary<string, object?>, T> read)
    {
        if (!map.TryGetValue(name, out var v) || v is string || v is not IEnumerable items)
            return null;
        var list = new List<T>();
        foreach (var item in items)
        {
            // Elements that are not maps are skipped, so positions may differ from the stored
            // list.
            var entry = AsMap(item);
            if (entry is not null)
                list.Add(read(entry));
        }
        return list;
    }

    /// <summary>
    /// A read-only map is returned as it is, not copied; only a map that is solely IDictionary is
    /// copied.
    /// </summary>
    public static IReadOnlyDictionary<string, object?>? AsMap(object? value) => value switch
    {
        IReadOnlyDictionary<string, object?> ro => ro,
        IDictionary<string, object?> rw => new Dictionary<string, object?>(rw, StringComparer.Ordinal),
        _ => null,
    };
}
