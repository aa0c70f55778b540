using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;

namespace Mortival.GameServer.Tests;

public abstract class WebLoginBrowserTests(StoreKind store)
{
    /// <summary>
    /// A desktop app's whole web login: it listens on a loopback port, opens the page in a browser with a one-time
    /// state, the user signs in, the browser comes back to the app with the login token and that state, and the
    /// app exchanges the token once.
    /// </summary>
    [ChromiumFact]
    public async Task AUserSignsInInTheBrowserAndTheAppReceivesAOneTimeToken()
    {
        await using var server = await TestServer.StartAsync(store: store);
        var account = await server.SignUpAsync();
        var received = new TaskCompletionSource<(string Token, string State)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var state = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await using var app = await StartLoopbackAppAsync(received);
        var returnAddress = AddressOf(app) + "/login";

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.ExecutablePath,
            Headless = true,
        });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(new Uri(server.Host.BaseUri, "login?uid=2&return=" + Uri.EscapeDataString(returnAddress) + "&state=" + state).ToString());
        await page.FillAsync("#username", account.Name);
        await page.FillAsync("#password", account.Password);
        await page.ClickAsync("#sign-in");
        // Asked of the browser until it holds: the client's WaitForURLAsync checks the address and then subscribes
        // to load events, and on a busy machine the load can land between the two and never be seen.
        var arrived = new PageAssertionsToHaveURLOptions { Timeout = 30_000 };
        await Assertions.Expect(page).ToHaveURLAsync(new Regex("^" + Regex.Escape(returnAddress) + @"\?token=[^&]+&state=" + state + "$"), arrived);
        await Assertions.Expect(page.Locator("body")).ToContainTextAsync("Signed in", new() { Timeout = 30_000 });

        var (loginToken, returnedState) = await received.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(state, returnedState);
        Assert.Equal(new Uri(page.Url).Query, "?token=" + Uri.EscapeDataString(loginToken) + "&state=" + state);

        var accessToken = (await server.PostAsync("login/callback-server", [("accessToken", loginToken)])).Good().GetString();
        Assert.Equal(account.Id, (await server.GetAsync("user/me", accessToken)).Good().GetProperty("_id").GetString());
        (await server.PostAsync("login/callback-server", [("accessToken", loginToken)])).Refused(HttpStatusCode.Unauthorized);
    }

    [ChromiumFact]
    public async Task AWrongPasswordKeepsTheUserOnThePage()
    {
        await using var server = await TestServer.StartAsync(store: store);
        var account = await server.SignUpAsync();
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.ExecutablePath,
            Headless = true,
        });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(new Uri(server.Host.BaseUri, "login?uid=2").ToString());
        await page.FillAsync("#username", account.Name);
        await page.FillAsync("#password", "not the password");
        await page.ClickAsync("#sign-in");

        Assert.Equal("The user name or the password is wrong.", await page.TextContentAsync("[role=alert]"));
        Assert.Equal(account.Name, await page.InputValueAsync("#username"));
    }

    /// <summary>What a desktop app runs during a web login: GET /login?token=…&amp;state=… on a free loopback port.</summary>
    private static async Task<WebApplication> StartLoopbackAppAsync(TaskCompletionSource<(string Token, string State)> received)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/login", (string token, string state) =>
        {
            received.TrySetResult((token, state));
            return Results.Content("<p>Signed in; you can close this page.</p>", "text/html");
        });
        await app.StartAsync();
        return app;
    }

    private static string AddressOf(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
}

public sealed class WebLoginBrowserTestsOnSqlite() : WebLoginBrowserTests(StoreKind.Sqlite);

public sealed class WebLoginBrowserTestsOnPostgres() : WebLoginBrowserTests(StoreKind.Postgres), IOnPostgres;
