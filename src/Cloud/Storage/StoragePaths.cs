/*
 * Stops a null path with ArgumentNullException and a collection path with
 * DocumentValidationException, so code after the call holds a document path.
 */
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

internal static class StoragePaths
{
    public static void RequireDocument(DocumentPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.IsDocument)
        {
            throw new DocumentValidationException($"The path \"{path}\" names a collection, not a document.");
        }
    }
}
