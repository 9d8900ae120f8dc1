namespace PairMint.Platform.Documents;

/// <summary>Refused input: a bad path, a value of an unsupported type, a document too deep or too large.
/// The message is meant for the caller and names what is wrong.</summary>
public class DocumentValidationException : ArgumentException
{
    public DocumentValidationException(string message)
        : base(message)
    {
    }

    public DocumentValidationException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
