/*
 * Measures how fast one connection can write complete matches, then proves that no money appeared
 * or vanished. Run has the server create the schema, seeds the users, and loops over matches until
 * the time is up, each match passing through four calls of Transaction. Statements go through Exec
 * or Command, which reuse prepared commands and attach them to the transaction held in a static
 * field, so the code must stay on one thread. Check then opens its own connection and judges the
 * stored rows alone, which is why it can also run on a database written elsewhere.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Mortival.GameServer;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>sqlite-matches --db FILE --seconds S</c>: the floor of matches registered and settled per second. The rows
/// one match writes over HTTP (playgame, joingame, the two endgame reports) written straight into the game
/// server's schema in the same four transactions, with the same reads before each write and the same settings
/// (WAL, synchronous FULL, foreign keys, prepared statements), one writer, no HTTP. Ends with the ledger check.
/// <c>ledger-check --db FILE</c> runs that check alone, on the file a <c>mortival serve</c> wrote.
/// </summary>
internal static class SqliteMatchesFloor
{
    public const string Mode = "sqlite-matches";
    public const string CheckMode = "ledger-check";

    /// <summary>
    /// Gives 64 users; a pair plays again only after the other 31 have had their turn.
    /// </summary>
    private const int Pairs = 32;
    private const long Stake = 100;
    /// <summary>
    /// Covers the stakes for any length of run: since wins alternate, a deposit moves between 300
    /// and 600 and is back at 500 after two matches of a pair.
    /// </summary>
    private const long Faucet = 500;

    public static int Run(string db, int seconds)
    {
        // The server creates and migrates the schema, so the floor writes into exactly its tables and indexes.
        GameServerApp.StartAsync(new GameServerOptions { DatabasePath = db, HttpUrl = "http://127.0.0.1:0/api/", RegistryPort = null })
            .GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        using var c = Open(db);
        var users = Enumerable.Range(0, Pairs * 2).Select(_ => Id()).ToArray();
        // Each deposit is written with a matching faucet row, because Check compares the two;
        // seeding ends before the clock starts.
        Transaction(c, () =>
        {
            foreach (var user in users)
            {
                Exec(c, "INSERT INTO users (id, username, password_hash, deposit, faucet_at, created_at) VALUES (@id, @id, 'x', @amount, 0, 0)", ("@id", user), ("@amount", Faucet));
                Ledger(c, user, Faucet, Faucet, "faucet", null);
            }
        });
        // Mirrors the deposits in memory, so that a stake's ledger row gets its balance_after
        // without another query.
        var balances = users.ToDictionary(u => u, _ => Faucet);
        var watch = Stopwatch.StartNew();
        var matches = 0;
        // The time is tested only between matches, so a match once begun is settled and leaves no
        // stake held; the rate divides by the real elapsed time, including that last match.
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var pair = matches % Pairs;
            var (p1, p2) = (users[pair * 2], users[pair * 2 + 1]);
            // The winner changes after each round of 32: player 1 wins matches 0 to 31, player 2
            // wins 32 to 63, and so on.
            var winner = matches / Pairs % 2 == 0 ? p1 : p2;
            var id = Id();
            // Registering the match takes only player 1's stake; player 2 pays on joining.
            Transaction(c, () =>
            {
                Exec(c, "SELECT id FROM game_types WHERE id = @id", ("@id", GameServerOptions.SeededGameTypeId));
                Exec(c, "SELECT * FROM users WHERE id = @id", ("@id", p1));
                Exec(c, "SELECT * FROM users WHERE id = @id", ("@id", p2));
                Exec(c, "INSERT INTO matches (id, game_type_id, player1, player2, stake, created_at) VALUES (@id, @type, @p1, @p2, @stake, @now)",
                    ("@id", id), ("@type", GameServerOptions.SeededGameTypeId), ("@p1", p1), ("@p2", p2), ("@stake", Stake), ("@now", Now));
                TakeStake(c, balances, p1, id);
            });
            Exec(c, "SELECT * FROM matches WHERE id = @id", ("@id", id)); // the read before joingame's transaction
            Transaction(c, () =>
            {
                Exec(c, "SELECT * FROM matches WHERE id = @id", ("@id", id));
                Exec(c, "SELECT * FROM users WHERE id = @id", ("@id", p2));
                Exec(c, "UPDATE matches SET accepted_at = @now WHERE id = @id AND closed = 0 AND accepted_at IS NULL", ("@now", Now), ("@id", id));
                TakeStake(c, balances, p2, id);
            });
            Transaction(c, () =>
            {
                Exec(c, "SELECT * FROM matches WHERE id = @id", ("@id", id));
                // The coalesce keeps the time of whichever report came first, so the second report
                // leaves first_report_at as it is.
                Exec(c, "UPDATE matches SET report1 = @winner, first_report_at = coalesce(first_report_at, @now) WHERE id = @id AND closed = 0",
                    ("@winner", winner), ("@now", Now), ("@id", id));
            });
            Transaction(c, () =>
            {
                Exec(c, "SELECT * FROM matches WHERE id = @id", ("@id", id));
                Exec(c, "UPDATE matches SET report2 = @winner, first_report_at = coalesce(first_report_at, @now) WHERE id = @id AND closed = 0",
                    ("@winner", winner), ("@now", Now), ("@id", id));
                Exec(c, "UPDATE matches SET closed = 1, winner = @winner, outcome = 'agreed', closed_at = @now WHERE id = @id AND closed = 0",
                    ("@winner", winner), ("@now", Now), ("@id", id));
                // RETURNING yields the deposit after the credit of both stakes (200), which the
                // ledger row needs, in the same statement as the update.
                var balance = (long)Command(c, "UPDATE users SET deposit = deposit + @amount WHERE id = @id RETURNING deposit",
                    ("@amount", 2 * Stake), ("@id", winner)).ExecuteScalar()!;
                balances[winner] = balance;
                Ledger(c, winner, 2 * Stake, balance, "win", id);
            });
            matches++;
        }
        var rate = matches / watch.Elapsed.TotalSeconds;
        c.Close();
        var conserved = Check(db);
        Console.WriteLine(FormattableString.Invariant($"result sqlite-matches rate {rate:F0} conserved {conserved}"));
        // A failed ledger check becomes exit code 1, so a caller can reject the rate.
        return conserved ? 0 : 1;
    }

    /// <summary>
    /// The ledger check: what the faucet issued equals the balances plus the stakes held in open matches, and
    /// every balance is the sum of its ledger rows. Prints <c>result ledger ... conserved true|false</c>.
    /// </summary>
    public static bool Check(string db)
    {
        using var c = Open(db);
        var granted = Scalar(c, "SELECT coalesce(sum(delta), 0) FROM ledger WHERE reason = 'faucet'");
        var balances = Scalar(c, "SELECT coalesce(sum(deposit + wallet), 0) FROM users");
        // An open match holds one stake until it is accepted and two afterwards: 100, then 200.
        var escrow = Scalar(c, "SELECT coalesce(sum(CASE WHEN accepted_at IS NULL THEN stake ELSE stake * 2 END), 0) FROM matches WHERE closed = 0");
        // Counts users whose deposit or wallet differs from its own ledger sum; a user without
        // rows must have zero in both.
        var unexplained = Scalar(c, "SELECT count(*) FROM users u WHERE "
            + "u.deposit <> (SELECT coalesce(sum(delta), 0) FROM ledger WHERE user_id = u.id AND account = 'deposit') "
            + "OR u.wallet <> (SELECT coalesce(sum(delta), 0) FROM ledger WHERE user_id = u.id AND account = 'wallet')");
        var matches = Scalar(c, "SELECT count(*) FROM matches WHERE closed = 1");
        // Both tests are needed: 100 too much on one user and 100 too little on another leave the
        // totals equal, but count as two unexplained balances.
        var conserved = granted == balances + escrow && unexplained == 0;
        Console.WriteLine($"result ledger granted {granted} balances {balances} escrow {escrow} unexplained {unexplained} settled {matches} conserved {conserved.ToString().ToLowerInvariant()}");
        return conserved;
    }

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static string Id() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    private static SqliteConnection Open(string db)
    {
        // Without pooling, closing really ends the connection, so Check starts on a new one.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        // WAL mode is stored in the database file, but the other three settings last only as long
        // as the connection and must be set at each opening.
        foreach (var pragma in new[] { "PRAGMA journal_mode = WAL", "PRAGMA synchronous = FULL", "PRAGMA foreign_keys = ON", "PRAGMA busy_timeout = 5000" })
            Exec(c, pragma);
        return c;
    }

    /// <summary>
    /// Call inside Transaction, so that the deposit and its ledger row are committed together.
    /// </summary>
    private static void TakeStake(SqliteConnection c, Dictionary<string, long> balances, string player, string match)
    {
        Exec(c, "UPDATE users SET deposit = deposit - @stake WHERE id = @id", ("@stake", Stake), ("@id", player));
        balances[player] -= Stake;
        Ledger(c, player, -Stake, balances[player], "stake", match);
    }

    /// <summary>
    /// The caller passes the balance as it stands after delta; a null match is turned into DBNull,
    /// since a parameter cannot take a plain null.
    /// </summary>
    private static void Ledger(SqliteConnection c, string user, long delta, long after, string reason, string? match) =>
        Exec(c, "INSERT INTO ledger (user_id, account, delta, balance_after, reason, match_id, raw_data, created_at) "
            + "VALUES (@id, 'deposit', @delta, @balance, @reason, @match, NULL, @now)",
            ("@id", user), ("@delta", delta), ("@balance", after), ("@reason", reason), ("@match", (object?)match ?? DBNull.Value), ("@now", Now));

    private static void Transaction(SqliteConnection c, Action body)
    {
        // Not deferred, so the write lock is taken at the start and the reads in the body cannot
        // be followed by a failed upgrade to writing.
        _transaction = c.BeginTransaction(deferred: false);
        try
        {
            body();
            _transaction.Commit();
        }
        finally
        {
            // Disposing rolls back if the body threw before the commit; clearing the field keeps
            // later commands from attaching to a finished transaction.
            _transaction.Dispose();
            _transaction = null;
        }
    }

    /// <summary>
    /// The cast needs an integer result, so queries that sum must use coalesce: a sum over no rows
    /// is NULL.
    /// </summary>
    private static long Scalar(SqliteConnection c, string sql) => (long)Command(c, sql).ExecuteScalar()!;

    private static void Exec(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        // SQLite produces rows as they are stepped, so reading to the end makes a SELECT pay its
        // full cost although its rows are dropped.
        using var reader = Command(c, sql, args).ExecuteReader();
        while (reader.Read())
        {
        }
    }

    /// <summary>
    /// The connection is part of the key because a prepared command belongs to the connection that
    /// made it.
    /// </summary>
    private static readonly Dictionary<(SqliteConnection, string), SqliteCommand> Prepared = new();

    /// <summary>The connection's prepared command for this text, kept for the run as the server keeps its own.</summary>
    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        if (!Prepared.TryGetValue((c, sql), out var command))
        {
            command = c.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in args)
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            command.Prepare();
            Prepared[(c, sql)] = command;
        }
        // Set on each use, since the cached command outlives the transaction it last ran in;
        // outside Transaction this is null.
        command.Transaction = _transaction;
        // Values are matched by position, not name, so each call with the same text must pass its
        // arguments in the order of the first call.
        for (var i = 0; i < args.Length; i++)
            command.Parameters[i].Value = args[i].Value;
        return command;
    }

    /// <summary>The one open transaction of the floor's single writer.</summary>
    private static SqliteTransaction? _transaction;
}
