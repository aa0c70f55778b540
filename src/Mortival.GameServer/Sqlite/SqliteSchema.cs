using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// The schema as an ordered list of migrations; the file's <c>user_version</c> says how many have run. A new
/// version appends a migration and never edits a shipped one.
/// </summary>
internal static class SqliteSchema
{
    private static readonly string[] Migrations =
    [
        // 1: accounts, tokens, ledger, game types, matches, devices.
        $"""
        CREATE TABLE users (
            id            TEXT    NOT NULL PRIMARY KEY,
            username      TEXT    NOT NULL COLLATE NOCASE UNIQUE,
            password_hash TEXT    NOT NULL,
            deposit       INTEGER NOT NULL DEFAULT 0 CHECK (deposit >= 0),
            wallet        INTEGER NOT NULL DEFAULT 0 CHECK (wallet >= 0),
            faucet_at     INTEGER,
            created_at    INTEGER NOT NULL
        ) STRICT;

        CREATE TABLE tokens (
            token_hash TEXT    NOT NULL PRIMARY KEY,
            user_id    TEXT    NOT NULL REFERENCES users (id),
            kind       INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            revoked    INTEGER NOT NULL DEFAULT 0
        ) STRICT;
        CREATE INDEX tokens_expiry ON tokens (expires_at);

        CREATE TABLE ledger (
            id            INTEGER NOT NULL PRIMARY KEY,
            user_id       TEXT    NOT NULL REFERENCES users (id),
            account       TEXT    NOT NULL CHECK (account IN ('deposit', 'wallet')),
            delta         INTEGER NOT NULL CHECK (delta <> 0),
            balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
            reason        TEXT    NOT NULL,
            match_id      TEXT,
            raw_data      TEXT,
            created_at    INTEGER NOT NULL
        ) STRICT;
        CREATE INDEX ledger_user ON ledger (user_id, id);
        CREATE INDEX ledger_match ON ledger (match_id) WHERE match_id IS NOT NULL;
        CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger
            BEGIN SELECT RAISE(ABORT, 'ledger rows are append-only'); END;
        CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger
            BEGIN SELECT RAISE(ABORT, 'ledger rows are append-only'); END;

        CREATE TABLE game_types (
            id   TEXT NOT NULL PRIMARY KEY,
            name TEXT NOT NULL
        ) STRICT;
        INSERT INTO game_types (id, name) VALUES ('{GameServerOptions.SeededGameTypeId}', 'Mortival one against one');

        CREATE TABLE matches (
            id              TEXT    NOT NULL PRIMARY KEY,
            game_type_id    TEXT    NOT NULL REFERENCES game_types (id),
            player1         TEXT    NOT NULL REFERENCES users (id),
            player2         TEXT    NOT NULL REFERENCES users (id),
            stake           INTEGER NOT NULL CHECK (stake > 0),
            closed          INTEGER NOT NULL DEFAULT 0,
            winner          TEXT,
            outcome         TEXT,
            report1         TEXT,
            report2         TEXT,
            first_report_at INTEGER,
            created_at      INTEGER NOT NULL,
            closed_at       INTEGER,
            CHECK (player1 <> player2)
        ) STRICT;
        CREATE INDEX matches_player1 ON matches (player1, created_at);
        CREATE INDEX matches_player2 ON matches (player2, created_at);
        CREATE INDEX matches_awaiting ON matches (first_report_at) WHERE closed = 0 AND first_report_at IS NOT NULL;

        CREATE TABLE devices (
            device_id  TEXT    NOT NULL PRIMARY KEY,
            app_id     TEXT    NOT NULL,
            updated_at INTEGER NOT NULL
        ) STRICT;
        """,
        // 2: consent. Player 2 stakes when he accepts; a match registered before this escrowed both stakes at once,
        // so it counts as accepted when it was made.
        """
        ALTER TABLE matches ADD COLUMN accepted_at INTEGER;
        UPDATE matches SET accepted_at = created_at;
        CREATE INDEX matches_unaccepted ON matches (created_at) WHERE closed = 0 AND accepted_at IS NULL;
        """,
        // 3: a game type may fix its stake (hundredths; NULL: any); the seeded one is played for 100 tokens.
        $"""
        ALTER TABLE game_types ADD COLUMN stake INTEGER CHECK (stake > 0);
        UPDATE game_types SET stake = {GameServerOptions.SeededGameTypeStake} WHERE id = '{GameServerOptions.SeededGameTypeId}';
        """,
        // 4: limits per client address: login attempts counted in the file, devices held by the address that wrote them.
        """
        CREATE TABLE login_attempts (
            id     INTEGER NOT NULL PRIMARY KEY,
            client TEXT    NOT NULL,
            name   TEXT,
            at     INTEGER NOT NULL,
            failed INTEGER NOT NULL DEFAULT 0
        ) STRICT;
        CREATE INDEX login_attempts_client ON login_attempts (client, at);
        CREATE INDEX login_attempts_at ON login_attempts (at);
        ALTER TABLE devices ADD COLUMN client TEXT;
        CREATE INDEX devices_client ON devices (client);
        CREATE INDEX devices_updated ON devices (updated_at);
        """,
        // 5: the sweep finds accepted matches that nobody reported.
        """
        CREATE INDEX matches_unreported ON matches (accepted_at)
            WHERE closed = 0 AND first_report_at IS NULL AND accepted_at IS NOT NULL;
        """,
    ];

    /// <summary>The schema version this server writes.</summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>Runs the migrations the file lacks, each in its own transaction. Runs on the writer's session.</summary>
    public static void Migrate(SqliteSession session)
    {
        // WAL: readers never wait for the writer; the setting is kept in the file.
        session.Execute("PRAGMA journal_mode = WAL");
        var version = (int)session.ScalarInt64("PRAGMA user_version");
        if (version > LatestVersion)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}, newer than this server's {LatestVersion}; "
                + "run a newer server or use another file.");
        }
        for (; version < LatestVersion; version++)
        {
            session.Execute("BEGIN IMMEDIATE");
            try
            {
                session.ExecuteScript(Migrations[version]);
                session.Execute($"PRAGMA user_version = {version + 1}");
                session.Execute("COMMIT");
            }
            catch
            {
                if (session.InTransaction)
                    session.Execute("ROLLBACK");
                throw;
            }
        }
    }
}
