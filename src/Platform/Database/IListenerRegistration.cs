namespace PairMint.Platform.Database;

public interface IListenerRegistration : IDisposable
{
    /// <summary>Stops the listener; no delivery runs after this returns on the listener's thread.</summary>
    void Stop();
}
