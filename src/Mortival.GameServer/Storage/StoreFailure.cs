namespace Mortival.GameServer.Storage;

/// <summary>
/// A refused store operation: the kind and a text that can be shown to the user as it stands; for a refusal that
/// passes with time, how long until a retry can succeed.
/// </summary>
public sealed record StoreFailure(StoreFailureKind Kind, string Message, TimeSpan? RetryAfter = null);
