using System.Runtime.InteropServices;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// The calls a statement makes on every run (bind, step, read a column, reset), straight into the SQLite library
/// SQLitePCL loaded, on the raw handles. SQLitePCL's own take a SafeHandle and count a reference up and down on
/// each call: perf of the writer under the matches load put that at 4 % of its time. The handles stay owned (and
/// freed) by the SafeHandles of <see cref="SqliteStatement"/> and <see cref="SqliteSession"/>, which outlive
/// every call made with them.
/// </summary>
internal static unsafe partial class SqliteNative
{
    private const string Library = "e_sqlite3";

    /// <summary>SQLITE_TRANSIENT: SQLite copies the bound bytes before the call returns.</summary>
    public static readonly IntPtr Transient = -1;

    [LibraryImport(Library)]
    public static partial int sqlite3_step(IntPtr statement);

    [LibraryImport(Library)]
    public static partial int sqlite3_reset(IntPtr statement);

    [LibraryImport(Library)]
    public static partial int sqlite3_bind_null(IntPtr statement, int index);

    [LibraryImport(Library)]
    public static partial int sqlite3_bind_int64(IntPtr statement, int index, long value);

    [LibraryImport(Library)]
    public static partial int sqlite3_bind_double(IntPtr statement, int index, double value);

    [LibraryImport(Library)]
    public static partial int sqlite3_bind_text(IntPtr statement, int index, byte* text, int bytes, IntPtr destructor);

    [LibraryImport(Library)]
    public static partial int sqlite3_column_type(IntPtr statement, int column);

    [LibraryImport(Library)]
    public static partial long sqlite3_column_int64(IntPtr statement, int column);

    [LibraryImport(Library)]
    public static partial double sqlite3_column_double(IntPtr statement, int column);

    [LibraryImport(Library)]
    public static partial byte* sqlite3_column_text(IntPtr statement, int column);

    [LibraryImport(Library)]
    public static partial int sqlite3_column_bytes(IntPtr statement, int column);

    [LibraryImport(Library)]
    public static partial int sqlite3_changes(IntPtr db);

    [LibraryImport(Library)]
    public static partial long sqlite3_total_changes64(IntPtr db);

    /// <summary>The column's text, decoded from UTF-8 where SQLite keeps it.</summary>
    public static string ColumnText(IntPtr statement, int column)
    {
        var text = sqlite3_column_text(statement, column); // before its length: the length is of this form
        return System.Text.Encoding.UTF8.GetString(text, sqlite3_column_bytes(statement, column));
    }
}
