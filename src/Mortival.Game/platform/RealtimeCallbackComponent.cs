using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Base of components that receive the realtime service's callbacks (connection, room and player events). The
/// game's realtime seam calls the overrides on the main thread while it services the client each frame.
/// </summary>
public abstract class RealtimeCallbackComponent : Component
{
}
