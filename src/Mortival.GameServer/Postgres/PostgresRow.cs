using System.Data.Common;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Postgres;

/// <summary>The reader's current row as the store's mappers read it.</summary>
internal sealed class PostgresRow(DbDataReader reader) : IStoreRow
{
    public bool IsDBNull(int ordinal) => reader.IsDBNull(ordinal);

    public long GetInt64(int ordinal) => reader.GetInt64(ordinal);

    public string GetString(int ordinal) => reader.GetString(ordinal);
}
