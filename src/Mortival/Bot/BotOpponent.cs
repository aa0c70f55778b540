using Microsoft.Extensions.Logging;
using Mortival.Engine;
using Mortival.GameServer.Matches;

namespace Mortival.Cli.Bot;

/// <summary>
/// The bot opponent of the all-in-one game: a bot run on a worker thread, started at once. Stopping it first lets
/// the match under way be played out and its result reported: the player who closed the window may have left in
/// the middle of it, and then the bot's report is all the game server hears of that match. Started and stopped
/// on one thread.
/// </summary>
internal sealed class BotOpponent
{
    /// <summary>The longest a match under way can still take on the bot: its whole life, then the wait for the
    /// settlement's answer.</summary>
    public static readonly TimeSpan PlayOutLimit = MatchRules.LongestMatch + TimeSpan.FromSeconds(BotClient.SettleLimit);

    // The wait for a bot cut short to leave.
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _windDown = new();
    private readonly Task _run;
    private readonly ILogger _logger;

    public BotOpponent(BotOptions options, string assetsPath, ILogSink log, ILogger logger)
    {
        _logger = logger;
        _run = Task.Run(() => BotRun.Run(options, assetsPath, log, TextWriter.Null, null, _stop.Token, _windDown.Token));
    }

    /// <summary>
    /// Lets the match under way (if any) be played out and settled, for at most <paramref name="playOut"/>
    /// (<see cref="PlayOutLimit"/> by default), starts no other, then stops the bot. True when it ended on its own.
    /// </summary>
    public bool Stop(TimeSpan? playOut = null)
    {
        var limit = playOut ?? PlayOutLimit;
        _windDown.Cancel();
        var ended = _run.Wait(TimeSpan.FromSeconds(1));
        if (!ended)
        {
            _logger.LogInformation("The bot plays out its match under way and reports it (at most {Seconds:0} s more; Ctrl+C ends it now)",
                limit.TotalSeconds);
            ended = _run.Wait(limit);
        }
        _stop.Cancel();
        if (!ended && !_run.Wait(StopWait))
            _logger.LogWarning("The bot did not stop within {Seconds} s", StopWait.TotalSeconds);
        _stop.Dispose();
        _windDown.Dispose();
        return ended;
    }
}
