using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>A live watch of one document; disposing it stops deliveries.</summary>
public interface IDocumentSubscription : IDisposable
{
    DocumentPath Path { get; }

    /// <summary>
    /// Completes once the subscription counts from a known version: after the first delivery, or, when the
    /// current state was not asked for, once that state's version has been read (not delivered). Every change
    /// committed after this completes is delivered.
    /// </summary>
    Task Ready { get; }
}
