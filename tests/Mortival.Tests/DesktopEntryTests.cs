/*
 * Checks when the desktop entry for links is written and which program it then names, with all
 * paths kept inside a temporary folder. The constructor creates a "live" install, while "gone" is
 * never created, so an existing entry can point at a present or a missing program. Each test then
 * lets a child "install-desktop" process or the in-process first-run step act on the entry, and
 * reads the file back.
 */
using Mortival.Cli.Commands;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>
/// Who writes the link handler's entry in a temporary XDG data folder: <c>mortival install-desktop</c> always, the
/// game window's first run only where there is none or the one there runs a program that is gone.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mortival-desktop-entry-tests-").FullName;
    private readonly RecordingLogSink _log = new();

    public DesktopEntryTests()
    {
        // The tests write Entry directly, so its folder must exist beforehand. This creates the
        // "xdg" parent as well.
        Directory.CreateDirectory(Applications);
        Directory.CreateDirectory(Path.Combine(_root, "live"));
        // Empty files are enough, since these installs are never run and only need to be present.
        File.WriteAllText(Path.Combine(_root, "live", "mortival"), "");
        File.WriteAllText(Path.Combine(_root, "live", "mortival.dll"), "");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string XdgData => Path.Combine(_root, "xdg");

    private string Applications => Path.Combine(XdgData, "applications");

    private string Entry => Path.Combine(Applications, DesktopEntry.FileName);

    /// <summary>
    /// Reading this creates the folder when it is missing and otherwise just returns the same path.
    /// </summary>
    private string Data => Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;

    [Theory]
    [InlineData(null, false, true)]
    [InlineData("{gone}/mortival", false, true)]
    [InlineData("dotnet {gone}/mortival.dll", false, true)]
    [InlineData("dotnet {live}/mortival.dll", false, false)]
    [InlineData("{live}/mortival", false, false)]
    [InlineData(null, true, true)]
    [InlineData("{live}/mortival", true, true)]
    public async Task The_entry_is_written_by_install_desktop_or_where_no_other_install_still_holds_it(
        string? existing, bool byInstallDesktop, bool written)
    {
        string? before = null;
        if (existing is not null)
        {
            // For example, "dotnet {live}/mortival.dll" becomes two arguments, "dotnet" and the
            // dll's full path under the temporary folder.
            var command = existing.Replace("{gone}", Path.Combine(_root, "gone")).Replace("{live}", Path.Combine(_root, "live")).Split(' ');
            before = DesktopEntry.Content(command);
            File.WriteAllText(Entry, before);
        }

        string program;
        if (byInstallDesktop)
        {
            // The default handler goes into the temporary configuration folder too.
            var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = XdgData, ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config") };
            // A child process can only be steered by its environment, whereas the first-run call
            // below takes the folder as an argument.
            await using var run = MortivalProcess.Start(Data, environment, "install-desktop");
            Assert.Equal(0, await run.WaitForExitAsync());
            program = MortivalProcess.MortivalDll;
        }
        else
        {
            GameWindow.InstallDesktopEntryOnFirstRun(Data, _log, Applications);
            // The last element is the program itself, after any launcher such as dotnet. In this
            // branch that is the test process's own command, not MortivalDll.
            program = DesktopEntry.CurrentCommand()[^1];
            // A run that left another install's entry alone looks again next time.
            Assert.Equal(written, File.Exists(Path.Combine(Data, GameWindow.FirstRunMark)));
        }

        // The rows without an existing entry all expect a write, so "before" is never null where
        // the two texts are compared.
        var after = File.ReadAllText(Entry);
        if (written)
            Assert.EndsWith($" {program} --deeplink %u", Assert.Single(after.Split('\n'), l => l.StartsWith("Exec=", StringComparison.Ordinal)));
        else
            Assert.Equal(before, after);
    }

    [Fact]
    public void A_first_run_that_left_another_install_its_entry_takes_the_links_once_that_install_is_gone()
    {
        var other = Path.Combine(_root, "live", "mortival");
        File.WriteAllText(Entry, DesktopEntry.Content([other]));
        GameWindow.InstallDesktopEntryOnFirstRun(Data, _log, Applications);
        Assert.Contains($"hands mortivale:// links to the game at {other}", _log.All);

        // Only the program disappears. The entry still names it, and the first call left no mark,
        // so the second call examines the entry again and replaces it.
        File.Delete(other);
        GameWindow.InstallDesktopEntryOnFirstRun(Data, _log, Applications);
        Assert.Equal(DesktopEntry.Content(DesktopEntry.CurrentCommand()), File.ReadAllText(Entry));
        Assert.True(File.Exists(Path.Combine(Data, GameWindow.FirstRunMark)));
    }
}
