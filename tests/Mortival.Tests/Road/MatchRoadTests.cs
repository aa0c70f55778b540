using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.Cli.Bot;
using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime.Transports;
using Mortival.Testing;

namespace Mortival.Tests.Road;

/// <summary>
/// The road of one match end to end: two headless clients running the game's match scene, against
/// <c>mortival serve</c> started as a process (game server over HTTP, relay over UDP): login, the account popup's
/// faucet, Play, the stake check, the room (search, no room, create; join), registration and acceptance, ready,
/// the match, the result and the settlement; then the balances, the winner both reported, the pending files and
/// the server's ledger. The roads that end without a result (a player leaving before the start, or in the middle of
/// the match) run on both stores of the server.
/// </summary>
public sealed class MatchRoadTests : IAsyncLifetime
{
    private const decimal Faucet = 500;
    private const decimal Stake = 100;

    private readonly string _data = Directory.CreateTempSubdirectory("mortival-road-").FullName;
    private MortivalProcess? _serve;
    private string _baseUrl = "";
    private string _registry = "";
    private int _relayPort;

    public Task InitializeAsync() => Task.CompletedTask;

    // mortival serve on a SQLite file in the data folder, or on a fresh database of the test cluster (its password
    // in the environment, as the command line carries none).
    private async Task ServeAsync(bool postgres = false, params string[] options)
    {
        string[] store = postgres
            ? ["--db", PostgresCluster.Shared.CreateDatabase("road").Replace($":{PostgresCluster.Password}@", "@")]
            : ["--db", Path.Combine(_data, "game.db")];
        var environment = new Dictionary<string, string>();
        if (postgres)
            environment["PGPASSWORD"] = PostgresCluster.Password;
        _serve = MortivalProcess.Start(_data, environment, ["serve", .. store, "--http", "http://127.0.0.1:0/api/", "--registry-port", "0",
            "--relay-port", "0", .. options]);
        _relayPort = int.Parse((await _serve.WaitForAsync(@"Relay on UDP port (\d+)")).Groups[1].Value);
        var at = await _serve.WaitForAsync(@"Game server at (\S+), device registry at http://(\S+?)/?,");
        _baseUrl = at.Groups[1].Value;
        _registry = at.Groups[2].Value;
    }

