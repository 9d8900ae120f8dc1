/*
 * Turns caller-supplied data into the canonical document types, and clones, compares and orders
 * values already in that form. Normalization is a recursive walk: the value switch hands maps to
 * the map helpers, which hand each field back to it one level deeper, until a scalar is reached or
 * DocumentValidationException stops the whole walk. Cloning, equality and ordering do no checking
 * and know numbers as long or double alone, so an int that skipped normalization ranks after maps
 * and does not equal the same long. The class keeps no mutable state; the one order that matters
 * is to normalize first.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace PairMint.Platform.Documents;

/// <summary>
/// The value model of documents: null, bool, long, double, string, <see cref="Timestamp"/>,
/// <c>List&lt;object?&gt;</c> and <c>Dictionary&lt;string, object?&gt;</c> (ordinal keys, insertion order),
/// plus the <see cref="FieldValue"/> markers in written data.
/// </summary>
public static class DocumentValues
{
    /// <summary>The deepest level a value may sit at; the document's own fields are level 1.</summary>
    public const int MaxDepth = 20;

    /// <summary>
    /// Counted in UTF-8 bytes, not characters: a name made of two-byte letters such as "é" reaches
    /// the limit at 750 of them.
    /// </summary>
    public const int MaxFieldNameBytes = 1500;

    /// <summary>A validated copy in the canonical types (int becomes long, float double, DateTime Timestamp…).</summary>
    public static Dictionary<string, object?> Normalize(IDictionary<string, object?> document, bool allowMarkers = true)
    {
        ArgumentNullException.ThrowIfNull(document);
        // The fields start at level 1, so in {"a": {"b": 1}} the inner map sits at level 1 and the
        // number at level 2.
        return NormalizeMap(document, 1, allowMarkers, inArray: false);
    }

    /// <summary>A validated copy of one value; <paramref name="level"/> is the level it sits at.</summary>
    public static object? NormalizeValue(object? value, bool allowMarkers = true, int level = 1) =>
        Normalize(value, level, allowMarkers, inArray: false);

    /// <summary>
    /// The level is that of the value itself, and inArray says whether its direct container is a
    /// list. Case order carries meaning: string must come before IEnumerable, or text would be
    /// split into characters, and maps must too, or they would become lists of pairs.
    /// </summary>
    private static object? Normalize(object? value, int level, bool allowMarkers, bool inArray)
    {
        // Checked before the value is looked at, so even a null at level 21 is refused, while an
        // empty map at level 20 passes. This also ends the recursion for a map or list that
        // contains itself.
        if (level > MaxDepth)
        {
            throw new DocumentValidationException($"The document nests deeper than {MaxDepth} levels of maps and arrays.");
        }
        switch (value)
        {
            case null:
                return null;
            case bool b:
                return b;
            case long l:
                return l;
            case int or short or sbyte or byte or ushort or uint:
                // The narrower integers all fit the one integer type of a document.
                return Convert.ToInt64(value, CultureInfo.InvariantCulture);
            case ulong ul:
                return ul <= long.MaxValue
                    ? (long)ul
                    : throw new DocumentValidationException($"The integer {ul} is outside the 64-bit signed range.");
            case double d:
                return CheckReal(d);
            // Widening to double is exact but exposes the float's own rounding: 0.1f is stored as
            // 0.10000000149011612.
            case float f:
                return CheckReal(f);
            // A decimal carries up to 28 or 29 digits and a double about 17, so the excess digits
            // are rounded away.
            case decimal m:
                return CheckReal((double)m);
            case string text:
                return CheckText(text, "Text");
            case Timestamp ts:
                return ts;
            case DateTime dt:
                return new Timestamp(dt);
            case DateTimeOffset dto:
                return new Timestamp(dto);
            // Has to precede the FieldValue case, which would also match this subclass and let an
            // increment directly inside a list through.
            case IncrementValue inc:
                if (!allowMarkers)
                {
                    throw new DocumentValidationException("An increment marker is not allowed here.");
                }
                if (inArray)
                {
                    throw new DocumentValidationException("An increment marker cannot be placed inside an array.");
                }
                return inc;
            case FieldValue marker:
                return allowMarkers ? marker : throw new DocumentValidationException("A server time-stamp marker is not allowed here.");
            case IDictionary<string, object?> map:
                return NormalizeMap(map, level + 1, allowMarkers, inArray: false);
            // Catches read-only dictionaries and plain pair sequences, which do not implement
            // IDictionary<string, object?>.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                return NormalizeMap(pairs, level + 1, allowMarkers, inArray: false);
            // Catches maps with other type arguments, such as Dictionary<string, int>, whose keys
            // are known to be text only after a check at run time.
            case IDictionary legacy:
                return NormalizeLegacyMap(legacy, level + 1, allowMarkers);
            // Any other sequence becomes a list, so a byte array turns into a list of longs. Items
            // sit one level below the list.
            case IEnumerable items:
                var list = new List<object?>();
                foreach (object? item in items)
                {
                    list.Add(Normalize(item, level + 1, allowMarkers, inArray: true));
                }
                return list;
            default:
                throw new DocumentValidationException(
                    $"Values of type {value.GetType().Name} are not supported; use null, bool, long, double, string, " +
                    "Timestamp, lists and string-keyed maps.");
        }
    }

    private static Dictionary<string, object?> NormalizeMap(IEnumerable<KeyValuePair<string, object?>> map, int level, bool allowMarkers, bool inArray)
    {
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, item) in map)
        {
            CheckFieldName(key);
            // A dictionary with ordinal keys cannot repeat one, but a pair sequence can; refusing
            // it avoids silently keeping just one of the two values.
            if (!copy.TryAdd(key, Normalize(item, level, allowMarkers, inArray)))
            {
                throw new DocumentValidationException($"The field name \"{key}\" appears twice.");
            }
        }
        return copy;
    }

    private static Dictionary<string, object?> NormalizeLegacyMap(IDictionary map, int level, bool allowMarkers)
    {
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in map)
        {
            if (entry.Key is not string key)
            {
                throw new DocumentValidationException($"Map keys must be text, not {entry.Key.GetType().Name}.");
            }
            CheckFieldName(key);
            copy[key] = Normalize(entry.Value, level, allowMarkers, inArray: false);
        }
        return copy;
    }

    public static void CheckFieldName(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new DocumentValidationException("Field names must not be empty.");
        }
        // Runs before the byte count because the encoder would replace an unpaired surrogate and
        // count the replacement instead of failing.
        CheckText(key, "A field name");
        if (Encoding.UTF8.GetByteCount(key) > MaxFieldNameBytes)
        {
            throw new DocumentValidationException($"A field name is longer than {MaxFieldNameBytes} bytes.");
        }
    }

    private static double CheckReal(double d) =>
        double.IsFinite(d) ? d : throw new DocumentValidationException("NaN and infinite reals cannot be stored.");

    private static string CheckText(string text, string what)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\0')
            {
                throw new DocumentValidationException($"{what} must not contain the NUL character (U+0000).");
            }
            // A valid pair is consumed whole by the extra step, so any surrogate that reaches the
            // check below has no partner.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                throw new DocumentValidationException($"{what} is not valid Unicode (an unpaired surrogate).");
            }
        }
        return text;
    }

    /// <summary>A deep copy of a normalized value (maps and lists are copied; the rest is immutable).</summary>
    public static object? Clone(object? value) => value switch
    {
        IDictionary<string, object?> map => CloneMap(map),
        IList<object?> list => list.Select(Clone).ToList(),
        _ => value,
    };

    /// <summary>
    /// Recurses through Clone, so no map or list is shared with the source. The copy compares keys
    /// ordinally whatever comparer the source used.
    /// </summary>
    public static Dictionary<string, object?> CloneMap(IDictionary<string, object?> map)
    {
        var copy = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
        foreach (var (key, item) in map)
        {
            copy[key] = Clone(item);
        }
        return copy;
    }

    /// <summary>
    /// Equality as queries use it: numbers compare by value across long and double; maps regardless of key order;
    /// everything else by type and value.
    /// </summary>
    public static bool ValueEquals(object? a, object? b)
    {
        switch (a)
        {
            case null:
                return b is null;
            case bool x:
                return b is bool y && x == y;
            case long or double:
                return b is long or double && CompareNumbers(a, b) == 0;
            case string s:
                return b is string t && string.Equals(s, t, StringComparison.Ordinal);
            case Timestamp ts:
                return b is Timestamp other && ts == other;
            case IList<object?> xs:
                // The counts are compared first because Zip stops at the shorter list, which would
                // make [1] equal to [1, 2].
                return b is IList<object?> ys && xs.Count == ys.Count && xs.Zip(ys).All(p => ValueEquals(p.First, p.Second));
            case IDictionary<string, object?> xm:
                // With equal counts, finding each key of one map in the other proves the key sets
                // match. TryGetValue keeps a missing key distinct from one that holds null.
                return b is IDictionary<string, object?> ym && xm.Count == ym.Count
                    && xm.All(p => ym.TryGetValue(p.Key, out var other) && ValueEquals(p.Value, other));
            default:
                return Equals(a, b);
        }
    }

    /// <summary>Query order: null, booleans, numbers, time-stamps, text (by code point), arrays, maps.</summary>
    public static int Compare(object? a, object? b)
    {
        // Different kinds are settled by rank alone, so 5 sorts before "1" (2 against 4). Past
        // this point both values share a rank, which the casts below rely on.
        int rank = TypeRank(a).CompareTo(TypeRank(b));
        if (rank != 0)
        {
            return rank;
        }
        return a switch
        {
            null => 0,
            bool x => x.CompareTo((bool)b!),
            long or double => CompareNumbers(a, b!),
            Timestamp ts => ts.CompareTo((Timestamp)b!),
            string s => CompareCodePoints(s, (string)b!),
            _ => CompareCodePoints(DocumentJson.SerializeValue(a), DocumentJson.SerializeValue(b)),
        };
    }

    public static int TypeRank(object? value) => value switch
    {
        null => 0,
        bool => 1,
        long or double => 2,
        Timestamp => 3,
        string => 4,
        IList<object?> => 5,
        IDictionary<string, object?> => 6,
        _ => 7,
    };

    private static int CompareNumbers(object a, object b)
    {
        // Two longs are compared as integers because a double cannot tell apart all whole numbers
        // beyond 2^53: 9007199254740993 and 9007199254740992 would come out equal.
        if (a is long x && b is long y)
        {
            return x.CompareTo(y);
        }
        double dx = a is long la ? la : (double)a;
        double dy = b is long lb ? lb : (double)b;
        return dx.CompareTo(dy);
    }

    /// <summary>Ordinal by Unicode code point (the order of UTF-8 bytes), as the SQL engines sort.</summary>
    public static int CompareCodePoints(string a, string b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            char x = a[i], y = b[i];
            if (x == y)
            {
                continue;
            }
            bool xs = char.IsSurrogate(x), ys = char.IsSurrogate(y);
            // Raw UTF-16 order would be wrong here: U+1F600 starts with D83D, which is below
            // U+FF01, although its code point is higher.
            if (xs != ys)
            {
                // A surrogate (code point >= U+10000) sorts after every BMP character.
                return xs ? 1 : -1;
            }
            return x.CompareTo(y);
        }
        // One text is a prefix of the other, or they are equal: "ab" sorts before "abc".
        return a.Length.CompareTo(b.Length);
    }
}
