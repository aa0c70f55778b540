/*
 * Sends many requests at once to one server and checks that no money appears or vanishes. The
 * first test races forty faucet calls on one account. The second lets 48 workers mix matches,
 * reports and faucet calls on six accounts, then audits the books, moves the clock past the grace
 * window, settles what is due and audits again. The workers share the server and its clock, and
 * note grants, matches and statuses in concurrent collections from which the expected totals are
 * worked out.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Mortival.GameServer.Tests;

public abstract class ConcurrencyTests(StoreKind store)
{
    [StoreFact]
    public async Task ParallelFaucetRequestsOnOneAccountGrantOnce()
    {
        await using var server = await TestServer.StartAsync(store: store);
        var account = await server.SignUpAsync();

        // Task.WhenAll starts all forty calls before it waits for any, so they can overlap at the
        // server.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40)
            .Select(_ => server.PostAsync("faucet", [("user_id", account.Id)], account.Token)));

        Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => r.Refused(HttpStatusCode.TooManyRequests));
        // One grant is 500; a second one slipping through would show as 1000.
        Assert.Equal(500m, await server.BalanceAsync(account));
    }

    [StoreFact]
    public async Task ParallelMatchesAndFaucetsOnTheSameAccountsKeepTheBooksBalanced()
    {
        await using var server = await TestServer.StartAsync(store: store);
        var accounts = new TestAccount[6];
        for (var i = 0; i < accounts.Length; i++)
            accounts[i] = await server.FundedAsync();
        // Funding has already granted each account once, so the bag starts with six entries, not
        // empty.
        var grants = new ConcurrentBag<int>(Enumerable.Repeat(1, accounts.Length));
        var matches = new ConcurrentQueue<(string Id, TestAccount P1, TestAccount P2)>();
        var statuses = new ConcurrentDictionary<HttpStatusCode, int>();

        async Task Worker(int seed)
        {
            // The seed fixes a worker's sequence of random numbers, but not how the workers'
            // requests interleave, so runs still differ.
            var random = new Random(seed);
            for (var step = 0; step < 40; step++)
            {
                // Rolls 0 to 39 register a match, 40 to 84 report on one and 85 to 99 ask the
                // faucet. While no match exists yet, 40 to 84 fall through to the faucet too.
                var roll = random.Next(100);
                ApiReply reply;
                if (roll < 40)
                {
                    var p1 = accounts[random.Next(accounts.Length)];
                    // Adds an offset of 1 to 5 to player 1's index, modulo 6, so the two players
                    // always differ. With player 1 at index 4 and a random 3, (4 + 1 + 3) % 6
                    // gives index 2.
                    var p2 = accounts[(Array.IndexOf(accounts, p1) + 1 + random.Next(accounts.Length - 1)) % accounts.Length];
                    reply = await server.PostAsync("playgame",
                        [("gameTypeId", GameServerOptions.SeededGameTypeId), ("player1", p1.Id), ("player2", p2.Id), ("amount", "100")],
                        p1.Token);
                    if (reply.Status == HttpStatusCode.OK)
                    {
                        var id = reply.Data.GetProperty("_id").GetString()!;
                        matches.Enqueue((id, p1, p2));
                        // Most invited players accept (when their balance allows); the others leave it unaccepted.
                        if (random.Next(5) != 0)
                        {
                            var joined = await server.JoinAsync(p2, id);
                            if (joined.Status != HttpStatusCode.OK)
                                joined.Refused(HttpStatusCode.Conflict);
                        }
                    }
                }
                else if (roll < 85 && !matches.IsEmpty)
                {
                    // Matches are only ever added to the queue, so an index below Count stays
                    // valid while other workers enqueue. Closed matches stay in it, so some
                    // reports arrive after the close.
                    var match = matches.ElementAt(random.Next(matches.Count));
                    var reporter = random.Next(2) == 0 ? match.P1 : match.P2;
                    // One report in five claims a draw, and two in five name each player, so
                    // agreeing and conflicting reports both occur.
                    var winner = random.Next(5) switch { 0 => "null", 1 or 2 => match.P1.Id, _ => match.P2.Id };
                    reply = await server.PostAsync("endgame", [("gameId", match.Id), ("winner", winner)], reporter.Token);
                }
                else
                {
                    // The clock is shared, so this ends the cooldown for the other accounts as
                    // well and lets later faucet calls succeed.
                    if (roll >= 97)
                        server.Clock.Advance(server.Options.FaucetCooldown);
                    var account = accounts[random.Next(accounts.Length)];
                    reply = await server.PostAsync("faucet", [("user_id", account.Id)], account.Token);
                    if (reply.Status == HttpStatusCode.OK)
                        grants.Add(1);
                }
                statuses.AddOrUpdate(reply.Status, 1, (_, n) => n + 1);
                if (reply.Status != HttpStatusCode.OK)
                    reply.Refused(reply.Status); // every refusal is a proper envelope, never a server error
            }
        }

        await Task.WhenAll(Enumerable.Range(0, 48).Select(seed => Task.Run(() => Worker(seed))));

        Assert.False(statuses.ContainsKey(HttpStatusCode.InternalServerError));
        Assert.True(matches.Count > 50, $"only {matches.Count} matches were registered");
        var audit = await server.Store.AuditAsync();
        // The audit counts in hundredths, so each grant of 500 adds 50,000.
        Assert.Equal(grants.Count * 500 * 100L, audit.Granted);
        Assert.True(audit.Balanced, audit.ToString());

        // Let every single report stand and refund every unaccepted match; afterwards nothing is left in escrow
        // except accepted matches nobody reported.
        server.Clock.Advance(server.Options.SettlementGrace);
        await server.Store.SettleDueMatchesAsync(server.Clock.GetUtcNow(), server.Options.SettlementGrace);
        var settled = await server.Store.AuditAsync();
        Assert.True(settled.Balanced, settled.ToString());
        var open = 0;
        foreach (var (id, _, _) in matches)
        {
            var match = (await server.Store.GetMatchAsync(id, server.Clock.GetUtcNow(), server.Options.SettlementGrace))!;
            if (!match.Closed)
            {
                Assert.True(match.Accepted);
                // The expression is null only if neither player has reported; a match with a
                // single report should have been settled by the sweep.
                Assert.Null(match.Report1 ?? match.Report2);
                open++;
            }
        }
        // An accepted match holds two stakes of 100, in hundredths: three open matches would leave
        // 3 * 2 * 100 * 100 = 60,000 in escrow.
        Assert.Equal(open * 2 * 100 * 100L, settled.Escrow);
    }
}

public sealed class ConcurrencyTestsOnSqlite() : ConcurrencyTests(StoreKind.Sqlite);

public sealed class ConcurrencyTestsOnPostgres() : ConcurrencyTests(StoreKind.Postgres), IOnPostgres;
