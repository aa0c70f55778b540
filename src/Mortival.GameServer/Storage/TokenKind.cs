namespace Mortival.GameServer.Storage;

/// <summary>What a stored token grants.</summary>
public enum TokenKind
{
    /// <summary>Sent as "x-access-token" on account requests; lives for days, revocable.</summary>
    Access = 0,

    /// <summary>Handed out by the web login page; exchanged once for an access token within minutes.</summary>
    Login = 1,
}
