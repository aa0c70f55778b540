/*
 * Checks that the settings store keeps typed values across instances and copes with files it
 * cannot read. A round trip writes through one store, calls Save, and reads through a second one
 * on the same path or data folder, since unsaved values stay in memory. ListLog captures what a
 * store logs, so that the warning about a bad file can be checked.
 */
namespace Mortival.Engine.Tests.Platform;

public class SettingsStoreTests
{
    /// <summary>
    /// A new directory per call keeps the tests apart and lets the first one count the files left
    /// in it. The settings file itself is not created here.
    /// </summary>
    private static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("mortival-settings").FullName, "settings.json");

    [Fact]
    public void Saved_settings_are_read_by_a_new_store_and_each_key_keeps_its_kind()
    {
        var path = TempFile();
        var first = new SettingsStore(path);
        first.SetInt("JoystickControl", 1);
        first.SetFloat("MusicVolume", 0.5f);
        // Quotes and non-ASCII letters must survive being written to the file and read back.
        first.SetString("NET_NICKNAME", "zed \"the\" ünïcode");
        first.SetInt("dropped", 3);
        first.DeleteKey("dropped");
        first.Save();
        first.SetInt("unsaved", 9);

        var second = new SettingsStore(path);
        Assert.Equal(1, second.GetInt("JoystickControl"));
        Assert.Equal(0.5f, second.GetFloat("MusicVolume"));
        Assert.Equal("zed \"the\" ünïcode", second.GetString("NET_NICKNAME"));
        Assert.False(second.HasKey("dropped"));
        Assert.False(second.HasKey("unsaved"));
        Assert.Equal(7, second.GetInt("MusicVolume", 7)); // a float read as an int gives the default
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left behind
    }

    /// <summary>
    /// Broken syntax, a wrong root type, a wrong value type, a wrong section type and an empty file
    /// must end alike: no exception from the constructor, no key "a", and a warning that names the
    /// path.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"a\": \"text\" } }")]
    [InlineData("{ \"ints\": 5 }")]
    [InlineData("")]
    public void A_corrupt_file_starts_empty_with_a_warning_and_the_next_save_repairs_it(string content)
    {
        var path = TempFile();
        File.WriteAllText(path, content);
        var log = new ListLog();
        var store = new SettingsStore(path, log);
        Assert.False(store.HasKey("a"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));

        store.SetInt("a", 2);
        store.Save();
        // Read through a new store, so the value can only come from the rewritten file.
        Assert.Equal(2, new SettingsStore(path).GetInt("a"));
    }

    [Fact]
    public void The_context_store_persists_across_hosts_that_share_a_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("mortival-data").FullName;
        var a = new HeadlessHost(dataPath: folder);
        a.Run(() =>
        {
            a.Context.Settings.SetFloat("SoundVolume", 0.25f);
            a.Context.Settings.Save();
        });
        var b = new HeadlessHost(dataPath: folder);
        // The default of 1 differs from the saved 0.25, so a value that was not loaded would show.
        Assert.Equal(0.25f, b.Run(() => b.Context.Settings.GetFloat("SoundVolume", 1f)));
    }

    private sealed class ListLog : ILogSink
    {
        public List<(LogLevel Level, string Message)> Lines { get; } = new();

        public void Write(LogLevel level, string message) => Lines.Add((level, message));
    }
}
