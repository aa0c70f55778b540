using System.CommandLine;
using Mortival.Cli.Commands;

// The bare command, the game as a player starts it, has nothing to parse: it goes straight to the window.
if (args.Length == 0)
    return CommandCatalog.RunDefault();
var root = new RootCommand("Mortival: a 90-second one-against-one zombie-shooting match.");
foreach (var command in CommandCatalog.All())
    root.Subcommands.Add(command);
var botSkill = BotCommand.SkillOption();
root.Options.Add(botSkill);
ParseResult? parsed = null;
DeepLinkCommand.AddTo(root, () => AllInOneCommand.Run(parsed!.GetValue(botSkill)!));
// Ctrl+C and SIGTERM cancel the command, which then has this long to end by itself (a bot run still reads the
// books and prints its summary) before the process is ended for it.
parsed = root.Parse(args);
return await parsed.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(30) });
