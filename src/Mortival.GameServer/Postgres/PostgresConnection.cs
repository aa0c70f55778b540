using Npgsql;

namespace Mortival.GameServer.Postgres;

/// <summary>
/// Reads the connection a server is given: a URL (<c>postgres://user:password@host:port/database?sslmode=require</c>,
/// a <c>host</c> query naming a socket folder) or Npgsql's keyword form (<c>Host=...;Database=...</c>). Without a
/// password Npgsql takes it from PGPASSWORD or a pgpass file; <c>mortival serve</c> refuses one on its command line
/// (<see cref="PasswordOnCommandLine"/>).
/// </summary>
public static class PostgresConnection
{
    /// <summary>Whether <paramref name="text"/> is a PostgreSQL URL rather than a file name.</summary>
    public static bool IsUrl(string text) =>
        text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The connection settings; an <see cref="ArgumentException"/> that never quotes the text when malformed.</summary>
    public static NpgsqlConnectionStringBuilder Parse(string text)
    {
        if (!IsUrl(text))
        {
            try
            {
                return new NpgsqlConnectionStringBuilder(text);
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException)
            {
                // The message of the parser may quote the text, password included.
                throw new ArgumentException("The PostgreSQL connection string is malformed (expected Key=Value;...).");
            }
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url))
            throw new ArgumentException("The PostgreSQL URL is malformed (expected postgres://user@host:port/database).");
        var builder = new NpgsqlConnectionStringBuilder();
        if (url.Host.Length > 0)
            builder.Host = url.Host;
        if (url.Port > 0)
            builder.Port = url.Port;
        if (url.UserInfo.Length > 0)
        {
            var colon = url.UserInfo.IndexOf(':');
            builder.Username = Uri.UnescapeDataString(colon < 0 ? url.UserInfo : url.UserInfo[..colon]);
            if (colon >= 0)
                builder.Password = Uri.UnescapeDataString(url.UserInfo[(colon + 1)..]);
        }
        var database = Uri.UnescapeDataString(url.AbsolutePath.Trim('/'));
        if (database.Length > 0)
            builder.Database = database;
        foreach (var pair in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            try
            {
                builder[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = value;
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or KeyNotFoundException)
            {
                throw new ArgumentException($"The PostgreSQL URL has an unknown or invalid setting \"{key}\".");
            }
        }
        return builder;
    }

    /// <summary>
    /// Why <paramref name="text"/> cannot be given on a command line: it carries a password, which every local user
    /// reads in the process list. Null when it carries none (or is malformed: <see cref="Parse"/> says so then).
    /// </summary>
    public static string? PasswordOnCommandLine(string text)
    {
        bool carriesPassword;
        try
        {
            carriesPassword = IsUrl(text)
                ? Uri.TryCreate(text, UriKind.Absolute, out var url) && url.UserInfo.Contains(':')
                : new NpgsqlConnectionStringBuilder(text).Password is { Length: > 0 };
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            return null;
        }
        return carriesPassword
            ? "The PostgreSQL connection carries a password, which every user of this computer can read in the "
                + "process list; leave it out (postgres://user@host:port/database) and set it in the PGPASSWORD "
                + "environment variable or a ~/.pgpass file (PGPASSFILE) instead."
            : null;
    }

    /// <summary>The settings with the password left out, for logs and messages.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder settings) =>
        $"postgres {settings.Username}@{settings.Host}:{settings.Port}/{settings.Database}";
}
