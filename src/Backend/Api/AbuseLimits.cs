/*
 * Registers the rate limiting policies and writes the refusal for requests over a limit. Each
 * policy maps a request to a key, by address or by session, and Bucket gives each key its own
 * token bucket. AddAbuseLimits must run at service registration, and endpoints then choose a
 * policy by one of the name constants.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Kravel.Backend.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Kravel.Backend.Api;

/// <summary>
/// The rate limits of the API: analytics batches per client address, score posts and renames per
/// session (by its ticket; a request without one is counted by address and refused later anyway).
/// Account creation is counted in the login handler, which alone knows whether a login creates one.
/// </summary>
internal static class AbuseLimits
{
    public const string Analytics = "analytics", ScorePosts = "score-posts", Renames = "renames";

    public static IServiceCollection AddAbuseLimits(this IServiceCollection services, RateLimitSettings limits)
    {
        services.AddSingleton(new AccountCreationLimiter(limits.AccountsPerHour));
        services.AddRateLimiter(options =>
        {
            options.AddPolicy(Analytics, context => Bucket("address:" + AddressOf(context), limits.AnalyticsBatchesPerMinute, TimeSpan.FromMinutes(1)));
            options.AddPolicy(ScorePosts, context => Bucket(SessionOf(context), limits.ScorePostsPerMinute, TimeSpan.FromMinutes(1)));
            options.AddPolicy(Renames, context => Bucket(SessionOf(context), limits.RenamesPerMinute, TimeSpan.FromMinutes(1)));
            // The wait comes from the refused lease if it names one, otherwise it is one second.
            options.OnRejected = (rejected, cancellationToken) =>
                WriteRefusalAsync(rejected.HttpContext, rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1));
        });
        return services;
    }

    public static async ValueTask WriteRefusalAsync(HttpContext context, TimeSpan retryAfter)
    {
        // Status and header are set before the body, because they can no longer change once the
        // response has started.
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.Headers.RetryAfter = RetryAfterSeconds(retryAfter);
        await context.Response.WriteAsJsonAsync(ApiError.Body(BackendErrorCode.TooManyRequests,
            $"Too many requests of this kind; try again in {RetryAfterSeconds(retryAfter)} s."));
    }

    /// <summary>
    /// Rounds up and never goes below 1, so clients do not return too early: 12.3 s becomes "13"
    /// and 0.2 s becomes "1".
    /// </summary>
    public static string RetryAfterSeconds(TimeSpan after) => Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Requests without a known address share the one key "unknown".
    /// </summary>
    public static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// A missing header reads as empty text and falls back to the address, as does one of more than
    /// 300 characters, which keeps keys short.
    /// </summary>
    private static string SessionOf(HttpContext context) =>
        context.Request.Headers.Authorization.ToString() is { Length: > 7 and <= 300 } authorization
            ? "session:" + authorization
            : "address:" + AddressOf(context);

    /// <summary>
    /// Zero or less switches the limit off and also avoids dividing by zero below. With 30 per
    /// minute a key may spend 30 at once and then regains one token every 2 seconds; nothing
    /// queues, so an empty bucket refuses immediately.
    /// </summary>
    internal static RateLimitPartition<string> Bucket(string key, int perPeriod, TimeSpan period) => perPeriod <= 0
        ? RateLimitPartition.GetNoLimiter(key)
        : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perPeriod,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = period / perPeriod,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
