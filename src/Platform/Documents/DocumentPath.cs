/*
 * Checks and holds slash-separated paths to documents and collections. Parse, ParseDocument and
 * ParseCollection all go through TryParse, which splits the text and has CheckSegment test each
 * part; Child applies the same test to added segments. Instances come only from the private
 * constructor and have no setters, so a path stays as it was checked. Equality and hashing use the
 * joined text.
 */
using System.Diagnostics.CodeAnalysis;

namespace PairMint.Platform.Documents;

/// <summary>
/// A validated path <c>collection/doc/collection/doc…</c>. An even number of segments names a document,
/// an odd number a collection. Segments are ASCII letters, digits, '-' and '_', at most 1,500 bytes each.
/// Nothing is decoded: '%', '.', '..', empty segments and every other character are refused.
/// </summary>
public sealed class DocumentPath : IEquatable<DocumentPath>
{
    public const int MaxSegmentBytes = 1500;
    /// <summary>
    /// Both limits are inclusive. TryParse and Child each test this one, so a path cannot outgrow
    /// it by being extended.
    /// </summary>
    public const int MaxSegments = 100;

    private readonly string[] segments;
    /// <summary>
    /// Joined once on construction, because ToString, Equals and GetHashCode all need it.
    /// </summary>
    private readonly string text;

    /// <summary>
    /// Checks nothing itself: callers must pass segments that were already validated. The array is
    /// kept, not copied.
    /// </summary>
    private DocumentPath(string[] segments)
    {
        this.segments = segments;
        text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments => segments;

    /// <summary>
    /// "items/a1" has two segments and names a document; "items" and "items/a1/parts" have one and
    /// three and name collections.
    /// </summary>
    public bool IsDocument => segments.Length % 2 == 0;

    public bool IsCollection => segments.Length % 2 == 1;

    /// <summary>The last segment: the document's id or the collection's name.</summary>
    public string Id => segments[^1];

    /// <summary>For a document its collection; for a collection the document it sits under, or null at the root.</summary>
    public DocumentPath? Parent => segments.Length == 1 ? null : new DocumentPath(segments[..^1]);

    /// <summary>
    /// The error is set whenever TryParse returns false, so the exception has a message.
    /// </summary>
    public static DocumentPath Parse(string? path) =>
        TryParse(path, out var parsed, out string? error) ? parsed : throw new DocumentValidationException(error);

    /// <summary>Parses a path that must name a document.</summary>
    public static DocumentPath ParseDocument(string? path)
    {
        var parsed = Parse(path);
        if (!parsed.IsDocument)
        {
            throw new DocumentValidationException($"The path \"{Shorten(path!)}\" names a collection, not a document.");
        }
        return parsed;
    }

    /// <summary>Parses a path that must name a collection.</summary>
    public static DocumentPath ParseCollection(string? path)
    {
        var parsed = Parse(path);
        if (!parsed.IsCollection)
        {
            throw new DocumentValidationException($"The path \"{Shorten(path!)}\" names a document, not a collection.");
        }
        return parsed;
    }

    /// <summary>
    /// Exactly one of the two out values is non-null on return. The first bad segment ends the
    /// check, so one error is reported at a time.
    /// </summary>
    public static bool TryParse(string? path, [NotNullWhen(true)] out DocumentPath? parsed, [NotNullWhen(false)] out string? error)
    {
        parsed = null;
        if (string.IsNullOrEmpty(path))
        {
            error = "The path is empty.";
            return false;
        }
        // Split keeps empty parts, so "/a", "a/" and "a//b" all yield an empty segment, which
        // CheckSegment refuses.
        var parts = path.Split('/');
        if (parts.Length > MaxSegments)
        {
            error = $"The path has {parts.Length} segments; at most {MaxSegments} are allowed.";
            return false;
        }
        foreach (string part in parts)
        {
            error = CheckSegment(part, path);
            if (error != null)
            {
                return false;
            }
        }
        parsed = new DocumentPath(parts);
        error = null;
        return true;
    }

    /// <summary>Checks one identifier; returns the reason it is refused, or null.</summary>
    public static string? CheckSegment(string segment, string? inPath = null)
    {
        string where = inPath == null ? "" : $" in the path \"{Shorten(inPath)}\"";
        if (segment.Length == 0)
        {
            return $"Empty segment{where}: segments between '/' must not be empty.";
        }
        if (segment is "." or "..")
        {
            return $"The segment \"{segment}\"{where} is not allowed.";
        }
        // Length counts characters, but a segment that also passes the loop below is pure ASCII,
        // where one character is one byte.
        if (segment.Length > MaxSegmentBytes)
        {
            return $"A segment{where} is {segment.Length} bytes long; an identifier is at most {MaxSegmentBytes} bytes.";
        }
        foreach (char c in segment)
        {
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_')
            {
                continue;
            }
            // The loop would refuse '%' in any case; this branch gives a clearer reason for input
            // such as "a%2Fb".
            if (c == '%')
            {
                return $"Percent-encoded characters{where} are not allowed; paths are never decoded.";
            }
            // Control characters, surrogates and white space would garble the message, so for them
            // only the code point is shown.
            string shown = char.IsControl(c) || char.IsSurrogate(c) || char.IsWhiteSpace(c) ? "" : $"'{c}' ";
            return $"The character {shown}(U+{(int)c:X4}){where} is not allowed; identifiers are ASCII letters, digits, '-' and '_'.";
        }
        return null;
    }

    /// <summary>The path extended by further segments, each validated.</summary>
    public DocumentPath Child(params string[] more)
    {
        // Instances do not change, so the same one can be returned.
        if (more.Length == 0)
        {
            return this;
        }
        if (segments.Length + more.Length > MaxSegments)
        {
            throw new DocumentValidationException($"The path would have more than {MaxSegments} segments.");
        }
        foreach (string part in more)
        {
            // A null part is treated as an empty segment and refused. Each argument is one
            // segment: "a/b" fails because '/' is not an allowed character.
            string? error = CheckSegment(part ?? "");
            if (error != null)
            {
                throw new DocumentValidationException(error);
            }
        }
        return new DocumentPath([.. segments, .. more]);
    }

    public override string ToString() => text;

    /// <summary>
    /// Ordinal comparison makes case count: "items/A1" and "items/a1" are different documents.
    /// GetHashCode uses the same rule, as hash-based collections require.
    /// </summary>
    public bool Equals(DocumentPath? other) => other is not null && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as DocumentPath);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(text);

    /// <summary>
    /// Testing the left side for null first lets two nulls compare as equal and avoids a call on
    /// null.
    /// </summary>
    public static bool operator ==(DocumentPath? left, DocumentPath? right) => left is null ? right is null : left.Equals(right);

    public static bool operator !=(DocumentPath? left, DocumentPath? right) => !(left == right);

    private static string Shorten(string path) => path.Length <= 80 ? path : path[..77] + "...";
}
