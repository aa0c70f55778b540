using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Text.RegularExpressions;

namespace Mortival.GameServer.WebLogin;

/// <summary>
/// Where the web login page sends the login token: the game's callback link, or a loopback address a desktop
/// app listens on ("http://127.0.0.1:PORT/login"). Nothing else is accepted, so the page cannot be made to hand
/// a token to another host. A loopback return carries the app's one-time state back beside the token: any local
/// user can reach a loopback port, and the state is how the app tells its own browser login from a forged one.
/// </summary>
public static partial class ReturnAddress
{
    /// <summary>The game's callback link, used when the app passed no return address.</summary>
    public const string AppCallback = "mortivale://mortivale";

    /// <summary>The path of a loopback return address: the same word the in-app web view's message carries.</summary>
    public const string LoopbackPath = "/login";

    /// <summary>The return address for <paramref name="text"/> (empty = the callback link), or the reason it is refused.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out string? address, [NotNullWhen(false)] out string? error)
    {
        address = null;
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            address = AppCallback;
            return true;
        }
        if (text.Length > 100 || !Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || uri.Scheme != Uri.UriSchemeHttp || uri.UserInfo.Length > 0
            || !IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip)
            || uri.IsDefaultPort
            || uri.AbsolutePath != LoopbackPath || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = "The return address must be http://127.0.0.1:PORT/login (a loopback address and port of this device).";
            return false;
        }
        address = uri.GetLeftPart(UriPartial.Path);
        return true;
    }

    /// <summary>
    /// Whether <paramref name="state"/> may go with <paramref name="address"/>: none for the callback link (whose
    /// token is the text after its first "="), and a URL-safe value of 22 to 128 characters for a loopback address.
    /// </summary>
    public static bool TryCheckState(string address, string? state, [NotNullWhen(false)] out string? error)
    {
        error = null;
        if (address == AppCallback)
        {
            if (string.IsNullOrEmpty(state))
                return true;
            error = "A state goes only with a loopback return address.";
            return false;
        }
        if (state is not null && StatePattern().IsMatch(state))
            return true;
        error = "The login link lacks a valid state.";
        return false;
    }

    /// <summary>The return address with the login token as its first query value, then the app's state if any.</summary>
    public static string WithToken(string address, string loginToken, string? state) =>
        string.IsNullOrEmpty(state)
            ? $"{address}?token={Uri.EscapeDataString(loginToken)}"
            : $"{address}?token={Uri.EscapeDataString(loginToken)}&state={state}";

    // 22 characters of base64url are 128 bits. \z, not $: "$" also matches before a final "\n".
    [GeneratedRegex(@"^[A-Za-z0-9_-]{22,128}\z", RegexOptions.CultureInvariant)]
    private static partial Regex StatePattern();
}
