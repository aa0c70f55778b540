using System.CommandLine;

namespace Mortival.Cli.Commands;

/// <summary><c>mortival play [--server URL] [--web URL] [--registry HOST]</c>: the game window at its login
/// screen, against the given game server (else the one of gameserver.json in the data folder, else the local one).</summary>
internal static class PlayCommand
{
    public static Command Create()
    {
        var server = new Option<string?>("--server") { Description = "The game server's base address, e.g. https://game.example/api/." };
        var web = new Option<string?>("--web") { Description = "The token platform's web page." };
        var registry = new Option<string?>("--registry") { Description = "The device registry as HOST[:PORT] (port 1341 by default)." };
        var command = new Command("play", "Open the game window at its login screen.") { server, web, registry };
        command.SetAction(parse =>
        {
            var args = new List<string>();
            foreach (var (name, option) in new[] { ("--server", server), ("--web", web), ("--registry", registry) })
                if (parse.GetValue(option) is { } value)
                    args.AddRange([name, value]);
            return GameWindow.Run(args, null);
        });
        return command;
    }
}
