/*
 * Hands one listener back to the live channel, whether it is stopped or disposed.
 */
using PairMint.Cloud.Client.Live;
using PairMint.Platform.Database;

namespace PairMint.Cloud.Client.Database;

internal sealed class CloudListenerRegistration(LiveChannel channel, ListenerState listener) : IListenerRegistration
{
    public void Stop() => channel.Unlisten(listener);

    public void Dispose() => Stop();
}
