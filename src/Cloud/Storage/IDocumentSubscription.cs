using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>A live watch of one document; disposing it stops deliveries.</summary>
public interface IDocumentSubscription : IDisposable
{
    DocumentPath Path { get; }
}
