using System.CommandLine;

namespace Mortival.Cli.Commands;

/// <summary>The subcommands of <c>mortival</c>; each lives in its own file and is listed here.</summary>
internal static class CommandCatalog
{
    public static IEnumerable<Command> All()
    {
        yield return ServeCommand.Create();
        yield return DemoCommand.Create();
        yield return RelayCommand.Create();
        yield return BotCommand.Create();
        yield return PlayCommand.Create();
        yield return InstallDesktopCommand.Create();
    }

    /// <summary>The all-in-one default: server, relay, a bot opponent and the game window (drawing at most
    /// <paramref name="fps"/> frames a second when given).</summary>
    public static int RunDefault(int? fps = null, string skillLevel = Bot.BotSkill.DefaultLevel) => AllInOneCommand.Run(fps, skillLevel);
}
