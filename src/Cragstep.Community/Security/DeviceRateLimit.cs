using System.Threading.RateLimiting;
using Cragstep.Community.Api;
using Microsoft.Extensions.Options;

namespace Cragstep.Community.Security;

/// <summary>
/// Each device's budget of signed requests a minute. Spent only once a request's signature holds: the device
/// header alone is anyone's to write, and keying on it would let a stranger lock a player out.
/// </summary>
public sealed class DeviceRateLimit(IOptions<CommunitySettings> settings) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(device =>
        RateLimitPartition.GetTokenBucketLimiter(device, _ => Bucket(settings.Value.DeviceRequestsPerMinute)));

    /// <summary>Takes one request from the device's budget, or refuses it with when to try again.</summary>
    public void Spend(string deviceId)
    {
        using var lease = _limiter.AttemptAcquire(deviceId);
        if (!lease.IsAcquired)
        {
            throw Refusal(lease);
        }
    }

    public void Dispose() => _limiter.Dispose();

    public static ApiProblem Refusal(RateLimitLease lease) =>
        ApiProblem.RateLimited(lease.TryGetMetadata(MetadataName.RetryAfter, out var retry) ? Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)) : 60);

    public static TokenBucketRateLimiterOptions Bucket(int perMinute) => new()
    {
        TokenLimit = perMinute,
        TokensPerPeriod = Math.Max(1, perMinute / 6),
        ReplenishmentPeriod = TimeSpan.FromSeconds(10),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
