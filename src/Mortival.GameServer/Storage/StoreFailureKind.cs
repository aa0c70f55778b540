namespace Mortival.GameServer.Storage;

/// <summary>Why the store refused an operation; the HTTP layer maps each to a 4xx status.</summary>
public enum StoreFailureKind
{
    NotFound,
    Conflict,
    Forbidden,
    Invalid,
    InsufficientFunds,
    TooSoon,
}
