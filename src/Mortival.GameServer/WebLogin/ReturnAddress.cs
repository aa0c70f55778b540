using System.Diagnostics.CodeAnalysis;
using System.Net;

namespace Mortival.GameServer.WebLogin;

/// <summary>
/// Where the web login page sends the login token: the game's callback link, or a loopback address a desktop
/// app listens on ("http://127.0.0.1:PORT/login"). Nothing else is accepted, so the page cannot be made to hand
/// a token to another host.
/// </summary>
public static class ReturnAddress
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

    /// <summary>The return address with the login token as its one query value.</summary>
    public static string WithToken(string address, string loginToken) => $"{address}?token={Uri.EscapeDataString(loginToken)}";
}
