using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Matches;

/// <summary>
/// Background upkeep on a timer: settles matches whose single report outlived the grace window, and accepted
/// matches nobody reported within their longest life and the grace window (reading a match settles it too, this
/// covers matches nobody reads), and drops long-expired tokens.
/// </summary>
internal sealed class SettlementSweeper : BackgroundService
{
    private readonly IGameStore _store;
    private readonly GameServerOptions _options;
    private readonly ILogger<SettlementSweeper> _logger;

    public SettlementSweeper(IGameStore store, GameServerOptions options, ILogger<SettlementSweeper> logger)
    {
        _store = store;
        _options = options;
        _logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_options.SettlementSweepInterval, _options.TimeProvider);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    var now = _options.TimeProvider.GetUtcNow();
                    await _store.SettleDueMatchesAsync(now, _options.SettlementGrace, _options.MatchLife);
                    await _store.PurgeExpiredTokensAsync(now);
                }
                catch (StoreUnavailableException)
                {
                    // Logged by the store, once per outage.
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    _logger.LogError(ex, "Settlement sweep failed; retrying at the next tick");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
