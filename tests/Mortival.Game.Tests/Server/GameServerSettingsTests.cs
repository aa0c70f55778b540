/*
 * Loads the server settings from a temporary data folder, made anew for each test, and checks the
 * resulting addresses together with what was logged. Load combines the folder's file with the
 * given arguments; the last test goes through a headless client instead.
 */
using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Server;

/// <summary>Where the deployment's servers come from: defaults, the data folder's file, the command line.</summary>
public sealed class GameServerSettingsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-settings-").FullName;
    private readonly RecordingLogSink _log = new();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private GameServerSettings Load(params string[] args) => GameServerSettings.Load(_data, args, _log);

    private void WriteFile(string json) => File.WriteAllText(Path.Combine(_data, GameServerSettings.FileName), json);

    [Fact]
    public void Without_file_or_arguments_the_embedded_local_server_is_used()
    {
        var s = Load();
        Assert.Equal(("http://127.0.0.1:5080/api/", "http://127.0.0.1:1341/api/v1/device/update"), (s.BaseUrl, s.RegistryUpdateUrl));
        Assert.Null(s.BaseUrlError);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Precedence holds value by value: the arguments name no web address, so the one from the file
    /// stays in force beside the two they replace.
    /// </summary>
    [Fact]
    public void The_command_line_wins_over_the_file_which_wins_over_the_defaults()
    {
        WriteFile("""{"baseUrl":"https://game.example.com/api","webUrl":"https://tokens.example.com/","registryHost":"registry.example.com"}""");
        var fromFile = Load();
        // Addresses are completed on reading: the base address gains its final slash, and a bare
        // registry host gains port 1341 and the update path.
        Assert.Equal(("https://game.example.com/api/", "https://tokens.example.com/", "http://registry.example.com:1341/api/v1/device/update"),
            (fromFile.BaseUrl, fromFile.WebUrl, fromFile.RegistryUpdateUrl));

        // Covers both argument forms, a separate value and one after an equals sign. A port given
        // with the host replaces 1341.
        var fromArgs = Load("play", "--server", "https://other.example.com/v2/", "--registry=10.0.0.7:9000");
        Assert.Equal(("https://other.example.com/v2/", "https://tokens.example.com/", "http://10.0.0.7:9000/api/v1/device/update"),
            (fromArgs.BaseUrl, fromArgs.WebUrl, fromArgs.RegistryUpdateUrl));
    }

    /// <summary>
    /// One text is no JSON at all, the other is valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    public void An_unreadable_file_falls_back_to_the_defaults_with_a_warning(string content)
    {
        WriteFile(content);
        Assert.Equal(GameServerSettings.DefaultBaseUrl, Load().BaseUrl);
        Assert.Equal(LogLevel.Warning, Assert.Single(_log.Lines).Level);
    }

    [Fact]
    public void A_refused_server_address_is_logged_as_an_error_when_the_settings_are_read()
    {
        // Loading still returns settings; the refusal is carried in BaseUrlError, and the same
        // text is logged once.
        var s = Load("--server", "http://game.example.com/api/");
        Assert.NotNull(s.BaseUrlError);
        Assert.Equal((LogLevel.Error, s.BaseUrlError), Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_client_reads_its_own_data_folder_unless_its_host_installs_settings()
    {
        WriteFile("""{"baseUrl":"https://from-file.example.com/"}""");
        var host = new HeadlessHost(dataPath: _data);
        Assert.Equal("https://from-file.example.com/", host.Run(() => ZEPHandler.BASE_URL));
        // This host is given settings before it first asks for an address. Both hosts live in one
        // process, so the settings must belong to the context and not to a static shared by all.
        var other = new HeadlessHost();
        GameServerSettings.Install(other.Context, new GameServerSettings("https://installed.example.com/api/"));
        Assert.Equal("https://installed.example.com/api/user/me", other.Run(() => ZEPHandler.GetAddressWithAPI(API.GetUserInfo)));
    }
}
