namespace Mortival.Game.Tests.Server;

/// <summary>A reply as a listener saw it, with where it ran.</summary>
public sealed record SeenReply(API Api, bool Success, string Json, bool InHostContext, int ThreadId, long Frame);
