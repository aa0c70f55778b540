/*
 * Drives one complete web login through headless Chromium. The test signs an account up with a
 * plain client, clicks the web login button on a LoginScreen and takes the address the game asked
 * to have opened. The browser fills in that page and is sent on to the loopback address on which
 * the game waits for the token. After that the screen has to be stepped until the match scene is
 * reached. The listener's address and state are read before the browser starts, because the opened
 * address and the final redirect are both checked against them.
 */
using Microsoft.Playwright;
using Mortival.Game.Tests.Server;
using Mortival.Testing;

namespace Mortival.Game.Tests.Login;

/// <summary>The web login in a real browser: the page the game opened, signed in, returns the token with the game's
/// state to its loopback address, and the game signs in and goes on to the match scene.</summary>
public sealed class BrowserLoginTests(ReferenceServer server) : IClassFixture<ReferenceServer>
{
    [ChromiumFact]
    public async Task The_page_the_game_opened_signs_in_and_the_game_takes_the_token_from_its_loopback_address()
    {
        var name = $"browser_{Guid.NewGuid().ToString("N")[..8]}";
        using (var account = server.Client())
        {
            account.Do(h => h.UserSignUp(name, "pw-Browser-1"));
            Assert.True(account.NextReply().Success);
        }
        using var screen = new LoginScreen(server.BaseUrl);
        screen.Click("Login UI/Web login/Web login");
        Assert.True(screen.Opened.TryDequeue(out var opened));
        var (returnAddress, state) = screen.Run(() =>
        {
            var listener = screen.Host.World.FindActive<WebViewController>()!.webView!;
            return (listener.ReturnAddress, listener.State);
        });
        // The return address goes in percent-encoded, since its colon and slashes belong to a
        // nested URL. The state is appended as it stands.
        Assert.Equal(screen.Run(() => WalletDeeplinks.LoginPageAddress) + "&return=" + Uri.EscapeDataString(returnAddress) + "&state=" + state, opened);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/login$", returnAddress);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumFactAttribute.ExecutablePath,
            Headless = true,
        });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(opened);
        await page.FillAsync("#username", name);
        await page.FillAsync("#password", "pw-Browser-1");
        await page.ClickAsync("#sign-in");
        // The star stands for the token, unknown here; the state must come back exactly as the
        // game issued it, or the wait times out and the test fails.
        await page.WaitForURLAsync(returnAddress + "?token=*&state=" + state);
        Assert.Equal("Signed in. You can return to the game.", await page.TextContentAsync("#message"));

        Assert.True(screen.StepUntil(() => screen.InMatchScene), screen.Log.All);
        Assert.Equal(name, screen.Run(() => ZEPVelmorWalletUser.m_userName));
        Assert.False(string.IsNullOrEmpty(screen.Run(() => GameConfig.GAMESERVER_TOKEN)));
        // The tokens never reach the log.
        var token = new Uri(page.Url).Query["?token=".Length..].Split('&')[0];
        // Cutting off "?token=" and splitting at "&" leaves the token still percent-encoded. It is
        // unescaped first, because a log line would hold the plain text and a search for the
        // encoded form could miss it.
        Assert.DoesNotContain(Uri.UnescapeDataString(token), screen.Log.All);
        Assert.DoesNotContain(screen.Run(() => GameConfig.GAMESERVER_TOKEN)!, screen.Log.All);
    }
}
