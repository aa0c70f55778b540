/*
 * Builds the sign-in page and its error page as complete HTML strings. Form and Problem each write
 * a body and hand it to Layout, which puts it into the shared document with the styles. Layout
 * inserts the body as it stands, so encoding has to happen in the caller, value by value.
 */
using System.Text.Encodings.Web;

namespace Mortival.GameServer.WebLogin;

/// <summary>The HTML of the web login page. Every value from the request is HTML-encoded.</summary>
internal static class LoginPage
{
    public static string Form(string uid, string? returnAddress, string? state, string? userName, string? message)
    {
        var e = HtmlEncoder.Default;
        var notice = message is null ? "" : $"""<p class="error" role="alert">{e.Encode(message)}</p>""";
        // The hidden fields carry uid, return and state through the POST. A null return or state
        // becomes an empty string, which ReturnAddress reads as the callback link without a state.
        // The user name is filled in again after a failed try, the password is not.
        return Layout($"""
            <h1>Sign in to Mortival</h1>
            {notice}
            <form method="post" action="login">
              <input type="hidden" name="uid" value="{e.Encode(uid)}">
              <input type="hidden" name="return" value="{e.Encode(returnAddress ?? "")}">
              <input type="hidden" name="state" value="{e.Encode(state ?? "")}">
              <label>User name <input name="username" id="username" autocomplete="username" required
                value="{e.Encode(userName ?? "")}"></label>
              <label>Password <input name="password" id="password" type="password" autocomplete="current-password"
                required></label>
              <button type="submit" id="sign-in">Sign in</button>
            </form>
            """);
    }

    public static string Problem(string message) =>
        Layout($"""<h1>Sign in to Mortival</h1><p class="error" role="alert">{HtmlEncoder.Default.Encode(message)}</p>""");

    /// <summary>
    /// A raw string without $, so the CSS braces are plain text; written directly inside Layout's
    /// interpolated string they would be taken as placeholders.
    /// </summary>
    private const string Style = """
        <style>
          body { font-family: sans-serif; background: #16161d; color: #eee; display: flex; justify-content: center; }
          main { max-width: 22rem; width: 100%; margin-top: 3rem; }
          label { display: block; margin: 0.8rem 0; }
          input { display: block; width: 100%; padding: 0.5rem; margin-top: 0.3rem; box-sizing: border-box; }
          button { padding: 0.6rem 1.4rem; }
          .error { color: #ff8080; }
        </style>
        """;

    private static string Layout(string body) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Mortival sign-in</title>
        {Style}
        </head>
        <body><main>
        {body}
        </main></body>
        </html>
        """;
}
