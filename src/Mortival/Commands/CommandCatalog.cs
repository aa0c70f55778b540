using System.CommandLine;

namespace Mortival.Cli.Commands;

/// <summary>The subcommands of <c>mortival</c>; each lives in its own file and is listed here.</summary>
internal static class CommandCatalog
{
    public static IEnumerable<Command> All()
    {
        yield return RelayCommand.Create();
    }

    /// <summary>The all-in-one default: server, relay, a bot opponent and the game window.</summary>
    public static int RunDefault()
    {
        Console.Error.WriteLine("mortival: the all-in-one game is not assembled yet; see 'mortival --help'.");
        return 1;
    }
}
