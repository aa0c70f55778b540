using System.CommandLine;
using Mortival.Cli.Commands;

// The bare command, the game as a player starts it, has nothing to parse: it goes straight to the window.
if (args.Length == 0)
    return CommandCatalog.RunDefault();
var root = new RootCommand("""
    Mortival: a 90-second one-against-one zombie-shooting match.

    'mortival' with no command starts the game as a player meets it: a game server, the device registry and the
    relay on loopback at free ports, one bot opponent with its own account, and the game window at the login
    screen. Closing the window stops them all; a second 'mortival' meanwhile plays on the same server with a bot
    of its own.

    The data folder, $MORTIVAL_DATA (else ~/.local/share/Mortival), holds the player's settings, credentials and
    matches, and the game server's gameserver.db (also the default of 'mortival serve --db').
    """);
foreach (var command in CommandCatalog.All())
    root.Subcommands.Add(command);
var fps = FrameRateOption.Create();
root.Options.Add(fps);
var botSkill = BotCommand.SkillOption();
root.Options.Add(botSkill);
DeepLinkCommand.AddTo(root, parse => CommandCatalog.RunDefault(parse.GetValue(fps), parse.GetValue(botSkill)!));
CommandLineChecks.Apply(root);
var parse = root.Parse(args);
if (CommandLineChecks.IsBad(parse))
    return CommandLineChecks.Report(parse, Console.Error);
// Ctrl+C and SIGTERM cancel the command, which then has this long to end by itself (a bot run still reads the
// books and prints its summary) before the process is ended for it.
return await parse.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(30) });
