using System.Threading.RateLimiting;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;

namespace PairMint.Cloud.Limits;

/// <summary>Refuses requests beyond the configured rates with "resource-exhausted".</summary>
public sealed class RequestLimiter : IDisposable
{
    private readonly RateLimitOptions options;
    private readonly PartitionedRateLimiter<string> perUser;
    private readonly PartitionedRateLimiter<string> perAddress;

    public RequestLimiter(RateLimitOptions options)
    {
        this.options = options;
        perUser = Create(options.PerUserPerSecond, options.PerUserBurst);
        perAddress = Create(options.PerAddressPerSecond, options.PerAddressBurst);
    }

    private static PartitionedRateLimiter<string> Create(int perSecond, int burst) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = Math.Max(1, perSecond / 10),
            ReplenishmentPeriod = TimeSpan.FromMilliseconds(100),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Takes <paramref name="cost"/> permits for the caller's user (if any) and address.</summary>
    public void Acquire(Caller caller, string address, int cost)
    {
        if (!options.Enabled || caller.IsOperator)
        {
            return;
        }
        using (var byAddress = perAddress.AttemptAcquire(address, Math.Min(cost, Math.Max(1, options.PerAddressBurst))))
        {
            if (!byAddress.IsAcquired)
            {
                throw CloudError.ResourceExhausted("Too many requests from this address; slow down and retry.");
            }
        }
        if (caller.UserId != null)
        {
            using var byUser = perUser.AttemptAcquire(caller.UserId, Math.Min(cost, Math.Max(1, options.PerUserBurst)));
            if (!byUser.IsAcquired)
            {
                throw CloudError.ResourceExhausted("Too many requests for this user; slow down and retry.");
            }
        }
    }

    public void Dispose()
    {
        perUser.Dispose();
        perAddress.Dispose();
    }
}
