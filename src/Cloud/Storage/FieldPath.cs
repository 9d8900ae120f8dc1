/*
 * Parses dotted names into checked segments and walks nested maps with them. Both parsers go
 * through Parse, the only caller of the private constructor, so an instance has between one and
 * MaxDepth non-empty segments. ParseQueryField narrows the characters further for queries, while
 * DocumentWrite.Update uses Parse directly. TryGet then follows the segments one map at a time.
 */
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>A dotted field name reaching into nested maps ("Stats.Points").</summary>
public sealed class FieldPath
{
    private FieldPath(string text, string[] segments)
    {
        Text = text;
        Segments = segments;
    }

    public string Text { get; }

    public IReadOnlyList<string> Segments { get; }

    public static FieldPath Parse(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new DocumentValidationException("A field name must not be empty.");
        }
        // Split keeps empty entries, so "a..b" gives "a", "", "b" and ".a" gives "", "a"; the loop
        // below rejects both.
        var segments = name.Split('.');
        if (segments.Length > DocumentValues.MaxDepth)
        {
            throw new DocumentValidationException($"The field path \"{name}\" is deeper than {DocumentValues.MaxDepth} levels.");
        }
        foreach (string segment in segments)
        {
            if (segment.Length == 0)
            {
                throw new DocumentValidationException($"The field path \"{name}\" has an empty segment.");
            }
            DocumentValues.CheckFieldName(segment);
        }
        return new FieldPath(name, segments);
    }

    /// <summary>A field path that queries accept: segments of ASCII letters, digits and '_'.</summary>
    public static FieldPath ParseQueryField(string? name)
    {
        var path = Parse(name);
        foreach (string segment in path.Segments)
        {
            if (!segment.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_'))
            {
                throw new DocumentValidationException(
                    $"The query field \"{name}\" is not allowed; query fields are letters, digits and '_', separated by '.'.");
            }
        }
        return path;
    }

    /// <summary>The value at this path in the data, if every step exists and is a map.</summary>
    public bool TryGet(IDictionary<string, object?> data, out object? value)
    {
        // Stays null on a failed lookup; a field stored as null also gives null, so only the
        // return value tells the two apart.
        value = null;
        IDictionary<string, object?> current = data;
        for (int i = 0; i < Segments.Count; i++)
        {
            if (!current.TryGetValue(Segments[i], out object? next))
            {
                return false;
            }
            if (i == Segments.Count - 1)
            {
                value = next;
                return true;
            }
            // A scalar or null before the last segment ends the walk: "Stats.Points" on data where
            // Stats is 5 returns false.
            if (next is not IDictionary<string, object?> map)
            {
                return false;
            }
            current = map;
        }
        return false;
    }

    public override string ToString() => Text;
}
