/*
 * Starts the mortival executable as a child process for each test and judges it from outside: by
 * its printed lines, its HTTP and UDP answers and its exit code. Servers are asked for port 0, so
 * the system picks free ports, and the tests read the real ones from the output before they
 * connect. Each server test ends by stopping the process and expecting exit code 0. Two helpers
 * carry the traffic: one posts forms and unwraps the reply, the other drives a realtime client
 * until a condition holds.
 */
using System.Net;
using System.Text.Json;
using Mortival.Engine;
using Mortival.Realtime;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>The <c>mortival</c> commands run as processes, reached over real sockets, stopped by a signal.</summary>
public sealed class CommandTests : IDisposable
{
    /// <summary>
    /// Both addresses are caught with their closing slash. HttpClient needs it on a base address:
    /// without it, the relative path "signup" would replace "api" instead of being added after it.
    /// </summary>
    private const string ServedPattern = @"Game server at (?<api>http://\S+/api/), device registry at (?<registry>http://\S+/),";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own
    /// and no database is shared between cases.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-command-tests-").FullName;

    /// <summary>
    /// Runs after the test method, whose await using blocks have by then disposed of the processes
    /// that worked in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task Serve_answers_on_all_three_ports_and_keeps_accounts_across_a_restart()
    {
        var db = Path.Combine(_data, "server.db");
        // Both runs take the same arguments, so the database path is what links them. The ports
        // are chosen anew each time, which is why the second run reads its address again. The
        // grace of 1 second lets the unaccepted match run out within the wait below.
        string[] args = ["serve", "--db", db, "--http", "http://127.0.0.1:0/api/", "--registry-port", "0", "--relay-port", "0",
            "--settlement-grace", "1"];
        string userId;
        // The block ends the first process before the second opens the same database file.
        await using (var serve = MortivalProcess.Start(_data, args))
        {
            var relayPort = int.Parse((await serve.WaitForAsync(@"Relay on UDP port (\d+)")).Groups[1].Value);
            var served = await serve.WaitForAsync(ServedPattern);
            using var api = new HttpClient { BaseAddress = new Uri(served.Groups["api"].Value) };

            // No token is sent yet; this reply supplies both the id and the token that the later
            // calls need.
            var signUp = await PostAsync(api, "signup", null, ("username", "restart_me"), ("password", "a long password"));
            userId = signUp.GetProperty("_id").GetString()!;
            var token = signUp.GetProperty("accessToken").GetString()!;
            await PostAsync(api, "faucet", token, ("user_id", userId));
            Assert.Contains("1c13f0c52036ca6bd14463a9", await api.GetStringAsync("gametypes"));

            // A match the invited player never accepts goes back to its registrant after the 1 s grace window.
            var invited = await PostAsync(api, "signup", null, ("username", "invited_one"), ("password", "a long password"));
            var match = await PostAsync(api, "playgame", token, ("gameTypeId", "1c13f0c52036ca6bd14463a9"),
                ("player1", userId), ("player2", invited.GetProperty("_id").GetString()!), ("amount", "100"));
            var matchId = match.GetProperty("_id").GetString()!;
            // Bounds the polling. If the match never closes, the loop ends after about ten seconds
            // and the outcome assertion fails on the last reading.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            JsonElement read;
            do
            {
                // Waiting comes first because the match cannot have run out yet; the do loop still
                // makes at least one reading before its condition uses it.
                await Task.Delay(200);
                // Made afresh on each pass, since HttpClient refuses to send the same request
                // message twice.
                using var info = new HttpRequestMessage(HttpMethod.Get, "get-gameinfo/" + matchId);
                info.Headers.Add("x-access-token", token);
                using var infoReply = await api.SendAsync(info);
                // Clone detaches the element from the document parsed in this pass, so it can be
                // used after the loop.
                read = JsonDocument.Parse(await infoReply.Content.ReadAsStringAsync()).RootElement.GetProperty("data").Clone();
            }
            while (!read.GetProperty("status").GetBoolean() && DateTime.UtcNow < deadline);
            Assert.Equal("unaccepted", read.GetProperty("outcome").GetString());

            using var registry = new HttpClient { BaseAddress = new Uri(served.Groups["registry"].Value) };
            using var update = await registry.PostAsync("api/v1/device/update",
                new FormUrlEncodedContent([new("device_id", "desktop-test"), new("app_id", "mortival")]));
            Assert.Equal(HttpStatusCode.OK, update.StatusCode);

            // The transport is given as a factory, and it aims at the relay port read from the
            // output.
            using var client = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", relayPort), SystemTimeSource.Instance);
            // True means only that the attempt was begun. The connection is made while the client
            // is serviced, so the next line must pump it before a room can be created.
            Assert.True(client.Connect("alice", "alice", "command-test"));
            await ServiceUntilAsync(client, () => client.IsConnectedAndReady, "connected to the relay");
            // As with Connect, the call only sends the request; being in the room is known once
            // the relay has answered.
            Assert.True(client.CreateRoom("room-1", new RoomOptions { MaxPlayers = 2 }));
            await ServiceUntilAsync(client, () => client.InRoom, "in the room");

            // The exit code shows an orderly stop, not a kill. It is checked inside the block,
            // while the process object can still give its output.
            Assert.Equal(0, await serve.StopAsync());
            Assert.Contains("Stopping", serve.Output);
        }

        // A second run on the same file knows the account, its password and its balance.
        await using (var again = MortivalProcess.Start(_data, args))
        {
            var served = await again.WaitForAsync(ServedPattern);
            using var api = new HttpClient { BaseAddress = new Uri(served.Groups["api"].Value) };
            // Logs in by name and password instead of reusing the old token, so the stored
            // credentials themselves are put to the test.
            var login = await PostAsync(api, "login/callback-server", null, ("username", "restart_me"), ("password", "a long password"));
            Assert.Equal(userId, login.GetProperty("_id").GetString());
            using var balance = new HttpRequestMessage(HttpMethod.Get, "get-balance/" + userId);
            balance.Headers.Add("x-access-token", login.GetProperty("accessToken").GetString());
            using var reply = await api.SendAsync(balance);
            // The stake of 100 is back in this figure: had the unaccepted match kept it, the
            // balance would read 400.
            Assert.Equal(500, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetDouble());
            Assert.Equal(0, await again.StopAsync());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Serve_keeps_its_database_in_the_data_folder_unless_given_one(bool dataVariableSet)
    {
        // XDG_DATA_HOME is set in both cases, so the case with MORTIVAL_DATA also shows that it
        // wins over the other. Both paths lie in the test's own folder, which keeps the user's
        // real data out of reach.
        var xdgData = Path.Combine(_data, "xdg");
        var folder = dataVariableSet ? Path.Combine(_data, "chosen") : Path.Combine(xdgData, "Mortival");
        var environment = new Dictionary<string, string>
        {
            ["MORTIVAL_DATA"] = dataVariableSet ? folder : "",
            ["XDG_DATA_HOME"] = xdgData,
        };
        // No --db is given, as that default is what is tested, and relay port -1 leaves the relay
        // out.
        await using var serve = MortivalProcess.Start(_data, environment,
            "serve", "--http", "http://127.0.0.1:0/api/", "--registry-port", "0", "--relay-port", "-1");
        var database = Path.Combine(folder, "gameserver.db");
        // The path is caught as a run without spaces, so this needs a temporary folder whose path
        // has none.
        Assert.Equal(database, (await serve.WaitForAsync(@"Game server at .*, database (\S+),")).Groups[1].Value);
        Assert.True(File.Exists(database));
        // Windows has no Unix file modes, and GetUnixFileMode throws there. Elsewhere the folder
        // the server created must be open to its user alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(DataFolder.UserOnlyFolder, File.GetUnixFileMode(folder));
        Assert.Equal(0, await serve.StopAsync());
    }

    [Fact]
    public async Task Relay_logs_room_events_and_stops_cleanly()
    {
        // Runs the relay by itself, without game server or registry, so the client connects with
        // no account made first.
        await using var relay = MortivalProcess.Start(_data, "relay", "--port", "0");
        var port = int.Parse((await relay.WaitForAsync(@"listening on UDP port (\d+)")).Groups[1].Value);

        using var client = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port), SystemTimeSource.Instance);
        Assert.True(client.Connect("bob", "bob", "command-test"));
        await ServiceUntilAsync(client, () => client.IsConnectedAndReady, "connected to the relay");
        Assert.True(client.CreateRoom("logged-room", new RoomOptions { MaxPlayers = 2 }));
        await ServiceUntilAsync(client, () => client.InRoom, "in the room");
        // Waits for the line instead of checking the output at once, because the relay's log may
        // reach the test later than the client learns that it is in the room.
        await relay.WaitForAsync("logged-room");

        Assert.Equal(0, await relay.StopAsync());
    }

