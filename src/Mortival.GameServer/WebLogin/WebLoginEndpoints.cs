using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Mortival.GameServer.Accounts;
using Mortival.GameServer.Http;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.WebLogin;

/// <summary>
/// The web login page "login?uid=APP[&amp;return=ADDRESS&amp;state=STATE]": a sign-in form; a good sign-in issues a
/// one-time login token and redirects (303) to the callback link with "?token=…" or to the loopback return address
/// with "?token=…&amp;state=…", the app's state handed back as it came. The app exchanges the token once through
/// login/callback-server for an access token.
/// </summary>
internal static partial class WebLoginEndpoints
{
    public static void MapWebLogin(this IEndpointRouteBuilder api)
    {
        api.MapGet("login", ShowForm);
        api.MapPost("login", SignInAsync);
    }

    private static IResult ShowForm(HttpContext http)
    {
        var uid = http.Request.Query["uid"].ToString();
        var returnText = http.Request.Query["return"].ToString();
        var state = http.Request.Query["state"].ToString();
        if (!AppIdPattern().IsMatch(uid))
            return Page(http, StatusCodes.Status400BadRequest, LoginPage.Problem("The login link lacks the app's uid."));
        if (!ReturnAddress.TryParse(returnText, out var returnAddress, out var problem)
            || !ReturnAddress.TryCheckState(returnAddress, state, out problem))
            return Page(http, StatusCodes.Status400BadRequest, LoginPage.Problem(problem));
        return Page(http, StatusCodes.Status200OK, LoginPage.Form(uid, returnText, state, null, null));
    }

    private static async Task<IResult> SignInAsync(HttpContext http, AccountService accounts)
    {
        var (form, _) = await RequestForm.ReadAsync(http.Request);
        if (form is null)
            return Page(http, StatusCodes.Status400BadRequest, LoginPage.Problem("The sign-in form could not be read."));
        form.TryGet("uid", out var uid, out _);
        form.TryGet("return", out var returnText, out _);
        form.TryGet("state", out var state, out _);
        if (uid is null || !AppIdPattern().IsMatch(uid))
            return Page(http, StatusCodes.Status400BadRequest, LoginPage.Problem("The login link lacks the app's uid."));
        if (!ReturnAddress.TryParse(returnText, out var returnAddress, out var problem)
            || !ReturnAddress.TryCheckState(returnAddress, state, out problem))
            return Page(http, StatusCodes.Status400BadRequest, LoginPage.Problem(problem));
        if (!form.TryGet("username", out var userName, out _) | !form.TryGet("password", out var password, out _))
        {
            return Page(http, StatusCodes.Status400BadRequest,
                LoginPage.Form(uid, returnText, state, userName, "Enter your user name and password."));
        }
        var client = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var result = await accounts.LogInAsync(userName!, password!, client);
        if (!result.Ok)
        {
            var status = result.Failure.Kind == StoreFailureKind.TooSoon
                ? StatusCodes.Status429TooManyRequests
                : StatusCodes.Status401Unauthorized;
            return Page(http, status, LoginPage.Form(uid, returnText, state, userName, result.Failure.Message));
        }
        var loginToken = await accounts.IssueLoginTokenAsync(result.Value.Id);
        NoStore(http);
        http.Response.Headers.Location = ReturnAddress.WithToken(returnAddress, loginToken, state);
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    private static IResult Page(HttpContext http, int status, string html)
    {
        NoStore(http);
        // The page loads nothing from elsewhere; the redirect target must stay free (no form-action).
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>The token travels in the redirect: keep it out of caches and of the Referer of the next page.</summary>
    private static void NoStore(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
    }

    // \z, not $: "$" also matches before a final "\n".
    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,32}\z", RegexOptions.CultureInvariant)]
    private static partial Regex AppIdPattern();
}
