/*
 * Checks the web login over plain HTTP, without a real browser: the form page, the redirect that
 * hands a login token to the app, and the exchange of that token for an access token. A test posts
 * the form with SignInAsync, reads the token from the Location header and passes it to
 * ExchangeAsync, which works once and only within the token's lifetime. Bad return addresses,
 * states, app ids and passwords must be turned down without a redirect. The abstract class holds
 * the tests, and two sealed classes run them on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Mortival.GameServer.Tests;

public abstract class WebLoginTests(StoreKind store) : IAsyncLifetime
{
    private TestServer _server = null!;
    private HttpClient _browser = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(store: store);
        // Redirects are not followed, because the tests inspect the 303 and its Location
        // themselves, and the target is a custom scheme or a loopback port on which no test here
        // listens.
        _browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _server.Host.BaseUri };
    }

    public async Task DisposeAsync()
    {
        _browser.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// A well-formed state of 43 characters, the length of 32 random bytes in base64url without
    /// padding. It holds both "-" and "_", so the accepted cases cover these two as well.
    /// </summary>
    private const string State = "q3JxW0b_Zt-8hL2mVn4cPa9sYd1eRf6uKg7oXi5wT0E";

    [StoreFact]
    public async Task ThePageIsAFormCarryingTheAppIdReturnAddressAndState()
    {
        // The return address is a URL inside a query, so it is escaped to stay one value. The form
        // posts to a bare "login", so the app id, address and state reach the sign-in only through
        // the fields checked below.
        using var response = await _browser.GetAsync("login?uid=2&return=" + Uri.EscapeDataString("http://127.0.0.1:5123/login") + "&state=" + State);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<form method=\"post\" action=\"login\">", html);
        Assert.Contains("name=\"uid\" value=\"2\"", html);
        Assert.Contains("value=\"http://127.0.0.1:5123/login\"", html);
        Assert.Contains($"name=\"state\" value=\"{State}\"", html);
        Assert.Contains("type=\"password\"", html);
    }

    /// <summary>
    /// Without a return address the token goes to the game's own scheme, and no state is needed.
    /// The other cases cover IPv4 and IPv6 loopback, both with a state.
    /// </summary>
    [StoreTheory]
    [InlineData(null, null)]
    [InlineData("http://127.0.0.1:5123/login", State)]
    [InlineData("http://[::1]:5123/login", State)]
    public async Task SigningInReturnsToTheAppWithAOneTimeLoginTokenAndItsState(string? returnAddress, string? state)
    {
        var account = await _server.SignUpAsync();

        using var response = await SignInAsync(account.Name, account.Password, returnAddress, state);

        Assert.Equal(HttpStatusCode.SeeOther, response.StatusCode);
        var location = response.Headers.Location!.OriginalString;
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
        string loginToken;
        if (returnAddress is null)
        {
            // The game takes the text after the first "=" up to any second one.
            Assert.StartsWith("mortivale://mortivale?token=", location);
            loginToken = location.Split('=')[1];
            // Equal only if the token itself has no "=", such as base64 padding; otherwise the
            // split would have cut it short.
            Assert.Equal(location["mortivale://mortivale?token=".Length..], loginToken);
        }
        else
        {
            // Exactly what the app's loopback listener accepts: the token, then the state it sent.
            var match = Regex.Match(location,
                "^" + Regex.Escape(returnAddress) + @"\?token=([^&=]+)&state=" + state + "$");
            Assert.True(match.Success, location);
            // The group holds the token as escaped for the URL, while the exchange takes the plain
            // text.
            loginToken = Uri.UnescapeDataString(match.Groups[1].Value);
        }

        var accessToken = (await ExchangeAsync(loginToken)).Good().GetString()!;
        Assert.Equal(account.Id, (await _server.GetAsync("user/me", accessToken)).Good().GetProperty("_id").GetString());
        (await ExchangeAsync(loginToken)).Refused(HttpStatusCode.Unauthorized);
        // TestServer captures logs from Trace level up, so this covers the most detailed lines
        // too.
        Assert.DoesNotContain(loginToken, string.Join("\n", _server.Logs.Lines));
    }

    /// <summary>
    /// The 21-character state is too short. An "&amp;" would add a parameter to the return address.
    /// The trailing newline is tried because "$" in a .NET regex also matches just before a final
    /// newline, so a check ending in "$" would let it pass.
    /// </summary>
    [StoreTheory]
    [InlineData("http://127.0.0.1:5123/login", null, "lacks a valid state")]
    [InlineData("http://127.0.0.1:5123/login", "short_state_21_chars_", "lacks a valid state")]
    [InlineData("http://127.0.0.1:5123/login", "q3JxW0b_Zt-8hL2mVn4cPa9sYd1eRf6u&next=x", "lacks a valid state")]
    [InlineData("http://127.0.0.1:5123/login", "q3JxW0b_Zt-8hL2mVn4cPa9sYd1eRf6u\n", "lacks a valid state")]
    [InlineData(null, State, "only with a loopback return address")]
    public async Task AStateMissingFromALoopbackReturnOrMalformedOrWithoutOneIsRefused(string? returnAddress, string? state, string problem)
    {
        var account = await _server.SignUpAsync();
        // Escaping keeps "&next=x" and the newline inside the state value instead of splitting or
        // breaking the query.
        var query = "login?uid=2" + (returnAddress is null ? "" : "&return=" + Uri.EscapeDataString(returnAddress))
                    + (state is null ? "" : "&state=" + Uri.EscapeDataString(state));
        using var page = await _browser.GetAsync(query);
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Contains(problem, await page.Content.ReadAsStringAsync());

        // The form can be posted without loading the page, so the post has to refuse by itself.
        // Name and password are right, which leaves the address or state as the cause of the 400.
        using var signIn = await SignInAsync(account.Name, account.Password, returnAddress, state);
        Assert.Equal(HttpStatusCode.BadRequest, signIn.StatusCode);
        Assert.Null(signIn.Headers.Location);
    }

    [StoreFact]
    public async Task ALoginTokenExpiresWithinMinutes()
    {
        var account = await _server.SignUpAsync();
        using var response = await SignInAsync(account.Name, account.Password, null);
        var loginToken = response.Headers.Location!.OriginalString.Split('=')[1];

        // Exactly the lifetime, not a second more: a token is already expired at that moment.
        _server.Clock.Advance(_server.Options.LoginTokenLifetime);

        (await ExchangeAsync(loginToken)).Refused(HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Each address misses one rule or more: a numeric loopback host, plain http, an explicit port,
    /// the path /login, and no query or user info. The last case has the game's scheme but another
    /// host.
    /// </summary>
    [StoreTheory]
    [InlineData("http://evil.example:5123/login")]
    [InlineData("http://127.0.0.1.evil.example:5123/login")]
    [InlineData("http://localhost:5123/login")]
    [InlineData("https://127.0.0.1:5123/login")]
    [InlineData("http://127.0.0.1/login")]
    [InlineData("http://127.0.0.1:5123/other")]
    [InlineData("http://127.0.0.1:5123/login?next=http://evil.example")]
    [InlineData("http://user@127.0.0.1:5123/login")]
    [InlineData("http://10.0.0.1:5123/login")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mortivale://elsewhere")]
    public async Task OnlyLoopbackReturnAddressesAreAccepted(string returnAddress)
    {
        var account = await _server.SignUpAsync();
        // No state is sent either, yet the message is about the address, so a bad address is
        // reported ahead of a missing state.
        using var page = await _browser.GetAsync("login?uid=2&return=" + Uri.EscapeDataString(returnAddress));
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Contains("return address must be", await page.Content.ReadAsStringAsync());

        using var signIn = await SignInAsync(account.Name, account.Password, returnAddress);
        Assert.Equal(HttpStatusCode.BadRequest, signIn.StatusCode);
        Assert.Null(signIn.Headers.Location);
    }

    [StoreFact]
    public async Task AWrongPasswordShowsTheFormAgainWithTheNameEncoded()
    {
        // No such account is signed up; the name is there to show that typed markup comes back as
        // text. The raw form must be absent as well, since an encoded copy alone would not rule
        // out a second, unencoded one.
        using var response = await SignInAsync("<b>bob</b>", "wrong password", null);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Null(response.Headers.Location);
        Assert.Contains("The user name or the password is wrong.", html);
        Assert.Contains("&lt;b&gt;bob&lt;/b&gt;", html);
        Assert.DoesNotContain("<b>bob", html);
    }

    /// <summary>
    /// The app id is missing, markup, or a valid id followed by a newline. The refusal must not
    /// echo the markup unencoded.
    /// </summary>
    [StoreTheory]
    [InlineData("login")]
    [InlineData("login?uid=<script>")]
    [InlineData("login?uid=2%0A")]
    public async Task APageWithoutAValidAppIdIsRefused(string path)
    {
        using var response = await _browser.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.DoesNotContain("<script>", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Posts what the page's form would send. A null address or state leaves its field out
    /// altogether instead of sending it empty. The caller disposes the response.
    /// </summary>
    private Task<HttpResponseMessage> SignInAsync(string name, string password, string? returnAddress, string? state = null)
    {
        var fields = new Dictionary<string, string> { ["uid"] = "2", ["username"] = name, ["password"] = password };
        if (returnAddress is not null)
            fields["return"] = returnAddress;
        if (state is not null)
            fields["state"] = state;
        return _browser.PostAsync("login", new FormUrlEncodedContent(fields));
    }

    /// <summary>
    /// Plays the app's part, so it uses the server's own client and sends no access token. The
    /// field is named accessToken although it carries the login token.
    /// </summary>
    private Task<ApiReply> ExchangeAsync(string loginToken) =>
        _server.PostAsync("login/callback-server", [("accessToken", loginToken)]);
}

public sealed class WebLoginTestsOnSqlite() : WebLoginTests(StoreKind.Sqlite);

public sealed class WebLoginTestsOnPostgres() : WebLoginTests(StoreKind.Postgres), IOnPostgres;
