namespace Mortival.GameServer.Storage;

/// <summary>The current row of a query, as the store's mappers read it; valid only inside the mapper's call.</summary>
internal interface IStoreRow
{
    bool IsDBNull(int ordinal);

    long GetInt64(int ordinal);

    string GetString(int ordinal);
}
