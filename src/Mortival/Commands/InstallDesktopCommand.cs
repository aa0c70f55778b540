using System.CommandLine;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Commands;

/// <summary><c>mortival install-desktop [--folder DIR]</c>: writes the desktop entry that opens mortivale:// links
/// with <c>mortival --deeplink</c>, into the user's applications folder (and makes it the scheme's handler) or into DIR.</summary>
internal static class InstallDesktopCommand
{
    public static Command Create()
    {
        var folder = new Option<string?>("--folder")
        {
            Description = "Write the entry into this folder instead of the user's applications folder (the default handler is then left alone).",
        };
        var command = new Command("install-desktop", $"Register the game as the handler of {DeepLinkChannel.CallbackScheme}// links.") { folder };
        command.SetAction(parse =>
        {
            var sink = new ConsoleSink();
            var target = parse.GetValue(folder);
            var ok = target == null
                ? DesktopEntry.Install(sink)
                : Write(Path.GetFullPath(target), sink);
            return ok ? 0 : 1;
        });
        return command;
    }

    private static bool Write(string folder, ILogSink sink)
    {
        try
        {
            var (path, written) = DesktopEntry.Write(folder, DesktopEntry.CurrentCommand());
            sink.Write(LogLevel.Info, written ? $"Wrote {path}." : $"{path} is up to date.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            sink.Write(LogLevel.Error, $"Cannot write the desktop entry into {folder}: {ex.Message}");
            return false;
        }
    }

    // The command's lines, plainly: errors and warnings to standard error.
    private sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string message) =>
            (level >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine(message);
    }
}
