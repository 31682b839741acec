using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Snowguard.Server.Accounts;

namespace Snowguard.Server.Http;

/// <summary>The framework's rate limiter with token buckets per address (every call) and per account (every
/// call that carries a token), and tighter buckets for sign-up (per address) and score reports (per
/// account). It runs before the token is looked up, so a flood of calls never reaches the database: the
/// account's bucket is keyed by a hash of the token it presents.</summary>
public static class RateLimits
{
    public const string SignUp = "sign-up";
    public const string ScoreReport = "score-report";
    public const string Code = "code";

    public static void Configure(RateLimiterOptions options, RateLimitOptions limits)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, ct) =>
        {
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ApiError.Write(context.HttpContext, StatusCodes.Status429TooManyRequests, "rate-limited", "too many requests: wait a little and try again");
        };
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(c => Bucket("address " + Address(c), limits.PerAddressPerMinute)),
            PartitionedRateLimiter.Create<HttpContext, string>(c => AccountKey(c) is { } key
                ? Bucket("account " + key, limits.PerAccountPerMinute)
                : RateLimitPartition.GetNoLimiter("")));
        options.AddPolicy(SignUp, c => Bucket("sign-up " + Address(c), limits.SignUpsPerAddressPerMinute));
        // A link or recovery code redeemed: as sign-up, per address.
        options.AddPolicy(Code, c => Bucket("code " + Address(c), limits.SignUpsPerAddressPerMinute));
        options.AddPolicy(ScoreReport, c => Bucket("report " + (AccountKey(c) ?? Address(c)), limits.ScoreReportsPerAccountPerMinute));
    }

    private static RateLimitPartition<string> Bucket(string key, int perMinute) =>
        perMinute <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
                QueueLimit = 0,
                AutoReplenishment = true,
            });

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static string? AccountKey(HttpContext context) =>
        TokenAuthentication.TokenOf(context.Request) is { Length: > 0 } token
            ? Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)))
            : null;
}
