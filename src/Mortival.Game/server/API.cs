/*
 * Identifies the operation a reply belongs to, so that a listener such as PopupCheckBalance can
 * pick out the answer it awaits.
 */
namespace Mortival.Game;

/// <summary>The game-server operations; the value indexes <see cref="ZEPHandler.l_apiName"/>.</summary>
public enum API
{
    Signup = 0,
    Login = 1,
    CreateWallet = 2,
    Faucet = 3,
    Withdraw = 4,
    Deposit = 5,
    Gametypes = 6,
    Playgame = 7,
    Endgame = 8,
    GetBalance = 9,
    GetHistory = 10,
    GetGameInfo = 11,
    GetUserInfo = 12,
    UpdateDeviceLogin = 13,
    LoginByWebview = 14,
    Joingame = 15,
}
