using System.Threading.RateLimiting;
using PairMint.Cloud.Access;
using PairMint.Cloud.Api;
using PairMint.Cloud.Observability;

namespace PairMint.Cloud.Limits;

/// <summary>Refuses requests beyond the configured rates with "resource-exhausted".</summary>
public sealed class RequestLimiter : IDisposable
{
    private readonly RateLimitOptions options;
    private readonly PartitionedRateLimiter<string> perUser;
    private readonly PartitionedRateLimiter<string> perAddress;
    private readonly PartitionedRateLimiter<string> failures;

    public RequestLimiter(RateLimitOptions options)
    {
        this.options = options;
        perUser = Create(options.PerUserPerSecond, options.PerUserBurst, TimeSpan.FromSeconds(1));
        perAddress = Create(options.PerAddressPerSecond, options.PerAddressBurst, TimeSpan.FromSeconds(1));
        failures = Create(options.FailuresPerAddressPerMinute, options.FailuresPerAddressBurst, TimeSpan.FromMinutes(1));
    }

    private static PartitionedRateLimiter<string> Create(int perPeriod, int burst, TimeSpan period)
    {
        // Refilled in tenths of the period, so that a caller that waits a little gets a little.
        int tokens = Math.Max(1, perPeriod / 10);
        var every = perPeriod >= 10 ? period / 10 : period / Math.Max(1, perPeriod);
        return PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = every,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>
    /// Takes <paramref name="cost"/> permits for the caller's address and user (if any). A request that costs more
    /// than a bucket holds is refused outright: it could never go through.
    /// </summary>
    public void Acquire(Caller caller, string address, int cost)
    {
        if (!options.Enabled || caller.IsOperator || cost <= 0)
        {
            return;
        }
        Take(perAddress, address, cost, options.PerAddressBurst, "address", "Too many requests from this address; slow down and retry.");
        if (caller.UserId != null)
        {
            Take(perUser, caller.UserId, cost, options.PerUserBurst, "user", "Too many requests for this user; slow down and retry.");
        }
    }

    /// <summary>Counts a refused credential (sign-in, session token, operator key) of the address; false once it has sent too many.</summary>
    public bool TryCountFailure(string address)
    {
        if (!options.Enabled)
        {
            return true;
        }
        using var lease = failures.AttemptAcquire(address, 1);
        if (!lease.IsAcquired)
        {
            CloudMetrics.RateLimitRejected("failures");
        }
        return lease.IsAcquired;
    }

    private static void Take(PartitionedRateLimiter<string> limiter, string key, int cost, int burst, string bucket, string message)
    {
        if (cost > Math.Max(1, burst))
        {
            CloudMetrics.RateLimitRejected(bucket);
            throw CloudError.ResourceExhausted($"This request carries {cost} parts; at most {burst} are taken at once.");
        }
        using var lease = limiter.AttemptAcquire(key, cost);
        if (!lease.IsAcquired)
        {
            CloudMetrics.RateLimitRejected(bucket);
            throw CloudError.ResourceExhausted(message);
        }
    }

    public void Dispose()
    {
        perUser.Dispose();
        perAddress.Dispose();
        failures.Dispose();
    }
}
