using Npgsql;

namespace Mortival.GameServer.Postgres;

/// <summary>
/// The schema as an ordered list of migrations, as for SQLite; the <c>schema_version</c> table says how many have
/// run. A new version appends a migration and never edits a shipped one. The same guards as the SQLite file:
/// balances never negative (CHECK), the ledger append-only (triggers), settlement at most once (closed flag).
/// </summary>
internal static class PostgresSchema
{
    /// <summary>Advisory lock held while migrating, so that servers starting together migrate one after another.</summary>
    public const long MigrationLockKey = 0x4d6f_7274_0001;

    private static readonly string[] Migrations =
    [
        // 1: accounts, tokens, ledger, game types, matches (with player 2's acceptance), devices.
        $"""
        -- User names compare case-insensitively, as in the SQLite file.
        CREATE COLLATION nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false);

        CREATE TABLE users (
            id            text   NOT NULL PRIMARY KEY,
            username      text   COLLATE nocase NOT NULL UNIQUE,
            password_hash text   NOT NULL,
            deposit       bigint NOT NULL DEFAULT 0 CHECK (deposit >= 0),
            wallet        bigint NOT NULL DEFAULT 0 CHECK (wallet >= 0),
            faucet_at     bigint,
            created_at    bigint NOT NULL
        );

        CREATE TABLE tokens (
            token_hash text   NOT NULL PRIMARY KEY,
            user_id    text   NOT NULL REFERENCES users (id),
            kind       bigint NOT NULL,
            expires_at bigint NOT NULL,
            revoked    bigint NOT NULL DEFAULT 0
        );
        CREATE INDEX tokens_expiry ON tokens (expires_at);

        CREATE TABLE ledger (
            id            bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_id       text   NOT NULL REFERENCES users (id),
            account       text   NOT NULL CHECK (account IN ('deposit', 'wallet')),
            delta         bigint NOT NULL CHECK (delta <> 0),
            balance_after bigint NOT NULL CHECK (balance_after >= 0),
            reason        text   NOT NULL,
            match_id      text,
            raw_data      text,
            created_at    bigint NOT NULL
        );
        CREATE INDEX ledger_user ON ledger (user_id, id);
        CREATE INDEX ledger_match ON ledger (match_id) WHERE match_id IS NOT NULL;
        CREATE FUNCTION ledger_append_only() RETURNS trigger LANGUAGE plpgsql AS
            $$ BEGIN RAISE EXCEPTION 'ledger rows are append-only'; END $$;
        CREATE TRIGGER ledger_no_change BEFORE UPDATE OR DELETE ON ledger
            FOR EACH ROW EXECUTE FUNCTION ledger_append_only();
        CREATE TRIGGER ledger_no_truncate BEFORE TRUNCATE ON ledger
            FOR EACH STATEMENT EXECUTE FUNCTION ledger_append_only();

        CREATE TABLE game_types (
            id   text NOT NULL PRIMARY KEY,
            name text NOT NULL
        );
        INSERT INTO game_types (id, name) VALUES ('{GameServerOptions.SeededGameTypeId}', 'Mortival one against one');

        CREATE TABLE matches (
            id              text   NOT NULL PRIMARY KEY,
            game_type_id    text   NOT NULL REFERENCES game_types (id),
            player1         text   NOT NULL REFERENCES users (id),
            player2         text   NOT NULL REFERENCES users (id),
            stake           bigint NOT NULL CHECK (stake > 0),
            closed          bigint NOT NULL DEFAULT 0,
            winner          text,
            outcome         text,
            report1         text,
            report2         text,
            first_report_at bigint,
            created_at      bigint NOT NULL,
            closed_at       bigint,
            accepted_at     bigint,
            CHECK (player1 <> player2)
        );
        CREATE INDEX matches_player1 ON matches (player1, created_at);
        CREATE INDEX matches_player2 ON matches (player2, created_at);
        CREATE INDEX matches_awaiting ON matches (first_report_at) WHERE closed = 0 AND first_report_at IS NOT NULL;
        CREATE INDEX matches_unaccepted ON matches (created_at) WHERE closed = 0 AND accepted_at IS NULL;

        CREATE TABLE devices (
            device_id  text   NOT NULL PRIMARY KEY,
            app_id     text   NOT NULL,
            updated_at bigint NOT NULL
        );
        """,
        // 2: a game type may fix its stake (hundredths; NULL: any); the seeded one is played for 100 tokens.
        $"""
        ALTER TABLE game_types ADD COLUMN stake bigint CHECK (stake > 0);
        UPDATE game_types SET stake = {GameServerOptions.SeededGameTypeStake} WHERE id = '{GameServerOptions.SeededGameTypeId}';
        """,
        // 3: limits per client address, shared by every server: login attempts, devices held by the address that wrote them.
        """
        CREATE TABLE login_attempts (
            id     bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            client text   NOT NULL,
            name   text,
            at     bigint NOT NULL,
            failed bigint NOT NULL DEFAULT 0
        );
        CREATE INDEX login_attempts_client ON login_attempts (client, at);
        CREATE INDEX login_attempts_at ON login_attempts (at);
        ALTER TABLE devices ADD COLUMN client text;
        CREATE INDEX devices_client ON devices (client);
        CREATE INDEX devices_updated ON devices (updated_at);
        """,
        // 4: the sweep finds accepted matches that nobody reported.
        """
        CREATE INDEX matches_unreported ON matches (accepted_at)
            WHERE closed = 0 AND first_report_at IS NULL AND accepted_at IS NOT NULL;
        """,
    ];

    /// <summary>The schema version this server writes.</summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>Runs the migrations the database lacks, in one transaction under the migration lock.</summary>
    public static async Task MigrateAsync(NpgsqlDataSource source, CancellationToken cancellationToken)
    {
        await using var connection = await source.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(connection, $"SELECT pg_advisory_xact_lock({MigrationLockKey})", cancellationToken);
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)",
            cancellationToken);
        await using (var read = new NpgsqlCommand("SELECT max(version) FROM schema_version", connection))
        {
            var version = await read.ExecuteScalarAsync(cancellationToken) is int stored ? stored : 0;
            if (version > LatestVersion)
            {
                throw new InvalidOperationException(
                    $"The database has schema version {version}, newer than this server's {LatestVersion}; "
                    + "run a newer server or use another database.");
            }
            for (; version < LatestVersion; version++)
                await ExecuteAsync(connection, Migrations[version], cancellationToken);
        }
        await ExecuteAsync(connection, "DELETE FROM schema_version", cancellationToken);
        await ExecuteAsync(connection, $"INSERT INTO schema_version (version) VALUES ({LatestVersion})",
            cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