    public async Task DisposeAsync()
    {
        if (_serve != null)
        {
            await _serve.StopAsync();
            await _serve.DisposeAsync();
        }
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Two_players_go_the_whole_road_the_stake_moves_to_the_winner_and_a_draw_next_leaves_both_balances()
    {
        await ServeAsync();
        using var sim = SimulatedClients.OverUdp("127.0.0.1", _relayPort);
        var (a, b) = Players(sim);
        foreach (var p in new[] { a, b })
            GetFreeTokens(p);

        // a plays with the joystick and the shoot button, b with the drag surface.
        a.Run(() => a.Ui.popupSetting!.JoytickToggleChange(true));
        var matchId = PlayToReady(a, b);
        Assert.Equal(1, a.PendingInFile());
        Assert.Equal(1, b.PendingInFile());
        var registered = await MatchAsync(a, matchId);
        Assert.Equal((a.Id, b.Id, true), (registered.GetProperty("player1").GetString(), registered.GetProperty("player2").GetString(),
            registered.GetProperty("accepted").GetBoolean()));

        foreach (var p in new[] { b, a })
            p.Run(() => p.Ui.popupReady!.m_BtnReady!.Click());
        a.RunUntil(() => a.Clock.IsGameStarted && b.Run(() => b.Clock.IsGameStarted), "both matches started", 20_000);
        Assert.Equal((false, true, true), a.Run(() => (a.Ui.dragHandler!.SceneObject.ActiveSelf, a.Ui.GetShootButton()!.SceneObject.ActiveSelf,
            a.Ui.popupHud!.m_joyStick!.ActiveSelf)));
        Assert.Equal((true, false), b.Run(() => (b.Ui.dragHandler!.SceneObject.ActiveSelf, b.Ui.GetShootButton()!.SceneObject.ActiveSelf)));
        Assert.Equal(0, a.PendingInFile());

        // The playing time runs thirty times as fast from here on (the relay's clock stays real): a shoots one
        // zombie through the head with the shoot button and wins 1 to 0.
        sim.WallClockRate = 30;
        ShootAHead(a);
        a.RunUntil(() => QXNWGameManager.I.LocalPlayer!.GetScore() == 1 && b.Run(() => QXNWGameManager.I.OppPlayer!.GetScore()) == 1,
            "a's kill credited on both");
        sim.WallClockRate = 90;

        foreach (var p in new[] { a, b })
            p.RunUntil(() => p.Ui.popupResult!.IsShown && QXNWGameManager.I.MatchID == null && !p.Ui.m_popupTransferToken!.IsShown,
                $"{p.Name}: the result shown and the match settled", 30_000);
        Assert.Equal(MatchResult.Win, a.Run(() => a.Clock.Outcome!.Result));
        Assert.Equal(MatchResult.Lose, b.Run(() => b.Clock.Outcome!.Result));
        // Both sent the same winner: a's account.
        Assert.Equal(a.Id, a.Run(() => a.Ui.m_popupTransferToken!.m_winner));
        Assert.Equal(a.Id, b.Run(() => b.Ui.m_popupTransferToken!.m_winner));

        var settled = await MatchAsync(a, matchId);
        Assert.Equal(a.Id, settled.GetProperty("winner").GetString());
        Assert.Equal(Faucet + Stake, await BalanceAsync(a));
        Assert.Equal(Faucet - Stake, await BalanceAsync(b));
        Assert.Equal(0, a.PendingInFile());
        Assert.Equal(0, b.PendingInFile());
        await LedgerExplainsAsync(a, ["faucet", "stake", "win"]);
        await LedgerExplainsAsync(b, ["faucet", "stake"]);

        // Continue on the result reloads the match scene on both: a fresh menu, and a second match nobody scores
        // in ends in a draw that gives both stakes back.
        var (firstA, firstB) = (a.Ui, b.Ui);
        foreach (var p in new[] { a, b })
            p.Run(() => p.Ui.popupResult!.m_BtnClose!.Click());
        a.RunUntil(() => a.Ui != firstA && a.Ui.popupMenu!.IsShown && b.Run(() => b.Ui != firstB && b.Ui.popupMenu!.IsShown), "fresh menus");
        sim.WallClockRate = 1;
        var second = PlayToReady(a, b);
        Assert.NotEqual(matchId, second);
        foreach (var p in new[] { a, b })
            p.Run(() => p.Ui.popupReady!.m_BtnReady!.Click());
        a.RunUntil(() => a.Clock.IsGameStarted && b.Run(() => b.Clock.IsGameStarted), "both second matches started", 20_000);
        sim.WallClockRate = 90;
        foreach (var p in new[] { a, b })
            p.RunUntil(() => p.Ui.popupResult!.IsShown && QXNWGameManager.I.MatchID == null && !p.Ui.m_popupTransferToken!.IsShown,
                $"{p.Name}: the second result shown and settled", 30_000);
        Assert.Equal((MatchResult.Draw, MatchResult.Draw), (a.Run(() => a.Clock.Outcome!.Result), b.Run(() => b.Clock.Outcome!.Result)));
        Assert.Equal("null", (await MatchAsync(a, second)).GetProperty("winner").GetString());
        Assert.Equal((Faucet + Stake, Faucet - Stake), (await BalanceAsync(a), await BalanceAsync(b)));
        Assert.Equal((0, 0), (a.PendingInFile(), b.PendingInFile()));
        await LedgerExplainsAsync(a, ["faucet", "stake", "win", "stake", "refund"]);
        await LedgerExplainsAsync(b, ["faucet", "stake", "stake", "refund"]);
    }

    [Fact]
    public async Task A_match_abandoned_after_registration_stays_pending_and_is_settled_at_both_players_next_logins()
    {
        await ServeAsync();
        using var sim = SimulatedClients.OverUdp("127.0.0.1", _relayPort);
        var (a, b) = Players(sim);
        foreach (var p in new[] { a, b })
            GetFreeTokens(p);
        var matchId = PlayToReady(a, b);

        // b closes the game before the start: its link goes, and a sees the opponent gone; no match starts.
        b.Run(() => NetworkService.Of(b.Host.Context).Disconnect());
        sim.Remove(b.Host);
        a.RunUntil(() => QXNWGameManager.I.OppPlayer!.IsDisconnect, "the opponent gone on a");
        a.Run(() => a.Ui.popupReady!.m_BtnReady!.Click());
        sim.Run(1_000);
        Assert.False(a.Run(() => a.Clock.IsGameStarted));

        // Nothing is settled: both records stay pending, both stakes stay in escrow on the server.
        Assert.Equal(1, a.PendingInFile());
        Assert.Equal(1, b.PendingInFile());
        var match = await MatchAsync(a, matchId);
        Assert.Equal((false, "null"), (match.GetProperty("status").GetBoolean(), match.GetProperty("winner").GetString()));
        Assert.Equal(Faucet - Stake, await BalanceAsync(a));
        Assert.Equal(Faucet - Stake, await BalanceAsync(b));

        // a closes too. Each starts the game again on the same data and logs in: the login settles the pending
        // match with its stored winner, "null"; the two agreeing reports end it as a draw that refunds both.
        a.Run(() => NetworkService.Of(a.Host.Context).Disconnect());
        sim.Remove(a.Host);
        foreach (var (old, seed) in new[] { (b, 3), (a, 4) })
        {
            var again = new RoadClient(sim, old.Name, 16, seed, _baseUrl, _registry, old.Host.Context.DataPath);
            again.LogIn(signUp: false);
            Assert.Equal(0, again.PendingInFile());
        }
        match = await MatchAsync(a, matchId);
        Assert.Equal((true, "null"), (match.GetProperty("status").GetBoolean(), match.GetProperty("winner").GetString()));
        Assert.Equal((Faucet, Faucet), (await BalanceAsync(a), await BalanceAsync(b)));
        await LedgerExplainsAsync(a, ["faucet", "stake", "refund"]);
        await LedgerExplainsAsync(b, ["faucet", "stake", "refund"]);
    }

    [Fact]
    public Task A_player_who_leaves_before_the_start_reports_no_winner_at_once_as_the_one_left_does_and_both_are_refunded() =>
        LeaveBeforeTheStartAsync(postgres: false);

    [PostgresFact]
    public Task A_player_who_leaves_before_the_start_reports_no_winner_at_once_on_postgres() => LeaveBeforeTheStartAsync(postgres: true);

    private async Task LeaveBeforeTheStartAsync(bool postgres)
    {
        await ServeAsync(postgres);
        using var sim = SimulatedClients.OverUdp("127.0.0.1", _relayPort);
        var (a, b) = Players(sim);
        foreach (var p in new[] { a, b })
            GetFreeTokens(p);
        var matchId = PlayToReady(a, b);

        // b closes the ready popup: it reports no winner, leaves the room and comes back to a fresh menu. a is told
        // the opponent left before the start, and as the match cannot start it reports no winner too.
        var bUi = b.Ui;
        b.Run(() => b.Ui.popupReady!.m_BtnClose!.Click());
        b.RunUntil(() => b.Ui != bUi && b.Ui.popupMenu!.IsShown, "b's fresh menu");
        a.RunUntil(() => a.Ui.popupOppLeftRoom!.IsShown && QXNWGameManager.I.MatchID == null, "a told the opponent left, and settled");

        // Two reports of no winner: closed at once as a draw that gives both stakes back; no record is left open.
        var match = await MatchAsync(a, matchId);
        Assert.Equal((true, "null", "draw"), (match.GetProperty("status").GetBoolean(), match.GetProperty("winner").GetString(),
            match.GetProperty("outcome").GetString()));
        Assert.Equal((Faucet, Faucet), (await BalanceAsync(a), await BalanceAsync(b)));
        Assert.Equal((0, 0), (a.OpenInFile(), b.OpenInFile()));
        await LedgerExplainsAsync(a, ["faucet", "stake", "refund"]);
        await LedgerExplainsAsync(b, ["faucet", "stake", "refund"]);
    }

    [Fact]
    public Task The_bot_left_alone_when_its_opponents_window_closes_mid_match_plays_it_out_and_its_report_stands() =>
        WindowClosedMidMatchAsync(postgres: false);

    [PostgresFact]
    public Task The_bot_left_alone_mid_match_plays_it_out_and_its_report_stands_on_postgres() => WindowClosedMidMatchAsync(postgres: true);

    // The all-in-one game: the user's window and the bot opponent, which the window's closing stops as it does
    // there. The bot's device clock runs ahead, so that its match is played in seconds.
    private async Task WindowClosedMidMatchAsync(bool postgres)
    {
        const int GraceSeconds = 5;
        await ServeAsync(postgres, "--settlement-grace", GraceSeconds.ToString());
        using var sim = SimulatedClients.OverUdp("127.0.0.1", _relayPort);
        var a = new RoadClient(sim, "alice" + Guid.NewGuid().ToString("N")[..6], 16, 1, _baseUrl, _registry);
        a.LogIn(signUp: true);
        GetFreeTokens(a);
        Play(a);
        a.RunUntil(() => a.Ui.popupNotFound!.IsShown, "the no-room popup");
        a.Run(() => a.Ui.popupNotFound!.m_BtnRetry!.Click());
        a.RunUntil(() => NetworkService.Of(a.Host.Context).InRoom, "a's room");
        var botLog = new RecordingLogSink();
        var bot = new BotOpponent(new BotOptions(_baseUrl, new RelayAddress("127.0.0.1", _relayPort), 1, null, new LinkShape(), false)
        {
            Threads = 1,
            ClockRate = 30,
        }, AssetFolder.Find()!, botLog, NullLogger.Instance);
        Task<bool>? stopped = null;
        try
        {
            a.RunUntil(() => a.Ui.popupReady!.IsShown && QXNWGameManager.I.MatchID != null, "a's ready popup of a match with the bot", 60_000);
            var matchId = a.Run(() => QXNWGameManager.I.MatchID!);
            a.Run(() => a.Ui.popupReady!.m_BtnReady!.Click());
            a.RunUntil(() => a.Clock.IsGameStarted, "a's match started", 20_000);

            // The window closes mid-match: its link goes, and the bot is stopped as the window's closing does.
            sim.Run(300);
            a.Run(() => NetworkService.Of(a.Host.Context).Disconnect());
            sim.Remove(a.Host);
            stopped = Task.Run(() => bot.Stop());
            Assert.True(await stopped.WaitAsync(TimeSpan.FromSeconds(60)), "the bot's match was not played out\n" + string.Join("\n", botLog.Messages));

            // The bot's is the one report: it stands after the grace window, with the winner the bot saw (itself, or
            // nobody on a draw), and the books add up.
            JsonElement match = default;
            for (var tries = 0; tries < 40 && !(match = await MatchAsync(a, matchId)).GetProperty("status").GetBoolean(); tries++)
                await Task.Delay(500);
            var botId = match.GetProperty("player2").GetString()!;
            Assert.True(match.GetProperty("status").GetBoolean(), $"the match is still open: {match}");
            Assert.Equal("single-report", match.GetProperty("outcome").GetString());
            var winner = match.GetProperty("winner").GetString();
            Assert.Contains(winner, new[] { botId, "null" });
            Assert.Equal(winner == botId ? Faucet - Stake : Faucet, await BalanceAsync(a));
            await LedgerExplainsAsync(a, winner == botId ? ["faucet", "stake"] : ["faucet", "stake", "refund"]);
        }
        finally
        {
            if (stopped == null)
                bot.Stop(TimeSpan.Zero);
        }
    }

    private (RoadClient A, RoadClient B) Players(SimulatedClients sim)
    {
        var suffix = Guid.NewGuid().ToString("N")[..6];
        var a = new RoadClient(sim, "alice" + suffix, 16, 1, _baseUrl, _registry);
        var b = new RoadClient(sim, "bob" + suffix, 20, 2, _baseUrl, _registry);
        a.LogIn(signUp: true);
        b.LogIn(signUp: true);
        return (a, b);
    }

    // a finds no room, waits for the no-room popup and creates its room on retry; b joins
    // it. Registration on a (the master), acceptance on b, then both ready popups; returns the match id.
    private static string PlayToReady(RoadClient a, RoadClient b)
    {
        Play(a);
        a.RunUntil(() => a.Ui.popupNotFound!.IsShown, "the no-room popup");
        a.Run(() => a.Ui.popupNotFound!.m_BtnRetry!.Click());
        a.RunUntil(() => NetworkService.Of(a.Host.Context).InRoom, "a's room");
        Play(b);
        foreach (var p in new[] { a, b })
            p.RunUntil(() => p.Ui.popupReady!.IsShown && QXNWGameManager.I.MatchID != null, $"{p.Name}: the ready popup of a staked match");
        var matchId = a.Run(() => QXNWGameManager.I.MatchID!);
        Assert.Equal(matchId, b.Run(() => QXNWGameManager.I.MatchID));
        return matchId;
    }

    // The account popup from the menu's account button, and its faucet button.
    private static void GetFreeTokens(RoadClient p)
    {
        p.Run(() => p.Ui.popupMenu!.m_BtnShowInfo!.Click());
        p.RunUntil(() => p.Ui.popupZepUserInfo!.m_userInfoPopup!.ActiveSelf, $"{p.Name}: the account read");
        p.Run(() => p.Ui.popupZepUserInfo!.m_userInfoPopup!.GetComponent<PopupZEPUserInfo>()!.m_getFreeZEPToken!.Click());
        p.RunUntil(() => ZEPVelmorWalletUser.m_balance >= (float)Faucet, $"{p.Name}: the faucet's tokens");
        p.Run(() => p.Ui.popupZepUserInfo!.Hide());
    }

    // Play on the menu: the stake notice, the balance check, then the search.
    private static void Play(RoadClient p)
    {
        p.Run(() => p.Ui.popupMenu!.m_BtnQuickMatch!.Click());
        Assert.Equal(QXUIHandler.StakeNotice(100), p.Run(() => QXInformUI.I!.m_text!.Text));
        p.RunUntil(() => !p.Ui.m_popupCheckBalance!.IsShown && p.Ui.popupConnecting!.IsShown, $"{p.Name}: the balance covers the stake");
    }

    private static void ShootAHead(RoadClient a)
    {
        var shot = false;
        a.RunUntil(() =>
        {
            if (QXLevel.I?.m_zombies.FirstOrDefault(z => z.IsAlive() && !z.IsDeath() && z.HeadMarker != null) is not { } zombie)
                return false;
            var head = zombie.HeadMarker!.Position;
            if (MathF.Abs(head.X) > 7f || MathF.Abs(head.Y) > 4f)
                return false;
            QXNWGameManager.I.LocalPlayer!.Transform.Position = new Vec3(head.X, head.Y, QXNWGameManager.I.LocalPlayer.Transform.Position.Z);
            a.Ui.GetShootButton()!.OnPressDown.Invoke();
            shot = QXNWGameManager.I.LocalPlayer.GetScore() > 0 || zombie.IsDeath();
            return shot;
        }, "a head in view shot", 40_000);
    }

    private async Task<JsonElement> GetAsync(RoadClient p, string path)
    {
        using var http = new HttpClient { BaseAddress = new Uri(_baseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("x-access-token", p.Token);
        using var response = await http.SendAsync(request);
        var root = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(root.GetProperty("error").GetBoolean(), root.ToString());
        return root.GetProperty("data").Clone();
    }

    private Task<JsonElement> MatchAsync(RoadClient p, string matchId) => GetAsync(p, "get-gameinfo/" + matchId);

    private async Task<decimal> BalanceAsync(RoadClient p) => (await GetAsync(p, "get-balance/" + p.Id)).GetDecimal();

    // Every change of the balance is a ledger entry: from 0 the entries add up to the balance, each entry's
    // balance follows from the one before, and the reasons are the ones the road gives.
    private async Task LedgerExplainsAsync(RoadClient p, string[] reasons)
    {
        var ledger = (await GetAsync(p, "get-history/" + p.Id)).GetProperty("ledger").EnumerateArray()
            .OrderBy(e => e.GetProperty("time").GetDateTimeOffset()).ToList();
        var running = 0m;
        foreach (var e in ledger)
        {
            running += e.GetProperty("amount").GetDecimal();
            Assert.Equal(running, e.GetProperty("balance").GetDecimal());
        }
        Assert.Equal(await BalanceAsync(p), running);
        Assert.Equal(reasons, ledger.Select(e => e.GetProperty("reason").GetString()!).ToArray());
    }
}
