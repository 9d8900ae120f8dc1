using PairMint.Platform.Documents;

namespace PairMint.Platform.Database;

/// <summary>A document as read or delivered. <see cref="Data"/> is null when it does not exist.</summary>
public sealed class DocumentSnapshot(string path, IReadOnlyDictionary<string, object?>? data)
{
    public string Path { get; } = path;

    public string Id => Path[(Path.LastIndexOf('/') + 1)..];

    public bool Exists => Data is not null;

    public IReadOnlyDictionary<string, object?>? Data { get; } = data;

    /// <summary>The value of a top-level field, or null when absent.</summary>
    public object? GetValue(string field) => Data is not null && Data.TryGetValue(field, out var v) ? v : null;

    /// <summary>The document as a record of type <typeparamref name="T"/> (<see cref="DocumentMapper"/>); default when it does not exist.</summary>
    public T? ConvertTo<T>()
    {
        if (Data is null)
        {
            return default;
        }
        var map = Data as IDictionary<string, object?> ?? Data.ToDictionary(p => p.Key, p => p.Value);
        return DocumentMapper.FromDocument<T>(map);
    }
}
