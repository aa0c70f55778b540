/*
 * Runs one end-to-end test with two child processes that share a temporary data folder. The server
 * starts first and its output gives the addresses; an account is then created over HTTP, and the
 * window is started last to sign in with it. Progress is read from the window's log output.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Mortival.Testing;

namespace Mortival.Tests.Road;

/// <summary><c>mortival demo --match</c> in a window under Xvfb against <c>mortival serve</c>: it signs in by name
/// and password and opens the match scene on the relay.</summary>
public sealed class MatchWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-match-window-").FullName;

    /// <summary>
    /// Runs after the test method has disposed both processes, which work in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    [XvfbFact]
    public async Task The_match_window_signs_in_and_connects_its_match_scene_to_the_relay()
    {
        // Port 0 lets the system pick free ports, so the real ones are known only from the output
        // matched below.
        await using var serve = MortivalProcess.Start(_data, "serve", "--db", Path.Combine(_data, "game.db"), "--http",
            "http://127.0.0.1:0/api/", "--registry-port", "0", "--relay-port", "0");
        var relay = (await serve.WaitForAsync(@"Relay on UDP port (\d+)")).Groups[1].Value;
        var api = (await serve.WaitForAsync(@"Game server at (\S+),")).Groups[1].Value;
        using (var http = new HttpClient { BaseAddress = new Uri(api) })
        {
            using var reply = await http.PostAsync("signup", new FormUrlEncodedContent(
                new Dictionary<string, string> { ["username"] = "windowed", ["password"] = "Window-pass-1" }));
            Assert.False((await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetBoolean());
        }

        // The password travels in the environment, never on the command line.
        Environment.SetEnvironmentVariable("MORTIVAL_PASSWORD", "Window-pass-1");
        MortivalProcess window;
        try
        {
            window = MortivalProcess.Start(_data, (1280, 720), "demo", "--match", "--server", api, "--relay", $"127.0.0.1:{relay}",
                "--user", "windowed");
        }
        finally
        {
            // The child received its copy of the environment at start; clearing here, even when
            // the start throws, keeps later processes from inheriting the password.
            Environment.SetEnvironmentVariable("MORTIVAL_PASSWORD", null);
        }
        await using (window)
        {
            await window.WaitForAsync(@"\[PasswordSignIn\] signed in as windowed");
            await window.WaitForAsync(@"\[QXNetworkManagerBase\] Connected to master");
            // Checked after both waits, so the output covers sign-in and connection.
            Assert.DoesNotContain("Window-pass-1", window.Output);
        }
    }
}
