namespace Mortival.GameServer.Storage;

/// <summary>
/// The store could not be reached or could not write (its database down, its file locked by another program);
/// nothing was changed and the same request may succeed later. The HTTP layer answers 503 with Retry-After.
/// </summary>
public sealed class StoreUnavailableException(Exception reason)
    : Exception("The game store is unavailable: " + reason.Message, reason);
