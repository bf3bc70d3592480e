using System.Threading.RateLimiting;

namespace Kravel.Backend.Api;

/// <summary>New accounts per client address and hour. Only a login that really creates an account spends a token.</summary>
internal sealed class AccountCreationLimiter(int perHour) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter =
        PartitionedRateLimiter.Create<string, string>(address => AbuseLimits.Bucket(address, perHour, TimeSpan.FromHours(1)));

    public TimeSpan PerToken { get; } = perHour > 0 ? TimeSpan.FromHours(1) / perHour : TimeSpan.Zero;

    /// <summary>Whether the address may create one more account now (nothing is spent yet).</summary>
    public bool MayCreate(string address) => _limiter.GetStatistics(address) is not { } statistics || statistics.CurrentAvailablePermits > 0;

    public void Created(string address) => _limiter.AttemptAcquire(address, 1).Dispose();

    public void Dispose() => _limiter.Dispose();
}
