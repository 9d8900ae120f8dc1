using PairMint.Cloud.Api;

namespace PairMint.Cloud.Server.Live;

/// <summary>The open live channels of this server, counted per address and per signed-in user to hold them to their caps.</summary>
public sealed class LiveChannels(LiveOptions options, ILogger<LiveChannels> logger)
{
    private readonly object gate = new();
    private readonly Dictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LinkedList<LiveSession>> byUser = new(StringComparer.Ordinal);
    private long peakQueuedBytes;

    /// <summary>The most bytes any closed channel of this server held in its outgoing queue.</summary>
    public long PeakQueuedBytes => Interlocked.Read(ref peakQueuedBytes);

    /// <summary>Counts a new channel from <paramref name="address"/>; refuses it past the cap.</summary>
    public void Open(string address)
    {
        lock (gate)
        {
            byAddress.TryGetValue(address, out int open);
            if (open >= options.MaxChannelsPerAddress)
            {
                logger.LogWarning("A live channel from {Address} was refused: {Count} are open from there", address, open);
                throw CloudError.ResourceExhausted($"At most {options.MaxChannelsPerAddress} live channels may be open from one address.");
            }
            byAddress[address] = open + 1;
        }
    }

    /// <summary>Counts the channel for its (new) user; answers the user's oldest channel when that is now one too many.</summary>
    public LiveSession? SignedIn(LiveSession session, string? previousUser, string userId)
    {
        lock (gate)
        {
            if (previousUser == userId)
            {
                return null;
            }
            if (previousUser != null)
            {
                Remove(session, previousUser);
            }
            if (!byUser.TryGetValue(userId, out var sessions))
            {
                byUser[userId] = sessions = new LinkedList<LiveSession>();
            }
            sessions.AddLast(session);
            return sessions.Count > options.MaxChannelsPerUser ? sessions.First!.Value : null;
        }
    }

    public void Closed(LiveSession? session, string address, string? userId)
    {
        lock (gate)
        {
            peakQueuedBytes = Math.Max(peakQueuedBytes, session?.PeakQueuedBytes ?? 0);
            if (byAddress.TryGetValue(address, out int open))
            {
                if (open <= 1)
                {
                    byAddress.Remove(address);
                }
                else
                {
                    byAddress[address] = open - 1;
                }
            }
            if (session != null && userId != null)
            {
                Remove(session, userId);
            }
        }
    }

    /// <summary>The channels open now of <paramref name="userId"/> (for checks and tests).</summary>
    public int CountOf(string userId)
    {
        lock (gate)
        {
            return byUser.TryGetValue(userId, out var sessions) ? sessions.Count : 0;
        }
    }

    private void Remove(LiveSession session, string userId)
    {
        if (byUser.TryGetValue(userId, out var sessions) && sessions.Remove(session) && sessions.Count == 0)
        {
            byUser.Remove(userId);
        }
    }
}
