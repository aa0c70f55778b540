/*
 * Checks over HTTP how an account's tokens move between the faucet, the deposit, the wallet and
 * match stakes, and what the history then shows. Each test signs up its own accounts through a
 * TestServer, calls the operations and compares exact amounts, so most sums start from the 500
 * tokens of one faucet grant. The tests are written once in an abstract class, and two sealed
 * classes run them on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text.Json;

namespace Mortival.GameServer.Tests;

public abstract class WalletTests(StoreKind store) : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this first, so no test sees the accounts
    /// or the advanced clock of another.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store: store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreFact]
    public async Task FaucetGrantsOncePerCooldown()
    {
        var account = await _server.SignUpAsync();
        var data = (await _server.PostAsync("faucet", [("user_id", account.Id)], account.Token)).Good();
        Assert.Equal(account.Id, data.GetProperty("_id").GetString());
        Assert.Equal(account.Name, data.GetProperty("username").GetString());
        Assert.Equal(500m, data.GetProperty("deposit").GetDecimal());
        // The grant says when the next one comes: the whole cooldown from now.
        Assert.Equal((long)_server.Options.FaucetCooldown.TotalSeconds, data.GetProperty("faucetWait").GetInt64());

        // The clock is manual, so no real time passes. One second short of the cooldown the grant
        // is still refused, and that second is told as "1 min". The token from sign-up must still
        // be accepted after the whole cooldown, or the reply would not be 429.
        _server.Clock.Advance(_server.Options.FaucetCooldown - TimeSpan.FromSeconds(1));
        var text = (await _server.PostAsync("faucet", [("user_id", account.Id)], account.Token))
            .Refused(HttpStatusCode.TooManyRequests);
        Assert.Contains("1 min", text);
        Assert.Equal(500m, await _server.BalanceAsync(account));

        // This brings the elapsed time to exactly the cooldown, which already counts as over: 500
        // + 500 = 1000.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1000m, (await _server.PostAsync("faucet", [("user_id", account.Id)], account.Token)).Good()
            .GetProperty("deposit").GetDecimal());
    }

    [StoreFact]
    public async Task WithdrawAndDepositMoveTokensBetweenDepositAndWallet()
    {
        var account = await _server.FundedAsync();

        // 500 - 120.5 leaves 379.5. The deposit comes back as a JSON number but vlm, the wallet's
        // amount, as a string.
        var afterWithdraw = (await _server.PostAsync("withdraw", [("user_id", account.Id), ("amount", "120.5")],
            account.Token)).Good();
        Assert.Equal(379.5m, afterWithdraw.GetProperty("deposit").GetDecimal());
        Assert.Equal("120.5", afterWithdraw.GetProperty("vlm").GetString());

        var afterDeposit = (await _server.PostAsync("deposit",
            [("user_id", account.Id), ("amount", "20"), ("rawData", "0xsigned")], account.Token)).Good();
        Assert.Equal(399.5m, afterDeposit.GetProperty("deposit").GetDecimal());

        // The wallet keeps 120.5 - 20 = 100.5. The id follows "user/me" with no slash between.
        var info = (await _server.GetAsync("user/me" + account.Id, account.Token)).Good();
        Assert.Equal("100.5", info.GetProperty("vlm").GetString());
        Assert.Equal("0", info.GetProperty("eth").GetString());
        Assert.Equal(399.5m, info.GetProperty("deposit").GetDecimal());
    }

    /// <summary>
    /// Each amount is 0.01 over what its source holds: withdraw draws on the deposit, deposit on
    /// the wallet. Both send the same fields, so one body serves both cases.
    /// </summary>
    [StoreTheory]
    [InlineData("withdraw", "500.01")] // more than the deposit of 500
    [InlineData("deposit", "0.01")] // more than the empty wallet
    public async Task AmountsAboveTheBalanceAreRefused(string operation, string amount)
    {
        var account = await _server.FundedAsync();
        var text = (await _server.PostAsync(operation,
            [("user_id", account.Id), ("amount", amount), ("rawData", "0x")], account.Token)).Refused(HttpStatusCode.Conflict);
        Assert.Contains("more than your", text);
        Assert.Equal(500m, await _server.BalanceAsync(account));
    }

    [StoreFact]
    public async Task HistoryListsMatchesAndLedgerRowsNewestFirst()
    {
        var alice = await _server.FundedAsync();
        var bob = await _server.FundedAsync();
        var matchId = await _server.PlayAsync(alice, bob);

        var history = (await _server.GetAsync("get-history/" + alice.Id, alice.Token)).Good();

        Assert.Equal(matchId, history.GetProperty("matches")[0].GetProperty("_id").GetString());
        var ledger = history.GetProperty("ledger").EnumerateArray().Select(Row).ToList();
        // PlayAsync stakes 100 by default, so Alice goes from 500 to 400.
        Assert.Equal(["stake -100 400", "faucet 500 500"], ledger);

        static string Row(JsonElement e) =>
            $"{e.GetProperty("reason").GetString()} {e.GetProperty("amount").GetDecimal()} {e.GetProperty("balance").GetDecimal()}";
    }

    /// <summary>Each ledger row carries its account's balance right after the change, on every kind of change.</summary>
    [StoreFact]
    public async Task LedgerRowsCarryTheBalanceAfterEachChange()
    {
        var alice = await _server.FundedAsync();
        var bob = await _server.FundedAsync();
        (await _server.PostAsync("withdraw", [("user_id", alice.Id), ("amount", "120.5")], alice.Token)).Good();
        (await _server.PostAsync("deposit", [("user_id", alice.Id), ("amount", "20"), ("rawData", "0x")], alice.Token))
            .Good();
        var matchId = await _server.PlayAsync(alice, bob);
        // Both players name Alice as the winner, and she is credited with both stakes, 2 x 100 =
        // 200.
        foreach (var reporter in (TestAccount[])[alice, bob])
        {
            (await _server.PostAsync("endgame", [("gameId", matchId), ("winner", alice.Id)], reporter.Token)).Good();
        }

        var history = (await _server.GetAsync("get-history/" + alice.Id, alice.Token)).Good();

        // Read from the bottom, the deposit goes 500, 379.5, 399.5, 299.5, 499.5 and the wallet
        // 120.5, 100.5. A withdraw or deposit writes two rows, one for each side, and the side
        // that pays is the older one.
        Assert.Equal(
        [
            "deposit win 200 499.5", "deposit stake -100 299.5", "deposit deposit 20 399.5", "wallet deposit -20 100.5",
            "wallet withdraw 120.5 120.5", "deposit withdraw -120.5 379.5", "deposit faucet 500 500",
        ], history.GetProperty("ledger").EnumerateArray().Select(e =>
            $"{e.GetProperty("account").GetString()} {e.GetProperty("reason").GetString()} "
            + $"{e.GetProperty("amount").GetDecimal()} {e.GetProperty("balance").GetDecimal()}"));
    }

    [StoreFact]
    public async Task BalanceIsANumber()
    {
        var account = await _server.FundedAsync();
        var data = (await _server.GetAsync("get-balance/" + account.Id, account.Token)).Good();
        Assert.Equal(JsonValueKind.Number, data.ValueKind);
        // The raw text also rules out a form such as 500.00, which would compare equal as a
        // decimal.
        Assert.Equal("500", data.GetRawText());
    }
}

public sealed class WalletTestsOnSqlite() : WalletTests(StoreKind.Sqlite);

public sealed class WalletTestsOnPostgres() : WalletTests(StoreKind.Postgres), IOnPostgres;
