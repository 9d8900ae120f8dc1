namespace PairMint.Platform.Database;

/// <summary>A refused or failed database call; <see cref="Code"/> says which kind.</summary>
public class DatabaseException(string code, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>"not-found", "permission-denied", "invalid-argument", "unauthenticated", "unavailable", "internal", ...</summary>
    public string Code { get; } = code;
}

public sealed class DocumentNotFoundException(string path)
    : DatabaseException("not-found", $"No document to update: {path}");