    /// <summary>Exit code 2 is a command line that cannot run as given, said on standard error; 1 is what a command
    /// found wrong as it started; 0 here is the help, which wins over a bad option.</summary>
    [Theory]
    [InlineData("relay --port abc", 2, "--port: \"abc\" is not a whole number")]
    [InlineData("relay --port 70000", 2, "--port must be between 0 and 65535")]
    [InlineData("relay --port", 2, "Required argument missing for option: '--port'")]
    [InlineData("relay --max-pending-per-address 1e3", 2, "--max-pending-per-address: \"1e3\" is not a whole number")]
    [InlineData("relay --directory http://127.0.0.1:6379", 2, "is not redis://HOST:PORT of a Redis server")]
    [InlineData("relay --directory redis://127.0.0.1:6379 --advertise nowhere", 2, "is not HOST:PORT of a relay")]
    [InlineData("relay --advertise 127.0.0.1:5056", 2, "--advertise needs --directory")]
    [InlineData("relay --directory redis://127.0.0.1 --directory-ttl 0.1", 2, "--directory-ttl must be between 0.5 and 3600 seconds")]
    [InlineData("relay --directory redis://127.0.0.1 --directory-ttl soon", 2, "--directory-ttl: \"soon\" is not a number")]
    [InlineData("demo --size big", 2, "is not WIDTHxHEIGHT")]
    [InlineData("demo --frames x", 2, "--frames: \"x\" is not a whole number")]
    [InlineData("demo --zombies 1.5", 2, "--zombies: \"1.5\" is not a whole number")]
    [InlineData("demo --match --user ann", 2, "--match needs --server URL, --user NAME and the password in $MORTIVAL_PASSWORD")]
    [InlineData("demo --match --menu", 2, "each choose the scene; give one of them")]
    [InlineData("demo --show menu", 2, "--show needs --level")]
    [InlineData("demo --level Level01 --show lobby", 2, "unknown screen \"lobby\"; the screens are menu, connecting")]
    [InlineData("serve --settlement-grace x", 2, "--settlement-grace: \"x\" is not a whole number")]
    [InlineData("serve --settlement-grace 0", 2, "--settlement-grace must be at least 1 second")]
    [InlineData("serve --match-life 0", 2, "--match-life must be at least 1 second")]
    [InlineData("serve --registry-port -5", 2, "--registry-port must be between 0 and 65535")]
    [InlineData("serve --registry-port 1341x", 2, "--registry-port: \"1341x\" is not a whole number")]
    [InlineData("serve --relay-port 65536", 2, "--relay-port must be between -1 (no relay) and 65535")]
    [InlineData("serve --max-rooms-per-address lots", 2, "--max-rooms-per-address: \"lots\" is not a whole number")]
    [InlineData("serve --db", 2, "Required argument missing for option: '--db'")]
    [InlineData("serve --http localhost:5080", 2, "--http: \"localhost:5080\" is not an http:// or https:// address")]
    [InlineData("serve --http ftp://127.0.0.1:1/api/", 2, "--http: \"ftp://127.0.0.1:1/api/\" is not an http:// or https:// address")]
    [InlineData("serve --db a.db --postgres Host=db", 2, "--db and --postgres name two stores")]
    [InlineData("serve --postgres Host=db;=;x", 2, "--postgres: The PostgreSQL connection string is malformed")]
    [InlineData("serve --db postgres://[db", 2, "--db: The PostgreSQL URL is malformed")]
    [InlineData("serve --http https://127.0.0.1:0/api/", 2, "--http https://... needs --certificate CERT.pem and --certificate-key KEY.pem")]
    [InlineData("serve --certificate cert.pem", 2, "--certificate needs an https:// address in --http")]
    [InlineData("serve --http https://127.0.0.1:0/api/ --certificate-key key.pem", 2, "needs --certificate CERT.pem")]
    [InlineData("play --server-certificate missing.pem", 2, "--server-certificate: The game server certificate \"missing.pem\" is unreadable")]
    [InlineData("play --relay nowhere", 2, "--relay: \"nowhere\" is not HOST:PORT of a relay")]
    [InlineData("play --relay", 2, "Required argument missing for option: '--relay'")]
    [InlineData("bot --server https://127.0.0.1:1/api/ --relay 127.0.0.1:5056 --server-certificate missing.pem", 2, "certificate \"missing.pem\" is unreadable")]
    [InlineData("demo --match --server https://127.0.0.1:1/api/ --server-certificate missing.pem", 2, "certificate \"missing.pem\" is unreadable")]
    [InlineData("no-such-command", 2, "no-such-command")]
    [InlineData("--no-such-option", 2, "--no-such-option")]
    [InlineData("bot --relay 127.0.0.1:5056", 2, "--server")]
    [InlineData("bot --count x", 2, "--count: \"x\" is not a whole number")]
    [InlineData("bot --server ftp://x/ --relay 127.0.0.1:5056", 2, "is not an http or https address")]
    [InlineData("bot --server http://127.0.0.1:1/api/ --relay nowhere", 2, "is not HOST:PORT of a relay")]
    [InlineData("bot --server http://127.0.0.1:1/api/ --relay 127.0.0.1:5056 --count 0", 2, "--count must be at least 1")]
    [InlineData("bot --server http://127.0.0.1:1/api/ --relay 127.0.0.1:5056 --matches 0", 2, "--matches must be at least 1")]
    [InlineData("bot --server http://127.0.0.1:1/api/ --relay 127.0.0.1:5056 --matches two", 2, "--matches: \"two\" is not a whole number")]
    [InlineData("bot --server http://127.0.0.1:1/api/ --relay 127.0.0.1:5056 --loss 1.5", 2, "loss must be between 0 and 1")]
    [InlineData("bot --server http://127.0.0.1:1/api/ --relay 127.0.0.1:5056 --latency fast", 2, "--latency: \"fast\" is not a number")]
    [InlineData("bot --server http://127.0.0.1:1/api/ --relay 127.0.0.1:5056 --chaos NaN", 2, "--chaos: \"NaN\" is not a number")]
    [InlineData("bot --server http://127.0.0.1:1/api/ --relay 127.0.0.1:5056 --stop-after 99999999999", 2, "--stop-after: \"99999999999\" is not a whole number")]
    [InlineData("--help", 0, "'mortival' with no command starts the game as a player meets it")]
    [InlineData("--help", 0, "The data folder, $MORTIVAL_DATA (else ~/.local/share/Mortival)")]
    [InlineData("relay --port abc --help", 0, "UDP port to listen on")]
    [InlineData("serve --http https://127.0.0.1:0/api/ --certificate missing.pem", 1, "Cannot load the certificate missing.pem")]
    [InlineData("serve --http http://127.0.0.1:0/api/?x=1", 1, "Cannot start the game server")]
    public async Task A_command_line_ends_with_its_exit_code_and_says_why_without_a_stack_trace(string arguments, int exitCode, string text)
    {
        // Splits at each space with no regard for quotes, so an argument in the rows above cannot
        // contain one. "relay --port abc" becomes three arguments.
        await using var run = MortivalProcess.Start(_data, arguments.Split(' '));
        Assert.Equal(exitCode, await run.WaitForExitAsync());
        // Only a refused command line is looked up on standard error; help (0) and a failed start
        // (1) are looked up in the output.
        Assert.Contains(text, exitCode == 2 ? run.Errors : run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Output);
        // (?m) lets ^ match at the start of each line, so an indented stack frame such as "   at
        // Some.Method(" is found anywhere in the output. The bracket keeps ordinary prose with
        // "at" from matching.
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", run.Output);
    }

    /// <summary>
    /// Sends a form and returns the "data" part of the reply. A null token leaves the header out,
    /// as for signing up and logging in. The reply must be JSON even when the call failed, or
    /// parsing throws before the assertion can explain it.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient api, string path, string? token, params (string Name, string Value)[] form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token != null)
            request.Headers.Add("x-access-token", token);
        using var response = await api.SendAsync(request);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // A call counts as done only if both the HTTP status and the "error" member of the body
        // say so. On failure the message carries the path, the status and the whole body.
        Assert.True(response.IsSuccessStatusCode && !body.GetProperty("error").GetBoolean(), $"{path}: {(int)response.StatusCode} {body}");
        return body.GetProperty("data").Clone();
    }

    /// <summary>
    /// Pumps the client about every 5 ms until the condition holds, for ten seconds at most. The
    /// condition is tested first, so one that already holds returns without servicing.
    /// </summary>
    private static async Task ServiceUntilAsync(RealtimeClient client, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            // Fails the test from inside the loop, so that a timeout names the state that was not
            // reached.
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            // The client's state moves on through this call; with only the delay, the condition
            // would be polled in vain until the deadline.
            client.Service();
            await Task.Delay(5);
        }
    }
}
