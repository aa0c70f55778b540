/*
 * Drives whole client operations through the game's handler and checks both the replies and the
 * state the client keeps from them. Each test creates its own clients, while the class fixture
 * shares one server and one database among the tests. A request goes out through Call, which
 * starts it inside the client's host and steps frames until the listener records the reply; SignUp
 * builds on that to give a client an account and a token. Static game members are read through Do,
 * so that they are seen from the right client's context.
 */
namespace Mortival.Game.Tests.Server;

/// <summary>The client against the reference game server and device registry over real HTTP.</summary>
public sealed class ReferenceServerTests(ReferenceServer server) : IClassFixture<ReferenceServer>
{
    private static int s_names;

    /// <summary>
    /// Accounts outlive a test in the shared database, so names must not repeat. The counter is
    /// static because xUnit creates a new class instance per test; a name looks like "player1_"
    /// plus six hex digits.
    /// </summary>
    private static string Name() => $"player{Interlocked.Increment(ref s_names)}_{Guid.NewGuid().ToString("N")[..6]}";

    /// <summary>
    /// NextReply counts replies from the moment Do returns, so this suits calls whose reply arrives
    /// in a later frame, with no other request of that client pending.
    /// </summary>
    private static SeenReply Call(TestClient client, Action<ZEPHandler> call)
    {
        client.Do(call);
        return client.NextReply();
    }

    /// <summary>Signs up a new account and parses it into the client's account record; returns its id.</summary>
    private static string SignUp(TestClient client, string name, string password = "pw-Correct-1")
    {
        var reply = Call(client, h => h.UserSignUp(name, password));
        Assert.True(reply.Success, reply.Json);
        // Do returns a single value, so result and error are folded into one string: "" means
        // parsed, and anything else, null included, fails the assertion.
        Assert.True(client.Do(() => ZEPVelmorWalletUser.GetUser(reply.Json, out var err, false) ? "" : err) == "", reply.Json);
        return client.Do(() => ZEPVelmorWalletUser.m_id)!;
    }

    [Fact]
    public void Sign_up_keeps_the_token_and_every_wallet_operation_answers_with_what_the_game_reads()
    {
        using var client = server.Client();
        var name = Name();
        var id = SignUp(client, name);
        Assert.False(string.IsNullOrEmpty(client.Do(() => GameConfig.GAMESERVER_TOKEN)));

        // No user id is passed here; the server knows the account by the token kept at sign-up.
        var profile = Call(client, h => h.GetUserProfile());
        Assert.Equal(API.GetUserInfo, profile.Api);
        Assert.True(client.Do(() => ZEPVelmorWalletUser.GetUser(profile.Json, out _, false)));
        Assert.Equal((name, id, 0f), client.Do(() => (ZEPVelmorWalletUser.m_userName, ZEPVelmorWalletUser.m_id, ZEPVelmorWalletUser.m_balance)));

        var faucet = Call(client, h => h.UserFaucet(id));
        Assert.True(client.Do(() => ZEPVelmorWalletUser.GetUser(faucet.Json, out _, false)), faucet.Json);
        // The size of the grant isn't assumed; later balances are checked relative to it.
        var granted = client.Do(() => ZEPVelmorWalletUser.m_balance);
        Assert.True(granted > 0);

        var balance = Call(client, h => h.UserGetBalance(id));
        Assert.Equal(API.GetBalance, balance.Api);
        Assert.Equal(granted, ZEPHandler.GetBalanceFloat(balance.Json, out var err));
        Assert.Null(err);

        // 20.5 goes out and 10 comes back, so the game balance ends 10.5 below the grant, and the
        // same 10.5 is expected on the chain side further down.
        Assert.False(ZEPHandler.IsErr(Call(client, h => h.UserWithdraw(id, 20.5f)).Json, out err), err);
        Assert.False(ZEPHandler.IsErr(Call(client, h => h.UserDeposit(id, 10f, "0xsigned")).Json, out err), err);
        Assert.Equal(granted - 10.5f, ZEPHandler.GetBalanceFloat(Call(client, h => h.UserGetBalance(id)).Json, out _));

        // The refresh of a user-info request reads the chain balances too.
        client.Handler.m_autoUpdate = true;
        Assert.Equal(API.GetUserInfo, Call(client, h => h.GetUserInfo(id)).Api);
        // The user-info reply arrives before the follow-up chain reads are done, so the chain
        // balance may be read only after all routines have ended.
        client.Settle();
        Assert.Equal("10.5", client.Do(() => ZEPVelmorWalletUser.m_bc_vlm));

        Assert.False(ZEPHandler.IsErr(Call(client, h => h.GetGametype()).Json, out err), err);
        Assert.False(ZEPHandler.IsErr(Call(client, h => h.UserGetHistory(id)).Json, out err), err);
    }

