using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace PairMint.Cloud.Client.Threading;

/// <summary>
/// Hands callbacks to the synchronization context that was current when they were registered
/// (the game's main thread). Callbacks registered without a context run one at a time, in
/// order, on a single background loop, so that listeners still see their deliveries in order.
/// </summary>
internal sealed class CallbackDispatcher : IAsyncDisposable
{
    private readonly Channel<Action> background = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ILogger logger;
    private readonly Task loop;

    public CallbackDispatcher(ILogger logger)
    {
        this.logger = logger;
        loop = Task.Run(RunBackgroundAsync);
    }

    /// <summary>Runs <paramref name="action"/> later on <paramref name="context"/> (or the background loop), never inline.</summary>
    public void Post(SynchronizationContext? context, Action action)
    {
        if (context is null)
        {
            background.Writer.TryWrite(action);
            return;
        }
        context.Post(static state => ((Action)state!)(), (Action)(() => Run(action)));
    }

    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A failing game callback must not break the caller's loop (the engine's frame or ours).
            logger.LogError(e, "A callback of the cloud client failed");
        }
    }

    private async Task RunBackgroundAsync()
    {
        await foreach (var action in background.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            Run(action);
        }
    }

    public async ValueTask DisposeAsync()
    {
        background.Writer.TryComplete();
        await loop.ConfigureAwait(false);
    }
}
