using System.CommandLine;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Cli.Commands;

/// <summary><c>mortival relay --port N [--max-pending-per-address N]</c>: runs the realtime relay until interrupted, one log line per room event.</summary>
internal static class RelayCommand
{
    public const int DefaultPort = RelayAddress.DefaultPort;

    public static Command Create()
    {
        var port = new Option<int>("--port", "-p")
        {
            Description = "UDP port to listen on (0 picks a free one).",
            DefaultValueFactory = _ => DefaultPort,
        };
        port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 0 or > 65535)
                result.AddError("--port must be between 0 and 65535.");
        });
        var maxPending = new Option<int>("--max-pending-per-address")
        {
            Description = "Most connections from one address that have not finished their handshake; more are refused at once (0: no cap).",
            DefaultValueFactory = _ => new RelayOptions().MaxPendingPerAddress,
        };
        maxPending.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 0)
                result.AddError("--max-pending-per-address must be 0 (no cap) or more.");
        });
        var command = new Command("relay", "Run the realtime relay that clients meet in.") { port, maxPending };
        command.SetAction((parseResult, cancellation) => RunAsync(parseResult.GetValue(port),
            new RelayOptions { MaxPendingPerAddress = parseResult.GetValue(maxPending) }, cancellation));
        return command;
    }

    private static async Task<int> RunAsync(int port, RelayOptions options, CancellationToken cancellation)
    {
        using var logging = LoggerFactory.Create(builder => builder.AddSimpleConsole(options =>
        {
            options.SingleLine = true;
            options.TimestampFormat = "HH:mm:ss ";
        }));
        var logger = logging.CreateLogger("Mortival.Relay");
        using var relay = new RelayServer(options, logging.CreateLogger<RelayServer>());
        try
        {
            var bound = relay.Start(port);
            logger.LogInformation("Relay listening on UDP port {Port}; press Ctrl+C to stop", bound);
        }
        catch (SocketException ex)
        {
            logger.LogError("Cannot listen on UDP port {Port}: {Reason}", port, ex.Message);
            return 1;
        }
        try
        {
            await Task.Delay(Timeout.Infinite, cancellation);
        }
        catch (OperationCanceledException)
        {
        }
        relay.Stop();
        return 0;
    }
}
