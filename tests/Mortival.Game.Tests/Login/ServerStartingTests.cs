using Mortival.Engine;
using Mortival.Game.Tests.Server;
using Mortival.Testing;

namespace Mortival.Game.Tests.Login;

/// <summary>
/// The login screen opened before its game server answers (the all-in-one game starts its own beside the window):
/// what the user sends meanwhile waits for the server, then goes through; a server that never comes fails it
/// with the reason. Against the reference game server over real HTTP.
/// </summary>
public sealed class ServerStartingTests(ReferenceServer server) : IClassFixture<ReferenceServer>
{
    private const string SignUpPanel = "Login UI/Sign-up panel";

    [Fact]
    public void A_sign_up_sent_while_the_server_starts_waits_for_it_then_signs_up()
    {
        var later = new TaskCompletionSource<GameServerSettings>();
        using var screen = new LoginScreen(later.Task);
        var name = $"early_{Guid.NewGuid().ToString("N")[..8]}";
        SignUp(screen, name);
        screen.Step(30);
        Assert.True(screen.Waiting);
        Assert.False(screen.InMatchScene);
        Assert.Equal(0, screen.Log.Count("[ZEPHandler] Signup"));

        later.SetResult(new GameServerSettings(server.BaseUrl));
        Assert.True(screen.StepUntil(() => screen.InMatchScene), screen.Log.All);
        Assert.Equal(name, screen.Run(() => ZEPVelmorWalletUser.m_userName));
        Assert.DoesNotContain("not available", screen.Log.All);
    }

    [Fact]
    public void A_server_that_does_not_start_fails_the_waiting_sign_up_with_its_reason()
    {
        var later = new TaskCompletionSource<GameServerSettings>();
        using var screen = new LoginScreen(later.Task);
        SignUp(screen, $"never_{Guid.NewGuid().ToString("N")[..8]}");
        screen.Step(10);

        later.SetException(new InvalidOperationException("the local game server did not start (database is locked)"));
        Assert.True(screen.StepUntil(() => !screen.Waiting), screen.Log.All);
        Assert.Contains("The game server is not available: the local game server did not start (database is locked)", screen.Log.All);
        Assert.False(screen.InMatchScene);
    }

    private static void SignUp(LoginScreen screen, string name)
    {
        screen.Click("Login UI/Web login/Sign up here");
        screen.Type(SignUpPanel + "/User name", $"{name}\tsecret-pw-1\tsecret-pw-1");
        screen.Click(SignUpPanel + "/OK");
    }
}
