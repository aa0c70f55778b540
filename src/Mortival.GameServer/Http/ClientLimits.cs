using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Mortival.GameServer.Http;

/// <summary>
/// Requests allowed per client address in a fixed window, for operations that cost the server a row or a hash
/// each and need no account. Clients on loopback (the bots and load scripts beside the server) can be exempt.
/// </summary>
internal static class ClientLimits
{
    /// <summary>The rate limiting policy of the operations a <see cref="AddClientLimit"/> call covers.</summary>
    public const string Policy = "per-client-address";

    /// <summary>The client's address as limits count it; an IPv4 client on a dual-stack socket reads as IPv4.</summary>
    public static string AddressOf(HttpContext http) => Normalized(http.Connection.RemoteIpAddress)?.ToString() ?? "unknown";

    /// <summary>Whether the client skips the per-address limits: it is on loopback and loopback is exempt.</summary>
    public static bool IsExempt(HttpContext http, bool exemptLoopback) =>
        exemptLoopback && http.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address);

    /// <summary>
    /// <paramref name="permits"/> requests per <paramref name="window"/> for each address (0 = no limit); a refused
    /// request is answered by <paramref name="refuse"/> with the wait until the window turns.
    /// </summary>
    public static void AddClientLimit(this IServiceCollection services, int permits, TimeSpan window,
        bool exemptLoopback, Func<HttpContext, TimeSpan, Task> refuse) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(Policy, http =>
            {
                if (permits <= 0 || IsExempt(http, exemptLoopback))
                    return RateLimitPartition.GetNoLimiter("");
                return RateLimitPartition.GetFixedWindowLimiter(AddressOf(http),
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0 });
            });
            limiter.OnRejected = (context, _) => new ValueTask(refuse(context.HttpContext,
                context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : window));
        });

    private static IPAddress? Normalized(IPAddress? address) =>
        address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;
}
