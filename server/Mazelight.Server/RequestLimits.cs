using System.Net;
using System.Threading.RateLimiting;
using Mazelight.Leaderboard;

namespace Mazelight.Server;

/// <summary>
/// The limits that need what only the endpoint knows: password logins per account, which many
/// addresses cannot multiply, and store lookups of tokens this server does not know, per address.
/// </summary>
internal sealed class RequestLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> accountLogins;
    private readonly PartitionedRateLimiter<string> tokenLookups;
    private readonly TimeSpan window;

    public RequestLimits(ServerSettings settings)
    {
        window = settings.RateLimitWindow;
        accountLogins = FixedWindows(settings.AccountLoginPermitsPerWindow, window);
        tokenLookups = FixedWindows(settings.TokenLookupsPerWindow, window);
    }

    /// <summary>Counts one password login of the account with this key; throws RateLimited when its window is used up.</summary>
    public void TakeAccountLogin(string accountKey)
        => Take(accountLogins, accountKey, "too many logins to this account");

    /// <summary>Counts one store lookup of an unknown token from this address; throws RateLimited when its window is used up.</summary>
    public void TakeTokenLookup(IPAddress? address)
        => Take(tokenLookups, address?.ToString() ?? "", "too many unknown session tokens from this address");

    private void Take(PartitionedRateLimiter<string> limiter, string key, string what)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (!lease.IsAcquired)
        {
            var retry = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : window;
            var seconds = Math.Max(1, Math.Ceiling(retry.TotalSeconds));
            throw new LeaderboardException(LeaderboardErrorCode.RateLimited, $"{what}; try again in {seconds} s")
            {
                RetryAfter = TimeSpan.FromSeconds(seconds),
            };
        }
    }

    private static PartitionedRateLimiter<string> FixedWindows(int permits, TimeSpan window)
        => PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public void Dispose()
    {
        accountLogins.Dispose();
        tokenLookups.Dispose();
    }
}