    [Fact]
    public async Task A_wagered_match_is_registered_stored_read_and_settled_by_both_clients()
    {
        using var master = server.Client();
        using var other = server.Client();
        var p1 = SignUp(master, Name());
        var p2 = SignUp(other, Name());
        // New accounts start at 0, and both sides stake, so both need funds before the match.
        Call(master, h => h.UserFaucet(p1));
        Call(other, h => h.UserFaucet(p2));

        var registered = Call(master, h => h.UserPlaygame(GameConfig.GAMETYPE_ID, "", p1, p2, GameConfig.TOKEN_PER_MATCH));
        Assert.Equal(API.Playgame, registered.Api);
        Assert.True(ZEPMatchInfo.GetMatchInfo(registered.Json, out var match, out var err), err + registered.Json);
        // An open match carries the text "null" as its winner, not a null reference.
        Assert.Equal((master.Do(() => GameConfig.GAMETYPE_ID), p1, p2, false, "null"), (match.GameTypeId, match.Player1, match.Player2, match.IsClosed, match.Winner));
        // Instance is resolved inside the master's host, so this is the master's store and not the
        // other client's.
        var store = master.Do(() => ZEPStorage.Instance);
        master.Do(() => store.AddPendingMatch(match));

        // The invited player stakes by accepting with his own token.
        await server.AcceptMatchAsync(match.MatchID, other.Do(() => GameConfig.GAMESERVER_TOKEN)!);

        var read = Call(other, h => h.UserGetMatchInfo(match.MatchID));
        Assert.True(ZEPMatchInfo.GetMatchInfo(read.Json, out var seen, out err), err);
        Assert.True(seen.IsSameMatch(match));

        // The winner goes into the local store before the result is reported; then both clients
        // report the same winner, and the match is read back as closed only after both reports.
        master.Do(() => store.UpdateMatchInfo(match.MatchID, p1));
        var ended1 = Call(master, h => h.UserEndGame(match.MatchID, p1));
        Assert.Equal((API.Endgame, match.MatchID), (ended1.Api, ZEPHandler.GetMatchID(ended1.Json, out err)));
        var ended2 = Call(other, h => h.UserEndGame(match.MatchID, p1));
        Assert.Equal(match.MatchID, ZEPHandler.GetMatchID(ended2.Json, out err));

        var closed = Call(master, h => h.UserGetMatchInfo(match.MatchID));
        Assert.True(ZEPMatchInfo.GetMatchInfo(closed.Json, out var final, out err), err);
        Assert.Equal((true, p1), (final.IsClosed, final.Winner));
        // With delete: false the removal is left to ClearClosedMatch, so the last check covers the
        // two steps together.
        master.Do(() => store.CloseMatch(match.MatchID, delete: false));
        master.Do(() => store.ClearClosedMatch());
        Assert.False(store.HavePendingMatch());
    }

    [Fact]
    public async Task Login_and_token_login_keep_tokens_and_no_password_or_token_reaches_the_log()
    {
        const string password = "Very-Secret-Pw-42";
        var name = Name();
        // Signs up with a separate client, so the one under test starts without a token and the
        // failed login can be shown to leave it null.
        using (var first = server.Client())
            SignUp(first, name, password);

        using var client = server.Client();
        var wrong = Call(client, h => h.UserLogin(name, "not-the-password"));
        // Success means that a reply arrived; the refusal itself is in the envelope and is found
        // by IsErr.
        Assert.True(wrong.Success);
        Assert.True(ZEPHandler.IsErr(wrong.Json, out var err));
        Assert.False(string.IsNullOrEmpty(err));
        Assert.Null(client.Do(() => GameConfig.GAMESERVER_TOKEN));

        var login = Call(client, h => h.UserLogin(name, password));
        Assert.True(client.Do(() => ZEPVelmorWalletUser.GetUser(login.Json, out _, false)));
        var accessToken = client.Do(() => GameConfig.GAMESERVER_TOKEN)!;
        Assert.False(string.IsNullOrEmpty(accessToken));
        // Saves the record with the real password in it, so that the log check below covers saving
        // too.
        client.Do(() =>
        {
            ZEPVelmorWalletUser.m_userPassword = password;
            ZEPVelmorWalletUser.Save();
        });

        var loginToken = await server.WebLoginTokenAsync(name, password);
        var byToken = Call(client, h => h.LoginByToken(loginToken));
        Assert.Equal(API.Login, byToken.Api);
        Assert.False(ZEPHandler.IsErr(byToken.Json, out err), err);
        client.Do(() => client.Handler.UpdateUserInfo());
        client.Settle();

        // Without any log lines the searches below would pass without proving anything.
        Assert.NotEmpty(client.Log.Lines);
        // Splitting at quotes and taking the second piece from the end gives the last quoted
        // string: {"a":"b"} yields b. This needs the token-login reply to end with a quoted value.
        foreach (var secret in new[] { password, accessToken, loginToken, byToken.Json.Split('"')[^2] })
            Assert.DoesNotContain(secret, client.Log.All);
    }

    [Fact]
    public void Requests_the_server_refuses_arrive_as_replies_with_its_text()
    {
        using var client = server.Client();
        // This client never signed up, so it has no token to send.
        var reply = Call(client, h => h.GetUserProfile());
        Assert.True(reply.Success);
        Assert.True(ZEPHandler.IsErr(reply.Json, out var err));
        Assert.StartsWith("This operation needs", err);
        // -1 marks a balance that could not be read, and the server's text comes back through err.
        Assert.Equal(-1f, ZEPHandler.GetBalanceFloat(Call(client, h => h.UserGetBalance("someone")).Json, out err));
        Assert.False(string.IsNullOrEmpty(err));
    }

    [Fact]
    public void The_device_registry_takes_this_devices_id()
    {
        using var client = server.Client();
        var reply = Call(client, h => h.UserUpdateDevice());
        Assert.Equal(API.UpdateDeviceLogin, reply.Api);
        Assert.True(reply.Success);
        using var doc = System.Text.Json.JsonDocument.Parse(reply.Json);
        // The registry must echo the id this client computes for itself; message and status are
        // checked only for being present.
        Assert.Equal(client.Do(DeviceIdentity.Get), doc.RootElement.GetProperty("data").GetProperty("device_id").GetString());
        Assert.True(doc.RootElement.TryGetProperty("message", out _));
        Assert.True(doc.RootElement.TryGetProperty("status", out _));
    }
}
