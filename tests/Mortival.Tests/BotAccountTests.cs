using Mortival.Cli.Bot;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>The all-in-one's bot keeps one account per running window in the data folder, across starts, its
/// password encrypted as the player's.</summary>
public sealed class BotAccountTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-bot-account-tests-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_later_start_plays_the_same_account_and_a_second_window_at_once_another()
    {
        var log = new RecordingLogSink();
        string name, password;
        using (var first = BotAccount.Claim(_data, log))
        {
            (name, password) = (first.NamePrefix, first.Password);
            using var second = BotAccount.Claim(_data, log);
            Assert.NotEqual(name, second.NamePrefix);
        }

        using (var again = BotAccount.Claim(_data, log))
            Assert.Equal((name, password), (again.NamePrefix, again.Password));

        // Nowhere in the folder in the clear.
        foreach (var file in Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(password, File.ReadAllText(file), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(log.Messages, m => m.Contains(password, StringComparison.Ordinal));
    }
}
