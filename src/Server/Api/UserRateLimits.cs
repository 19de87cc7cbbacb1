using System.Threading.RateLimiting;
using Tallowick.Server.Hosting;

namespace Tallowick.Server.Api;

/// <summary>Limits counted per signed-in user rather than per address (a player's requests come
/// from wherever the player is). One minute windows; the counts are this instance's own.</summary>
public sealed class UserRateLimits : IDisposable
{
    readonly Dictionary<string, PartitionedRateLimiter<long>> _limiters;

    public UserRateLimits(RateLimitOptions limits)
    {
        _limiters = new()
        {
            [RateLimitPolicies.TakeWord] = PerUser(limits.TakeWordPerMinute),
        };
    }

    static PartitionedRateLimiter<long> PerUser(int perMinute) => PartitionedRateLimiter.Create<long, long>(user =>
        RateLimitPartition.GetFixedWindowLimiter(user, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, perMinute),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    /// <summary>True when the user may make one more request under the policy.</summary>
    public bool TryAcquire(string policy, long userId)
    {
        if (!_limiters.TryGetValue(policy, out var limiter)) throw new InvalidOperationException($"unknown per-user rate limit {policy}");
        using var lease = limiter.AttemptAcquire(userId);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        foreach (var l in _limiters.Values) l.Dispose();
    }
}
