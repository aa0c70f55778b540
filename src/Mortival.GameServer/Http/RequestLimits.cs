using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Mortival.GameServer.Http;

/// <summary>
/// The size limits of a request's start line and headers. Kestrel refuses what passes its own limits before any
/// of the app runs, with a bare status and no body; so its limits are set above these, and the app refuses first,
/// with the error envelope and the reason. Only a request past Kestrel's higher ceiling still gets the bare status.
/// </summary>
internal static class RequestLimits
{
    /// <summary>All header names and values together (Kestrel's usual default).</summary>
    public const int MaxHeaderBytes = 32 * 1024;

    public const int MaxHeaderCount = 100;

    /// <summary>The request target: path and query as sent.</summary>
    public const int MaxTargetBytes = 8 * 1024;

    /// <summary>Kestrel's own limits: higher than the app's, so that the app is the one that refuses.</summary>
    public static void ApplyCeilings(KestrelServerLimits limits)
    {
        limits.MaxRequestHeadersTotalSize = 2 * MaxHeaderBytes;
        limits.MaxRequestHeaderCount = 2 * MaxHeaderCount;
        limits.MaxRequestLineSize = 2 * MaxTargetBytes;
    }

    /// <summary>Refuses, with an envelope, a request over the limits; runs first in the pipeline.</summary>
    public static void UseRequestLimits(this IApplicationBuilder app) =>
        app.Use(next => context => Refusal(context) is var (status, text)
            ? Reply.WriteAsync(context, status, text)
            : next(context));

    private static (int Status, string Text)? Refusal(HttpContext context)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        if (target.Length > MaxTargetBytes)
            return (StatusCodes.Status414UriTooLong, $"The request address is too long (at most {MaxTargetBytes / 1024} KB).");
        var headers = context.Request.Headers;
        var count = 0;
        var bytes = 0;
        foreach (var (name, values) in headers)
        {
            foreach (var value in values)
            {
                count++;
                bytes += name.Length + (value?.Length ?? 0) + 4; // ": " and the line end
            }
        }
        if (count > MaxHeaderCount)
            return (StatusCodes.Status431RequestHeaderFieldsTooLarge, $"The request has too many headers (at most {MaxHeaderCount}).");
        if (bytes > MaxHeaderBytes)
        {
            return (StatusCodes.Status431RequestHeaderFieldsTooLarge,
                $"The request headers are too large (at most {MaxHeaderBytes / 1024} KB together).");
        }
        return null;
    }
}
