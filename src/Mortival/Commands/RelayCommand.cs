/*
 * Turns the relay's command line into RelayOptions, then runs a RelayServer until it is told to
 * stop. Create declares the options with validators that refuse bad text during parsing, so its
 * action can parse the same text again and drop the errors. The action hands over to RunAsync,
 * which binds the port, waits for cancellation and gives the exit code: 0 after a stop, 1 when the
 * port cannot be bound. The rooms cap is built in a method of its own because the serve command
 * offers it too.
 */
using System.CommandLine;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Mortival.Realtime.Transports;
using Mortival.Relay;
using Mortival.Relay.Directory;

namespace Mortival.Cli.Commands;

/// <summary>
/// <c>mortival relay --port N [--max-pending-per-address N] [--max-rooms-per-address N] [--directory redis://HOST:PORT [--advertise HOST:PORT]
/// [--directory-ttl SECONDS]]</c>: runs the realtime relay until interrupted, one log line per room event; with a
/// directory, as one relay of a cluster.
/// </summary>
internal static class RelayCommand
{
    public static Command Create()
    {
        var port = new Option<int>("--port", "-p")
        {
            Description = "UDP port to listen on (0 picks a free one).",
            DefaultValueFactory = _ => RelayAddress.DefaultPort,
        }.AcceptPorts();
        var maxPending = Cap("--max-pending-per-address",
            "Most connections from one address that have not finished their handshake; more are refused at once (0: no cap).",
            new RelayOptions().MaxPendingPerAddress);
        var maxRooms = MaxRoomsPerAddressOption();
        var directory = new Option<string?>("--directory")
        {
            Description = "redis://HOST:PORT of the room directory shared by a cluster of relays (the password, if any, from MORTIVAL_REDIS_PASSWORD); without it the relay is alone.",
        };
        // An absent --directory is null and passes, leaving the relay on its own. Any text given
        // has to parse here, because the action parses it again, discards the error and relies on
        // getting a value.
        directory.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } url && DirectoryOptions.ParseUrl(url, out var error) is null)
                result.AddError(error!);
        });
        var advertise = new Option<string?>("--advertise")
        {
            Description = "HOST:PORT that clients of other relays are sent to for this relay's rooms (default 127.0.0.1 and the bound port).",
        };
        advertise.Validators.Add(result =>
        {
            // Without this check, text that does not parse would reach the action as a null
            // Advertise, just as if the option had not been given.
            if (result.GetValueOrDefault<string?>() is { } text && RelayAddress.Parse(text, out var error) is null)
                result.AddError(error!);
        });
        var ttl = new Option<double>("--directory-ttl")
        {
            Description = "Seconds a room stays listed without renewal: a relay that dies leaves the directory within this time.",
            DefaultValueFactory = _ => new DirectoryOptions { Redis = "" }.TimeToLive.TotalSeconds,
        };
        ttl.Validators.Add(result =>
        {
            // Both ends are allowed: 0.5 and 3600 pass, 0.4 and 3601 do not. Being a negated
            // range, the test refuses NaN too, which separate "too small" and "too large"
            // comparisons would let through.
            if (result.GetValueOrDefault<double>() is not (>= 0.5 and <= 3600))
                result.AddError("--directory-ttl must be between 0.5 and 3600 seconds.");
        });
        var command = new Command("relay", "Run the realtime relay that clients meet in.") { port, maxPending, maxRooms, directory, advertise, ttl };
        command.Validators.Add(result =>
        {
            // This rule spans two options, so it sits on the command, where both values can be
            // read.
            if (result.GetValue(directory) is null && result.GetValue(advertise) is not null)
                result.AddError("--advertise needs --directory.");
        });
        // The advertised address, the time to live and the password are read only when a directory
        // is given. An empty MORTIVAL_REDIS_PASSWORD counts as no password.
        command.SetAction((parseResult, cancellation) => RunAsync(parseResult.GetValue(port), new RelayOptions
        {
            MaxPendingPerAddress = parseResult.GetValue(maxPending),
            MaxRoomsPerAddress = parseResult.GetValue(maxRooms),
            Directory = parseResult.GetValue(directory) is { } url
                ? new DirectoryOptions
                {
                    Redis = DirectoryOptions.ParseUrl(url, out _)!,
                    Advertise = parseResult.GetValue(advertise) is { } a ? RelayAddress.Parse(a, out _) : null,
                    TimeToLive = TimeSpan.FromSeconds(parseResult.GetValue(ttl)),
                    Password = Environment.GetEnvironmentVariable("MORTIVAL_REDIS_PASSWORD") is { Length: > 0 } password ? password : null,
                }
                : null,
        }, cancellation));
        return command;
    }

    /// <summary>The cap on rooms per address, an option of every command that runs a relay.</summary>
    internal static Option<int> MaxRoomsPerAddressOption() => Cap("--max-rooms-per-address",
        "Most rooms alive that clients from one address created; more creations are refused (0: no cap; bots from one address need room for half their count).",
        new RelayOptions().MaxRoomsPerAddress);

    /// <summary>A per-address cap: a count of 0 (no cap) or more.</summary>
    private static Option<int> Cap(string name, string description, int byDefault)
    {
        var option = new Option<int>(name) { Description = description, DefaultValueFactory = _ => byDefault };
        option.Validators.Add(result =>
        {
            // 0 passes because it means no cap; -1 is refused.
            if (result.GetValueOrDefault<int>() < 0)
                result.AddError($"{name} must be 0 (no cap) or more.");
        });
        return option;
    }

    private static async Task<int> RunAsync(int port, RelayOptions options, CancellationToken cancellation)
    {
        // Inside this lambda, "options" is the console formatter's settings and hides the
        // RelayOptions parameter of the same name.
        using var logging = LoggerFactory.Create(builder => builder.AddSimpleConsole(options =>
        {
            options.SingleLine = true;
            options.TimestampFormat = "HH:mm:ss ";
        }));
        var logger = logging.CreateLogger("Mortival.Relay");
        // Declared after the logger factory, so it is disposed before it and can still log while
        // closing.
        using var relay = new RelayServer(options, logging.CreateLogger<RelayServer>());
        try
        {
            // Start returns the port really bound, which is the one to log: with --port 0 the
            // number asked for tells clients nothing.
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
            // This delay never finishes by itself; cancellation ends it with the exception caught
            // below, so a requested stop goes on to Stop and exit code 0.
            await Task.Delay(Timeout.Infinite, cancellation);
        }
        catch (OperationCanceledException)
        {
        }
        relay.Stop();
        return 0;
    }
}
