namespace Mortival.Realtime;

/// <summary>One remote call as delivered to a handler.</summary>
/// <param name="View">The view the call was sent through.</param>
/// <param name="Method">The method name.</param>
/// <param name="Arguments">The arguments: int, long, float, double, bool, string, byte[], float[], int[], <see cref="NetVector3"/> or null.</param>
/// <param name="Info">Sender and relay timestamp.</param>
public sealed record NetworkCall(RealtimeView View, string Method, object?[] Arguments, MessageInfo Info);
