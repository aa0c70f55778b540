namespace Mortival.Game;

/// <summary>One player's name, account id and balance, as the player entities carry it (copied by value).</summary>
public struct ZEPVelmorWalletUserShort
{
    public float UserBalance;
    public string UserName;
    public string UserID;

    public ZEPVelmorWalletUserShort(string userName, string userID, float userBalance)
    {
        UserName = userName;
        UserID = userID;
        UserBalance = userBalance;
    }

    public override readonly string ToString() => $"{UserName} ({UserID}, {UserBalance})";
}
