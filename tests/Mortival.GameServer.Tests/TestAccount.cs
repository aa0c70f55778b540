namespace Mortival.GameServer.Tests;

/// <summary>An account a test signed up, with the access token sign-up returned.</summary>
public sealed record TestAccount(string Name, string Password, string Id, string Token);
