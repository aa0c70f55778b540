using System.CommandLine;
using Mortival.Realtime.Transports;

namespace Mortival.Cli.Commands;

/// <summary><c>mortival play [--server URL] [--web URL] [--registry HOST] [--relay HOST:PORT] [--server-certificate CERT.pem] [--fps N]</c>: the game window at
/// its login screen, against the given game server (else the one of gameserver.json in the data folder, else the
/// local one), playing its matches through the given relay (else the one beside the game server).</summary>
internal static class PlayCommand
{
    public static Command Create()
    {
        var server = new Option<string?>("--server") { Description = "The game server's base address, e.g. https://game.example/api/." };
        var web = new Option<string?>("--web") { Description = "The token platform's web page." };
        var registry = new Option<string?>("--registry") { Description = "The device registry as HOST[:PORT] (port 1341 by default)." };
        var certificate = ServerCertificateOption.Create();
        var relay = new Option<string?>("--relay") { Description = $"The relay as HOST:PORT (default: port {RelayAddress.DefaultPort} of the game server's host)." };
        relay.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text && RelayAddress.Parse(text, out var error) == null)
                r.AddError("--relay: " + error);
        });
        var fps = FrameRateOption.Create();
        var command = new Command("play", "Open the game window at its login screen.") { server, web, registry, relay, certificate, fps };
        command.SetAction(parse =>
        {
            var args = new List<string>();
            foreach (var (name, option) in new[] { ("--server", server), ("--web", web), ("--registry", registry), (ServerCertificateOption.Name, certificate) })
                if (parse.GetValue(option) is { } value)
                    args.AddRange([name, value]);
            return GameWindow.Run(args, null, parse.GetValue(relay) is { } text ? RelayAddress.Parse(text, out _) : null, parse.GetValue(fps));
        });
        return command;
    }
}
