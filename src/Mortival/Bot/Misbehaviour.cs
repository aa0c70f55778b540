namespace Mortival.Cli.Bot;

/// <summary>The ways a chaos bot leaves a match's happy road, each once per match, in this order.</summary>
internal enum Misbehaviour
{
    /// <summary>Presses the exit door mid-match and confirms.</summary>
    ExitMidMatch,

    /// <summary>Its client vanishes mid-match: the socket closed without a leave, as when the window dies.</summary>
    LinkDropped,

    /// <summary>The device goes offline mid-match for 2 to 8 s (every datagram lost), then comes back.</summary>
    NetworkLostMidMatch,

    /// <summary>The device goes offline for 2 to 8 s once the room is full, before the start.</summary>
    NetworkLostBeforeStart,

    /// <summary>Closes the ready popup instead of pressing Ready.</summary>
    ReadyClosed,

    /// <summary>As the match's player1, leaves by the exit door once the match is registered and before player2
    /// accepted it.</summary>
    LeftBeforeAcceptance,
}
