using System.CommandLine;
using Mortival.Cli.Commands;

var root = new RootCommand("Mortival: a 90-second one-against-one zombie-shooting match.");
foreach (var command in CommandCatalog.All())
    root.Subcommands.Add(command);
DeepLinkCommand.AddTo(root, CommandCatalog.RunDefault);
return await root.Parse(args).InvokeAsync();
