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
    /// player's as Player2 (from the players' account records), so both clients build the same record.
    /// </summary>
    public ZEPMatchInfo GetMatchInfo(string matchID)
    {
        var (master, other) = NetworkService.Current.IsMasterClient ? (LocalPlayer, OppPlayer) : (OppPlayer, LocalPlayer);
        return new ZEPMatchInfo
        {
            MatchID = matchID,
            Player1 = master?.ZEPUserInfo.UserID ?? "",
            Player2 = other?.ZEPUserInfo.UserID ?? "",
            Winner = ZEPHandler._null,
            IsClosed = false,
        };
    }
}
