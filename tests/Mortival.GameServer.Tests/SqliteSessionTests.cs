/*
 * Runs SQL through SqliteSession on a real file and checks the values, row counts and errors that
 * come back. xUnit creates a new instance for each case, so the constructor gives every case an
 * empty table and the exact counts hold. The failure tests go on using the same session
 * afterwards, to show that an error does not spoil it.
 */
using Microsoft.Data.Sqlite;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Sqlite;

namespace Mortival.GameServer.Tests;

/// <summary>The store's statements run straight on SQLite: values, errors and misuse come back as they went in.</summary>
public sealed class SqliteSessionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mortival-session-").FullName;
    private readonly SqliteSession _session;

    public SqliteSessionTests()
    {
        _session = SqliteSession.Open(Path.Combine(_folder, "s.db"), readOnly: false);
        // The CHECK refuses negative n, which the constraint test relies on.
        _session.Execute("CREATE TABLE t (id INTEGER PRIMARY KEY, v TEXT, n INTEGER CHECK (n >= 0))");
    }

    public void Dispose()
    {
        // The session goes first: Windows will not delete a file that is still open.
        _session.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Null and "" must stay distinct. The last text has 900 UTF-16 units but 1800 UTF-8 bytes (300
    /// times 2 + 4), so a buffer sized by string length would be too short.
    /// </summary>
    public static TheoryData<string?> Texts => new()
    {
        null, "", "plain", "ünïcödé ✓ 🧟", new string('z', 600), string.Concat(Enumerable.Repeat("é🧟", 300)),
    };

    /// <summary>Short text is bound from the stack and long text from a rented buffer; both must arrive whole.</summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void ValuesReadBackAsWritten(string? text)
    {
        Assert.Equal(1, _session.Execute("INSERT INTO t (v, n) VALUES (@v, @n)", ("@v", text), ("@n", 42L)));
        var row = _session.Single("SELECT v, n FROM t", r => new { Text = r.IsDBNull(0) ? null : r.GetString(0), N = r.GetInt64(1) });
        Assert.Equal(text, row!.Text);
        Assert.Equal(42, row.N);
        // Binds an int where the insert bound a long; both must match the same stored integer.
        Assert.Equal(text, _session.ScalarString("SELECT v FROM t WHERE n = @n", ("@n", 42)));
        // IS rather than =, since in SQL NULL = NULL is not true and the null case would count 0.
        Assert.Equal(1, _session.ScalarInt64("SELECT count(*) FROM t WHERE v IS @v", ("@v", text)));
    }

    [Fact]
    public void AConstraintFailureIsASqliteErrorAndTheStatementRunsAgainAfterIt()
    {
        const string insert = "INSERT INTO t (v, n) VALUES (@v, @n)";
        var error = Assert.Throws<SqliteException>(() => _session.Execute(insert, ("@v", "bad"), ("@n", -1L)));
        Assert.Equal(19, error.SqliteErrorCode); // SQLITE_CONSTRAINT
        Assert.Contains("CHECK constraint failed", error.Message);

        // The same SQL text as the failed call, so a statement kept for reuse must have been reset
        // and given the new values.
        Assert.Equal(1, _session.Execute(insert, ("@v", "good"), ("@n", 1L)));
        Assert.Equal(["good"], _session.List("SELECT v FROM t", r => r.GetString(0)));
        Assert.Equal(0, _session.Execute("UPDATE t SET n = 2 WHERE v = @v", ("@v", "absent")));
    }

    public static TheoryData<string, Type> Misuses => new()
    {
        { "a parameter left without a value", typeof(InvalidOperationException) },
        { "two statements in one text", typeof(ArgumentException) },
        { "a NULL read as a number", typeof(InvalidOperationException) },
        { "a query run inside its own mapper", typeof(InvalidOperationException) },
        { "a value of no SQLite type", typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void MisuseFailsClearlyAndLeavesTheSessionUsable(string misuse, Type expected)
    {
        // The row is needed: a mapper runs only when there is a row, and its NULL v is what gets
        // read as a number.
        _session.Execute("INSERT INTO t (v, n) VALUES (NULL, 1)");
        const string nested = "SELECT n FROM t";
        Action run = misuse switch
        {
            "a parameter left without a value" => () => _session.Execute("UPDATE t SET n = @n WHERE v = @v", ("@n", 1L)),
            "two statements in one text" => () => _session.Execute("UPDATE t SET n = 3; DELETE FROM t"),
            "a NULL read as a number" => () => _session.Single("SELECT v FROM t", r => (object)r.GetInt64(0)),
            "a query run inside its own mapper" => () => _session.List(nested, r => _session.ScalarInt64(nested)),
            _ => () => _session.Execute("UPDATE t SET n = @n", ("@n", DateTime.UnixEpoch)),
        };

        // IsType wants the exact type, so a derived exception fails here, as does no exception at
        // all.
        Assert.IsType(expected, Record.Exception(run));
        // n still being 1, and the row still being there, shows that neither half of the
        // two-statement text ran.
        Assert.Equal(1, _session.ScalarInt64(nested));
        Assert.Equal(1, _session.ScalarInt64("SELECT count(*) FROM t"));
    }
}
