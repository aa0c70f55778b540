using System.Net;
using System.Text.Json;

namespace Mortival.GameServer.Tests;

public abstract class MatchTests(StoreKind store) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store: store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreFact]
    public async Task GameTypesListTheSeededType()
    {
        var types = (await _server.GetAsync("gametypes")).Good();
        Assert.Contains(types.EnumerateArray(), t => t.GetProperty("_id").GetString() == "1c13f0c52036ca6bd14463a9");
    }

    [StoreFact]
    public async Task PlaygameEscrowsPlayer1sStakeOnlyAndJoingameEscrowsPlayer2s()
    {
        var (alice, bob) = (await _server.FundedAsync(), await _server.FundedAsync());

        var match = (await _server.PostAsync("playgame", PlayFields(alice, bob, "100"), alice.Token)).Good();

        Assert.Equal(GameServerOptions.SeededGameTypeId, match.GetProperty("gameTypeId").GetString());
        var id = match.GetProperty("_id").GetString()!;
        Assert.Matches("^[0-9a-f]{24}$", id);
        Assert.False(match.GetProperty("status").GetBoolean());
        Assert.Equal("null", match.GetProperty("winner").GetString());
        Assert.Equal(alice.Id, match.GetProperty("player1").GetString());
        Assert.Equal(bob.Id, match.GetProperty("player2").GetString());
        Assert.False(match.GetProperty("accepted").GetBoolean());
        Assert.Equal(400m, await _server.BalanceAsync(alice));
        Assert.Equal(500m, await _server.BalanceAsync(bob));
        Assert.Equal(0, await _server.LedgerRowsOfMatchAsync(bob, id));
        Assert.Equal(100 * 100, (await _server.Store.AuditAsync()).Escrow);

        var joined = (await _server.JoinAsync(bob, id)).Good();
        Assert.Equal(id, joined.GetProperty("_id").GetString());
        Assert.True(joined.GetProperty("accepted").GetBoolean());
        Assert.False(joined.GetProperty("status").GetBoolean());
        Assert.Equal(400m, await _server.BalanceAsync(bob));
        // A resend (after a lost reply) is answered with the match and takes nothing more.
        Assert.True((await _server.JoinAsync(bob, id)).Good().GetProperty("accepted").GetBoolean());
        Assert.Equal(400m, await _server.BalanceAsync(bob));
        Assert.Equal(1, await _server.LedgerRowsOfMatchAsync(bob, id));
        var audit = await _server.Store.AuditAsync();
        Assert.Equal(200 * 100, audit.Escrow);
        Assert.True(audit.Balanced);
    }

    [StoreTheory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public async Task PlaygameLooksAtPlayer1sBalanceOnlyAndTellsNothingOfPlayer2s(bool aliceFunded, bool bobFunded)
    {
        var alice = aliceFunded ? await _server.FundedAsync() : await _server.SignUpAsync();
        var bob = await _server.SignUpAsync(TestServer.UniqueName("invitee"));
        if (bobFunded)
            (await _server.PostAsync("faucet", [("user_id", bob.Id)], bob.Token)).Good();

        var reply = await _server.PostAsync("playgame", PlayFields(alice, bob, "100"), alice.Token);

        if (aliceFunded)
            Assert.False(reply.Good().GetProperty("accepted").GetBoolean());
        else
            Assert.Equal("You do not have the stake of 100 VLM.", reply.Refused(HttpStatusCode.Conflict));
        Assert.DoesNotContain(bob.Name, reply.Body);
        Assert.Equal(aliceFunded ? 400m : 0m, await _server.BalanceAsync(alice));
        Assert.Equal(bobFunded ? 500m : 0m, await _server.BalanceAsync(bob));
    }

    public static TheoryData<string, HttpStatusCode, string> JoinRefusals => new()
    {
        { "a third account", HttpStatusCode.Forbidden, "Only the invited player2 of this match can accept it." },
        { "player1", HttpStatusCode.Forbidden, "Only the invited player2 of this match can accept it." },
        { "player2 short of the stake", HttpStatusCode.Conflict,
            "You do not have the stake of 100 VLM to accept this match." },
        { "after the grace window", HttpStatusCode.Conflict, "This match is no longer open" },
        { "after player1's report", HttpStatusCode.Conflict, "This match is no longer open" },
        { "an unknown match", HttpStatusCode.NotFound, "Match not found." },
        // player1 staked 100; player2 was shown another stake, or sends none.
        { "another amount", HttpStatusCode.Conflict,
            "This match is staked at 100 VLM, not the 99.99 VLM you accepted: nothing was staked." },
        { "no amount", HttpStatusCode.BadRequest, "amount is required" },
        { "a negative amount", HttpStatusCode.BadRequest, "amount must be a positive number" },
    };

    [StoreTheory]
    [MemberData(nameof(JoinRefusals))]
    public async Task JoingameRefusalsSayWhyAndTakeNothing(string fault, HttpStatusCode status, string text)
    {
        var alice = await _server.FundedAsync();
        var bob = fault == "player2 short of the stake" ? await _server.SignUpAsync() : await _server.FundedAsync();
        var carol = await _server.FundedAsync();
        var id = await _server.PlayAsync(alice, bob, accept: false);
        if (fault == "after the grace window")
            _server.Clock.Advance(_server.Options.SettlementGrace);
        if (fault == "after player1's report")
            await EndAsync(alice, id, alice.Id);
        var bobBefore = await _server.BalanceAsync(bob);

        var (who, match) = fault switch
        {
            "a third account" => (carol, id),
            "player1" => (alice, id),
            "an unknown match" => (bob, "0123456789abcdef01234567"),
            _ => (bob, id),
        };
        var amount = fault switch
        {
            "another amount" => "99.99",
            "no amount" => null,
            "a negative amount" => "-100",
            _ => "100",
        };
        Assert.StartsWith(text, (await _server.JoinAsync(who, match, amount)).Refused(status));

        var closed = fault.StartsWith("after", StringComparison.Ordinal);
        Assert.Equal(closed, (await _server.Store.GetMatchAsync(id, DateTimeOffset.MinValue, TimeSpan.MaxValue))!.Closed);
        Assert.Equal(closed ? 500m : 400m, await _server.BalanceAsync(alice));
        Assert.Equal(bobBefore, await _server.BalanceAsync(bob));
        Assert.Equal(0, await _server.LedgerRowsOfMatchAsync(bob, id));
        Assert.Equal(500m, await _server.BalanceAsync(carol));
        Assert.True((await _server.Store.AuditAsync()).Balanced);
    }

    [StoreTheory]
    [InlineData("read")]
    [InlineData("sweep")]
    [InlineData("player1's report")]
    public async Task AMatchPlayer2NeverAcceptedIsRefundedToPlayer1AndNeverTouchesPlayer2(string closedBy)
    {
        var (alice, bob) = (await _server.FundedAsync(), await _server.FundedAsync());
        var id = await _server.PlayAsync(alice, bob, accept: false);
        Assert.Contains("not accepted", (await _server.PostAsync("endgame", [("gameId", id), ("winner", bob.Id)],
            bob.Token)).Refused(HttpStatusCode.Conflict));

        JsonElement closed;
        if (closedBy == "player1's report")
        {
            // Whatever player 1 reports (here: himself the winner), he only gets his own stake back.
            closed = await EndAsync(alice, id, alice.Id);
        }
        else
        {
            _server.Clock.Advance(_server.Options.SettlementGrace - TimeSpan.FromSeconds(1));
            Assert.False((await _server.GetAsync("get-gameinfo/" + id, alice.Token)).Good().GetProperty("status").GetBoolean());
            Assert.Equal(0, await _server.Store.SettleDueMatchesAsync(_server.Clock.GetUtcNow(), _server.Options.SettlementGrace));
            _server.Clock.Advance(TimeSpan.FromSeconds(1));
            if (closedBy == "sweep")
                Assert.Equal(1, await _server.Store.SettleDueMatchesAsync(_server.Clock.GetUtcNow(), _server.Options.SettlementGrace));
            closed = (await _server.GetAsync("get-gameinfo/" + id, bob.Token)).Good();
        }

        Assert.True(closed.GetProperty("status").GetBoolean());
        Assert.False(closed.GetProperty("accepted").GetBoolean());
        Assert.Equal("null", closed.GetProperty("winner").GetString());
        Assert.Equal("unaccepted", closed.GetProperty("outcome").GetString());
        Assert.Equal(500m, await _server.BalanceAsync(alice));
        Assert.Equal(500m, await _server.BalanceAsync(bob));
        Assert.Equal(0, await _server.LedgerRowsOfMatchAsync(bob, id));
        // A report after the close changes nothing.
        Assert.True((await EndAsync(alice, id, alice.Id)).GetProperty("status").GetBoolean());
        Assert.Equal(500m, await _server.BalanceAsync(alice));
        var audit = await _server.Store.AuditAsync();
        Assert.Equal(0, audit.Escrow);
        Assert.True(audit.Balanced);
    }

    public static TheoryData<string, string, decimal, decimal, string, string> Settlements => new()
    {
        // alice's report, bob's report -> alice's and bob's balance, winner, outcome
        { "alice", "alice", 600m, 400m, "alice", "won" },
        { "bob", "bob", 400m, 600m, "bob", "won" },
        { "null", "null", 500m, 500m, "null", "draw" },
        { "alice", "bob", 500m, 500m, "null", "disputed" },
        { "alice", "null", 500m, 500m, "null", "disputed" },
    };

    [StoreTheory]
    [MemberData(nameof(Settlements))]
    public async Task BothReportsSettleTheMatch(string aliceSays, string bobSays, decimal aliceAfter, decimal bobAfter,
        string winner, string outcome)
    {
        var (alice, bob) = (await _server.FundedAsync(), await _server.FundedAsync());
        var id = (await PlayAsync(alice, bob)).GetProperty("_id").GetString()!;
        string Who(string name) => name switch { "alice" => alice.Id, "bob" => bob.Id, _ => "null" };

        var first = await EndAsync(alice, id, Who(aliceSays));
        Assert.Equal(id, first.GetProperty("_id").GetString());
        Assert.False(first.GetProperty("status").GetBoolean());
        var second = await EndAsync(bob, id, Who(bobSays));

        Assert.Equal(id, second.GetProperty("_id").GetString());
        Assert.True(second.GetProperty("status").GetBoolean());
        Assert.Equal(Who(winner), second.GetProperty("winner").GetString());
        Assert.Equal(outcome, second.GetProperty("outcome").GetString());
        Assert.Equal(aliceAfter, await _server.BalanceAsync(alice));
        Assert.Equal(bobAfter, await _server.BalanceAsync(bob));
        Assert.True((await _server.Store.AuditAsync()).Balanced);
    }

    [StoreFact]
    public async Task ReportsAreRecordedOncePerPlayerAndNothingPaysTwice()
    {
        var (alice, bob) = (await _server.FundedAsync(), await _server.FundedAsync());
        var id = (await PlayAsync(alice, bob)).GetProperty("_id").GetString()!;

        await EndAsync(alice, id, alice.Id);
        await EndAsync(alice, id, alice.Id); // a resend changes nothing
        (await _server.PostAsync("endgame", [("gameId", id), ("winner", "null")], alice.Token))
            .Refused(HttpStatusCode.Conflict);
        await EndAsync(bob, id, alice.Id);
        var again = await EndAsync(bob, id, alice.Id);
        await EndAsync(alice, id, alice.Id);

        Assert.True(again.GetProperty("status").GetBoolean());
        Assert.Equal(600m, await _server.BalanceAsync(alice));
        Assert.Equal(400m, await _server.BalanceAsync(bob));
        Assert.True((await _server.Store.AuditAsync()).Balanced);
    }

    [StoreTheory]
    [InlineData("read")]
    [InlineData("sweep")]
    [InlineData("late report")]
    public async Task ASingleReportStandsAfterTheGraceWindow(string settledBy)
    {
        var (alice, bob) = (await _server.FundedAsync(), await _server.FundedAsync());
        var id = await _server.PlayAsync(alice, bob);
        await EndAsync(bob, id, bob.Id);

        _server.Clock.Advance(_server.Options.SettlementGrace - TimeSpan.FromSeconds(1));
        Assert.False((await _server.GetAsync("get-gameinfo/" + id, alice.Token)).Good().GetProperty("status").GetBoolean());

        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        if (settledBy == "read")
        {
            var match = (await _server.GetAsync("get-gameinfo/" + id, alice.Token)).Good();
            Assert.True(match.GetProperty("status").GetBoolean());
            Assert.Equal(bob.Id, match.GetProperty("winner").GetString());
        }
        else if (settledBy == "sweep")
        {
            Assert.Equal(1, await _server.Store.SettleDueMatchesAsync(_server.Clock.GetUtcNow(), _server.Options.SettlementGrace));
        }
        // The other player's report comes too late and changes nothing (with no read or sweep before it, too).
        var late = await EndAsync(alice, id, alice.Id);
        Assert.True(late.GetProperty("status").GetBoolean());
        Assert.Equal(bob.Id, late.GetProperty("winner").GetString());
        Assert.Equal("single-report", late.GetProperty("outcome").GetString());
        Assert.Equal(400m, await _server.BalanceAsync(alice));
        Assert.Equal(600m, await _server.BalanceAsync(bob));
        Assert.Equal(0, await _server.Store.SettleDueMatchesAsync(_server.Clock.GetUtcNow(), _server.Options.SettlementGrace));
        Assert.True((await _server.Store.AuditAsync()).Balanced);
    }

    public static TheoryData<string, string> Unreported => new()
    {
        // what alice reported (bob nothing), how the match is closed -> both refunded
        { "nothing", "read" },
        { "nothing", "sweep" },
        { "nothing", "late report" },
        { "null", "read" },
        { "null", "sweep" },
    };

    /// <summary>
    /// An accepted match nobody reported closes after its longest life and the grace window since the acceptance
    /// (and a lone "null", the report of a client that left before the start, after the grace window): both
    /// stakes go back, nobody is paid, and a report after that is too late.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(Unreported))]
    public async Task AnAcceptedMatchWithoutAWinnerReportedRefundsBothAndNeverPays(string aliceSays, string closedBy)
    {
        var (alice, bob) = (await _server.FundedAsync(), await _server.FundedAsync());
        var id = await _server.PlayAsync(alice, bob);
        var options = _server.Options;
        var wait = options.SettlementGrace;
        if (aliceSays == "null")
            await EndAsync(alice, id, "null");
        else
            wait += options.MatchLife;
        Assert.Equal(TimeSpan.FromSeconds(125), options.MatchLife);

        Task<int> SweepAsync() =>
            _server.Store.SettleDueMatchesAsync(_server.Clock.GetUtcNow(), options.SettlementGrace, options.MatchLife);
        _server.Clock.Advance(wait - TimeSpan.FromSeconds(1));
        Assert.False((await _server.GetAsync("get-gameinfo/" + id, alice.Token)).Good().GetProperty("status").GetBoolean());
        Assert.Equal(0, await SweepAsync());
        Assert.Equal((400m, 400m), (await _server.BalanceAsync(alice), await _server.BalanceAsync(bob)));
        Assert.Equal(200 * 100, (await _server.Store.AuditAsync()).Escrow);

        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        if (closedBy == "sweep")
            Assert.Equal(1, await SweepAsync());
        // Too late: bob names himself the winner once the match is past its life (or past alice's lone report's
        // grace window); it closes without him, whether or not a read or the sweep closed it first.
        var closed = closedBy == "read"
            ? (await _server.GetAsync("get-gameinfo/" + id, bob.Token)).Good()
            : await EndAsync(bob, id, bob.Id);

        Assert.True(closed.GetProperty("status").GetBoolean());
        Assert.Equal("null", closed.GetProperty("winner").GetString());
        Assert.Equal(aliceSays == "null" ? "single-report" : "unreported", closed.GetProperty("outcome").GetString());
        Assert.True((await EndAsync(bob, id, bob.Id)).GetProperty("status").GetBoolean());
        Assert.Equal((500m, 500m), (await _server.BalanceAsync(alice), await _server.BalanceAsync(bob)));
        Assert.Equal(0, await SweepAsync());
        var audit = await _server.Store.AuditAsync();
        Assert.Equal(0, audit.Escrow);
        Assert.Equal(audit.Granted, audit.Balances);
        Assert.True(audit.Balanced);
    }

    public static TheoryData<string, HttpStatusCode, string> BadMatchRequests => new()
    {
        { "player2 is player1", HttpStatusCode.BadRequest, "two different accounts" },
        { "unknown player2", HttpStatusCode.NotFound, "player2 not found" },
        { "unknown game type", HttpStatusCode.BadRequest, "Unknown game type" },
        { "unknown match", HttpStatusCode.NotFound, "Match not found" },
        { "winner not a player", HttpStatusCode.BadRequest, "winner must be" },
        { "not the game type's stake", HttpStatusCode.BadRequest,
            "This game type is played for a stake of 100 VLM, not 499.99." },
    };

    [StoreTheory]
    [MemberData(nameof(BadMatchRequests))]
    public async Task MatchRequestsWithBadReferencesAreRefused(string fault, HttpStatusCode status, string text)
    {
        var (alice, bob, carol) = (await _server.FundedAsync(), await _server.FundedAsync(), await _server.FundedAsync());
        var id = (await PlayAsync(alice, bob)).GetProperty("_id").GetString()!;
        var reply = fault switch
        {
            "player2 is player1" => await _server.PostAsync("playgame", PlayFields(alice, alice, "100"), alice.Token),
            "unknown player2" => await _server.PostAsync("playgame",
                [.. PlayFields(alice, bob, "100").Where(x => x.Item1 != "player2"), ("player2", "0123456789abcdef01234567")],
                alice.Token),
            "unknown game type" => await _server.PostAsync("playgame",
                [.. PlayFields(alice, bob, "100").Where(x => x.Item1 != "gameTypeId"), ("gameTypeId", "nope")], alice.Token),
            "unknown match" => await _server.PostAsync("endgame", [("gameId", "missing"), ("winner", "null")], alice.Token),
            "not the game type's stake" => await _server.PostAsync("playgame", PlayFields(alice, bob, "499.99"), alice.Token),
            _ => await _server.PostAsync("endgame", [("gameId", id), ("winner", carol.Id)], alice.Token),
        };
        Assert.Contains(text, reply.Refused(status));
        Assert.Equal(400m, await _server.BalanceAsync(alice));
    }

    [StoreFact]
    public async Task GameInfoOfAnUnknownMatchIsNotFound() =>
        (await _server.GetAsync("get-gameinfo/0123456789abcdef01234567", (await _server.SignUpAsync()).Token))
            .Refused(HttpStatusCode.NotFound);

    /// <summary>A match registered by player 1 and accepted by player 2.</summary>
    private async Task<JsonElement> PlayAsync(TestAccount player1, TestAccount player2)
    {
        var registered = (await _server.PostAsync("playgame", PlayFields(player1, player2, "100"), player1.Token)).Good();
        return (await _server.JoinAsync(player2, registered.GetProperty("_id").GetString()!)).Good();
    }

    private async Task<JsonElement> EndAsync(TestAccount reporter, string matchId, string winner) =>
        (await _server.PostAsync("endgame", [("gameId", matchId), ("winner", winner)], reporter.Token)).Good();

    private static (string, string)[] PlayFields(TestAccount player1, TestAccount player2, string amount) =>
    [
        ("gameTypeId", GameServerOptions.SeededGameTypeId), ("player1", player1.Id), ("player2", player2.Id),
        ("amount", amount),
    ];
}

/// <summary>
/// The subclass only chooses the store. The expected figures are the same for both, so a difference
/// in how the databases behave shows as one class failing.
/// </summary>
public sealed class MatchTestsOnSqlite() : MatchTests(StoreKind.Sqlite);

public sealed class MatchTestsOnPostgres() : MatchTests(StoreKind.Postgres), IOnPostgres;
