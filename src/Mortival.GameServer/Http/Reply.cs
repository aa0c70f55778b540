using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Http;

/// <summary>Builds the reply envelopes. Error texts are meant for the player's screen: short, no internals.</summary>
internal static class Reply
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public static IResult Ok<T>(T data) => Results.Json(new Envelope<T>(false, data), Json);

    public static IResult Error(int statusCode, string message) =>
        Results.Json(new Envelope<string>(true, message), Json, statusCode: statusCode);

    public static IResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, message);

    public static IResult Forbidden(string message) => Error(StatusCodes.Status403Forbidden, message);

    /// <summary>
    /// The envelope for a refused store operation, with the status its kind calls for and, for one that passes
    /// with time, a Retry-After header.
    /// </summary>
    public static IResult Failure(StoreFailure failure) =>
        RetryAfter(Error(StatusFor(failure.Kind), failure.Message), failure.RetryAfter);

    /// <summary><paramref name="reply"/> with a Retry-After header of <paramref name="wait"/> (in whole seconds, at
    /// least 1); as it is without a wait.</summary>
    public static IResult RetryAfter(IResult reply, TimeSpan? wait) => wait is { } later ? new Later(reply, later) : reply;

    public static void SetRetryAfter(HttpResponse response, TimeSpan wait) =>
        response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>A store result as a reply: the mapped payload, or the failure.</summary>
    public static IResult From<T, TView>(StoreResult<T> result, Func<T, TView> view) =>
        result.Ok ? Ok(view(result.Value)) : Failure(result.Failure);

    /// <summary>Writes an error envelope straight to a response (middleware, authentication challenges).</summary>
    public static Task WriteAsync(HttpContext context, int statusCode, string message)
    {
        context.Response.StatusCode = statusCode;
        return context.Response.WriteAsJsonAsync(new Envelope<string>(true, message), Json);
    }

    public static int StatusFor(StoreFailureKind kind) => kind switch
    {
        StoreFailureKind.NotFound => StatusCodes.Status404NotFound,
        StoreFailureKind.Conflict => StatusCodes.Status409Conflict,
        StoreFailureKind.Forbidden => StatusCodes.Status403Forbidden,
        StoreFailureKind.InsufficientFunds => StatusCodes.Status409Conflict,
        StoreFailureKind.TooSoon => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status400BadRequest,
    };

    private sealed class Later(IResult reply, TimeSpan wait) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            SetRetryAfter(httpContext.Response, wait);
            return reply.ExecuteAsync(httpContext);
        }
    }

    /// <summary>The text for a status that reached the client without a body (no route, wrong method, ...).</summary>
    public static string TextForStatus(int statusCode) => statusCode switch
    {
        StatusCodes.Status404NotFound => "Unknown operation.",
        StatusCodes.Status405MethodNotAllowed => "This operation does not accept this HTTP method.",
        StatusCodes.Status413PayloadTooLarge => "The request body is too large.",
        StatusCodes.Status414UriTooLong => "The request address is too long.",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "The request headers are too large.",
        StatusCodes.Status415UnsupportedMediaType => "The request body must be a URL-encoded form.",
        StatusCodes.Status401Unauthorized => "This operation needs a valid access token.",
        StatusCodes.Status403Forbidden => "This operation is not allowed for your account.",
        StatusCodes.Status429TooManyRequests => "Too many requests from your address; try again later.",
        >= 500 => "The server failed to handle the request; try again later.",
        _ => "The request could not be handled.",
    };
}
