namespace Mortival.GameServer.Storage;

/// <summary>A refused store operation: the kind and a text that can be shown to the user as it stands.</summary>
public sealed record StoreFailure(StoreFailureKind Kind, string Message);
