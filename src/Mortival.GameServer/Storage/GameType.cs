namespace Mortival.GameServer.Storage;

/// <summary>A kind of match the server registers.</summary>
public sealed record GameType(string Id, string Name);
