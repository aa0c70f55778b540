using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The run-long holder of the match's two players and its game-server identifier. A plain object, not a scene
/// component; one per client (stored in the host's context), created on first access.
/// </summary>
public sealed class QXNWGameManager
{
    private static readonly ContextLocal<QXNWGameManager?> s_i = new();

    public QXTestPlayer? LocalPlayer;
    public QXTestPlayer? OppPlayer;
    public string? MatchID;

    private QXNWGameManager() => _i = this;

    /// <summary>The current client's instance, if created.</summary>
    public static QXNWGameManager? _i
    {
        get => s_i.Value;
        private set => s_i.Value = value;
    }

    /// <summary>The current client's instance, created on first access.</summary>
    public static QXNWGameManager I => _i ?? new QXNWGameManager();

    /// <summary>
    /// The pending record of match <paramref name="matchID"/>: the master client's account id as Player1, the other
    /// player's as Player2, so both clients build the same record. The ids are the players' account ids, decoded
    /// from their room nicknames.
    /// </summary>
    public ZEPMatchInfo GetMatchInfo(string matchID)
    {
        var master = NetworkService.Current.IsMasterClient ? LocalPlayer : OppPlayer;
        var other = master == LocalPlayer ? OppPlayer : LocalPlayer;
        return new ZEPMatchInfo
        {
            MatchID = matchID,
            Player1 = UserID(master),
            Player2 = UserID(other),
            Winner = ZEPHandler._null,
            IsClosed = false,
        };
    }

    private static string UserID(QXTestPlayer? p)
    {
        var nick = p?.PPlayer?.NickName;
        return ZEPVelmorWalletUser.GetUserNameAndIDFronNetUser(nick, out _, out var id) ? id : "";
    }
}
