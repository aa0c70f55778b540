using System.Diagnostics;
using System.Text;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The desktop entry that makes the game the handler of its callback links: "mortival.desktop" in the user's
/// applications folder, for the type <c>x-scheme-handler/mortivale</c>, running <c>mortival --deeplink %u</c>.
/// Written by <c>mortival install-desktop</c>, and by the first run of the game window when there is none or the
/// one there runs a program that is gone: the entry of another install still there is its own.
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "mortival.desktop";
    public const string SchemeType = "x-scheme-handler/mortivale";

    /// <summary>$XDG_DATA_HOME/applications, else ~/.local/share/applications.</summary>
    public static string ApplicationsFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "applications");
    }

    /// <summary>The command that starts this program: the app host, or "dotnet" and the entry assembly.</summary>
    public static IReadOnlyList<string> CurrentCommand()
    {
        var process = Environment.ProcessPath ?? "mortival";
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && !string.IsNullOrEmpty(entry) ? [process, entry] : [process];
    }

    /// <summary>The entry's text for the program started by <paramref name="command"/>.</summary>
    public static string Content(IReadOnlyList<string> command)
    {
        var exec = string.Join(' ', command.Select(QuoteArgument)) + " --deeplink %u";
        return new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Mortival\n")
            .Append("Comment=Returns the game's sign-in link to Mortival\n")
            .Append("Exec=").Append(EscapeValue(exec)).Append('\n')
            .Append("Terminal=false\n")
            .Append("NoDisplay=true\n")
            .Append("MimeType=").Append(SchemeType).Append(";\n")
            .ToString();
    }

    /// <summary>Writes the entry into <paramref name="folder"/> unless it already holds this text; returns its
    /// path and whether it was written.</summary>
    public static (string Path, bool Written) Write(string folder, IReadOnlyList<string> command)
    {
        var path = Path.Combine(folder, FileName);
        var content = Content(command);
        if (File.Exists(path) && File.ReadAllText(path) == content)
            return (path, false);
        AtomicFile.WriteAllText(path, content);
        return (path, true);
    }

    /// <summary>
    /// Writes the entry into the user's applications folder and makes it the default handler of the scheme
    /// (through xdg-mime, when the system has it), or only writes it into <paramref name="folder"/>. Failures are
    /// logged and reported as false: the game runs without the handler.
    /// </summary>
    public static bool Install(ILogSink log, string? folder = null)
    {
        var handlerFolder = folder is null;
        folder ??= ApplicationsFolder();
        try
        {
            var (path, written) = Write(folder, CurrentCommand());
            if (!written)
                return true;
            log.Write(LogLevel.Info, $"Wrote {path}: mortivale:// links now open the game.");
            if (handlerFolder)
                SetDefault(log);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"The link handler cannot be written into {folder}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// <see cref="Install"/>, unless the entry there runs another install of the game that is still there; returns
    /// whether the entry now runs this program. Called by the game window, which must not take the links from the
    /// install the player set up.
    /// </summary>
    public static bool InstallUnlessTaken(ILogSink log, string? folder = null)
    {
        var path = Path.Combine(folder ?? ApplicationsFolder(), FileName);
        string? there;
        try
        {
            there = File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"The link handler {path} is unreadable ({ex.Message}); it is left as it is.");
            return false;
        }
        if (there is not null && CommandOf(there) is { } theirs && !theirs.SequenceEqual(CurrentCommand()) && IsPresent(theirs))
        {
            log.Write(LogLevel.Info, $"{path} hands mortivale:// links to the game at {theirs[^1]}; left as it is "
                + "('mortival install-desktop' hands them to this one instead).");
            return false;
        }
        return Install(log, folder);
    }

    /// <summary>The program an entry's Exec line runs (its words before the link's), or null without a readable one.</summary>
    internal static IReadOnlyList<string>? CommandOf(string content)
    {
        var exec = content.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        if (exec is null || SplitExec(UnescapeValue(exec["Exec=".Length..])) is not { } words)
            return null;
        return words.TakeWhile(w => w != "--deeplink" && !(w.Length == 2 && w[0] == '%' && w[1] != '%'))
            .Select(w => w.Replace("%%", "%")).ToList();
    }

    // The program and, for "dotnet" and its assembly, the assembly too: a bare name is looked for on PATH.
    private static bool IsPresent(IReadOnlyList<string> command)
    {
        if (command.Count == 0)
            return false;
        var program = command[0];
        var found = Path.IsPathRooted(program)
            ? File.Exists(program)
            : !program.Contains('/') && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, program)));
        return found && command.Skip(1).Where(Path.IsPathRooted).All(File.Exists);
    }

    private static void SetDefault(ILogSink log)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-mime") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "default", FileName, SchemeType })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process != null && process.WaitForExit(5000) && process.ExitCode != 0)
                log.Write(LogLevel.Warning, $"xdg-mime could not make {FileName} the handler of {SchemeType}: {process.StandardError.ReadToEnd().Trim()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            log.Write(LogLevel.Info, $"xdg-mime is not installed; the desktop picks the handler of {SchemeType} from the entry's MimeType.");
        }
    }

    // An Exec argument: quoted when it holds anything but plain characters; inside quotes ", `, $ and \ are
    // escaped with a backslash, and % is doubled everywhere.
    private static string QuoteArgument(string arg)
    {
        arg = arg.Replace("%", "%%");
        if (arg.Length > 0 && arg.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+=:,@%".Contains(c)))
            return arg;
        var quoted = new StringBuilder("\"");
        foreach (var c in arg)
        {
            if (c is '"' or '`' or '$' or '\\')
                quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    // The value of a string key: a backslash is written as two.
    private static string EscapeValue(string value) => value.Replace("\\", "\\\\");

    // A string key's escapes read back: \s, \n, \t, \r and \\.
    private static string UnescapeValue(string value)
    {
        var text = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length)
            {
                text.Append(value[i]);
                continue;
            }
            var c = value[++i];
            text.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        return text.ToString();
    }

    // Exec's words, split at spaces outside double quotes (inside them a backslash escapes ", `, $ and itself);
    // null when a quote is left open.
    private static List<string>? SplitExec(string exec)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false, quoted = false;
        for (var i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (c == ' ' && !quoted)
            {
                if (inWord)
                    words.Add(word.ToString());
                word.Clear();
                inWord = false;
                continue;
            }
            inWord = true;
            if (c == '"')
                quoted = !quoted;
            else if (quoted && c == '\\' && i + 1 < exec.Length && exec[i + 1] is '"' or '`' or '$' or '\\')
                word.Append(exec[++i]);
            else
                word.Append(c);
        }
        if (quoted)
            return null;
        if (inWord)
            words.Add(word.ToString());
        return words;
    }
}
