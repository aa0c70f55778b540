using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Demo;

/// <summary>Signs up a throwaway account on the game server when the menu showcase starts and keeps the account
/// record up to date with it; then lets go of the server client's listener. Main thread, inside frames.</summary>
internal sealed class DemoAccount : Component
{
    public const string Password = "Demo-Password-1";

    protected override void OnStart()
    {
        var handler = ZEPHandler.Instance;
        handler.m_handleResultListener = OnReply;
        handler.UserSignUp($"demo_{Guid.NewGuid().ToString("N")[..6]}", Password);
    }

    private void OnReply(API api, bool success, string json)
    {
        ZEPHandler.Instance.m_handleResultListener = null;
        var err = json;
        if (success && ZEPVelmorWalletUser.GetUser(json, out err, false))
            Log.Info($"[DemoAccount] signed up as {ZEPVelmorWalletUser.m_userName}");
        else
            Log.Warning($"[DemoAccount] {api} failed: {err}");
    }
}
