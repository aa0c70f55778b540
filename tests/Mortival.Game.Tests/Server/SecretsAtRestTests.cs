/*
 * Checks the file modes of the data folder and where the key of the stored credentials ends up.
 * The tests build a ProtectedCredentialStore over a temporary folder with no secret store, with a
 * live one or with one that cannot be reached, save a password, and then look at the files, the
 * log and the keyring. Each ends by opening a new store over the same folder, which shows that the
 * password can be read back from what was kept and not from memory, except for the file mode test,
 * which writes through a headless host and compares modes.
 */
using System.Text;
using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Server;

/// <summary>
/// What the game keeps on the device: the data folder and every file in it for this user only, and the key of the
/// credentials in the OS secret store (a real Secret Service on a private session bus) rather than beside them.
/// </summary>
public sealed class SecretsAtRestTests : IDisposable
{
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit to be entered, so this is 0700 where a file has 0600.
    /// </summary>
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;
    /// <summary>
    /// Mode 0755: group and others may list and enter the folder.
    /// </summary>
    private const UnixFileMode Open = UserOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private readonly string _root = Directory.CreateTempSubdirectory("mortival-secrets-tests-").FullName;
    /// <summary>
    /// Shared by the stores of one test; xUnit creates a new instance of the class for each test,
    /// so the log and the folder start out empty.
    /// </summary>
    private readonly RecordingLogSink _log = new();

    private string Data => Path.Combine(_root, "data");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_data_folder_and_every_file_the_game_writes_there_are_readable_by_the_user_only(bool leftOpenByAnOlderVersion)
    {
        // Unix file modes do not exist on Windows, where setting one throws, so the test passes
        // there without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        if (leftOpenByAnOlderVersion)
        {
            // Sets up a folder and a file that others can read, which the run below must tighten.
            // The file's mode is set explicitly because the mode of a newly written file depends
            // on the umask.
            Directory.CreateDirectory(Data, Open);
            File.WriteAllText(Path.Combine(Data, "device_id"), "old-device");
            File.SetUnixFileMode(Path.Combine(Data, "device_id"), UserOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        // The calls run inside the host because the current settings and stores are looked up
        // through its context, which points at the data folder.
        new HeadlessHost(log: _log, dataPath: Data).Run(() =>
        {
            EngineContext.Current.Settings.SetString("username", "ann");
            EngineContext.Current.Settings.Save();
            ProtectedCredentialStore.Current.Set("password", "pw-1");
            ProtectedCredentialStore.Current.Save();
            ZEPStorage.Instance.Save();
            DeviceIdentity.Get();
        });

        Assert.Equal(UserOnlyFolder, File.GetUnixFileMode(Data));
        var files = Directory.GetFiles(Data).Select(Path.GetFileName).Order().ToArray();
        Assert.Contains("settings.json", files);
        Assert.Contains(ProtectedCredentialStore.FileName, files);
        Assert.Contains(ZEPStorage.FileName.TrimStart('/'), files);
        // The loop covers whatever else was written besides the three names above. The file name
        // is part of the compared pair so that a failure tells which file is too open.
        foreach (var f in files)
            Assert.Equal((f, UserOnlyFile), (f, File.GetUnixFileMode(Path.Combine(Data, f!))));
    }

    [Fact]
    public void Without_a_secret_store_the_key_lies_beside_the_file_and_the_log_says_the_mode_alone_protects_them()
    {
        var store = new ProtectedCredentialStore(Data, _log);
        store.Set("password", "pw-Lonely-1");
        store.Save();

        Assert.True(File.Exists(store.KeyPath));
        Assert.Contains("protected by their file mode (this user only) alone", _log.All);
        // A second store holds nothing in memory, so the password must come from the file and the
        // key beside it.
        Assert.Equal("pw-Lonely-1", new ProtectedCredentialStore(Data, _log).Get("password"));
    }

    [SecretServiceFact]
    public void With_the_Secret_Service_the_key_is_kept_there_and_not_beside_the_file()
    {
        using var session = SecretServiceSession.Start();
        // The first connection is closed before the checks, so the later store has to fetch the
        // key over its own.
        using (var keyring = new SecretServiceStore(session.Address))
        {
            var store = new ProtectedCredentialStore(Data, _log, keyring);
            store.Set("password", "pw-Keyring-1");
            store.Save();
            // The key is filed under the store's KeyId and is 32 bytes long.
            Assert.Equal(32, keyring.Read(store.KeyId)!.Length);
        }

        // The credentials file must be the only one in the folder; a key file beside it would fail
        // this.
        Assert.Equal([ProtectedCredentialStore.FileName], Directory.GetFiles(Data).Select(Path.GetFileName));
        // Latin-1 maps each byte to one character, so the binary file can be searched for the
        // ASCII password without decoding losses.
        Assert.DoesNotContain("pw-Keyring-1", Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(Data, ProtectedCredentialStore.FileName))));
        Assert.DoesNotContain("file mode", _log.All);
        // A later start (its own connection) opens the file with the key from the keyring.
        using var later = new SecretServiceStore(session.Address);
        Assert.Equal("pw-Keyring-1", new ProtectedCredentialStore(Data, _log, later).Get("password"));
    }

    [SecretServiceFact]
    public void The_key_file_of_an_older_version_moves_into_the_Secret_Service_and_the_player_stays_signed_in()
    {
        // A store without a keyring leaves a key file behind, which is the state to migrate from.
        var old = new ProtectedCredentialStore(Data, _log);
        old.Set("password", "pw-Older-1");
        old.Save();
        Assert.True(File.Exists(old.KeyPath));

        using var session = SecretServiceSession.Start();
        // Opening the store and reading from it is enough to move the key; no Save is needed.
        using (var keyring = new SecretServiceStore(session.Address))
            Assert.Equal("pw-Older-1", new ProtectedCredentialStore(Data, _log, keyring).Get("password"));

        Assert.False(File.Exists(old.KeyPath));
        Assert.Contains("was moved into the Secret Service", _log.All);
        using var later = new SecretServiceStore(session.Address);
        // With the key file gone, this read succeeds only if the keyring holds the same key the
        // file was encrypted with.
        Assert.Equal("pw-Older-1", new ProtectedCredentialStore(Data, _log, later).Get("password"));
    }

    [Fact]
    public void A_Secret_Service_that_does_not_answer_leaves_the_key_in_the_file_and_says_so()
    {
        // Nothing listens at this path inside the test's own folder, so the connection cannot
        // succeed.
        using var nothing = new SecretServiceStore($"unix:path={Path.Combine(_root, "no-bus")}");
        var store = new ProtectedCredentialStore(Data, _log, nothing);
        store.Set("password", "pw-Fallback-1");
        store.Save();

        Assert.True(File.Exists(store.KeyPath));
        Assert.Contains("cannot be kept in the Secret Service", _log.All);
        Assert.Contains("protected by their file mode (this user only) alone", _log.All);
        // Opened without any keyring, so the key file alone must be enough.
        Assert.Equal("pw-Fallback-1", new ProtectedCredentialStore(Data, _log).Get("password"));
    }

    [SecretServiceFact]
    public void A_start_whose_Secret_Service_does_not_answer_leaves_the_stored_credentials_for_a_later_start()
    {
        using var session = SecretServiceSession.Start();
        using (var keyring = new SecretServiceStore(session.Address))
        {
            var store = new ProtectedCredentialStore(Data, _log, keyring);
            store.Set("password", "pw-Kept-1");
            store.Save();
        }
        // Kept for a byte-by-byte comparison, since any rewrite of the file under another key
        // would show up in it.
        var saved = File.ReadAllBytes(Path.Combine(Data, ProtectedCredentialStore.FileName));

        // The keyring does not answer at this start: nothing can be read, and a sign-in meanwhile stays in memory
        // rather than re-encrypting the file under a new key.
        using (var nothing = new SecretServiceStore($"unix:path={Path.Combine(_root, "no-bus")}"))
        {
            var store = new ProtectedCredentialStore(Data, _log, nothing);
            // An unreadable store answers null instead of throwing, so the start can go on without
            // credentials.
            Assert.Null(store.Get("password"));
            store.Set("password", "pw-Meanwhile-2");
            store.Save();
            Assert.Equal("pw-Meanwhile-2", store.Get("password"));
        }
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(Data, ProtectedCredentialStore.FileName)));
        // A new key file here would not open the existing credentials, so none may be created.
        Assert.False(File.Exists(Path.Combine(Data, ProtectedCredentialStore.KeyFileName)));
        Assert.Contains("Credentials not saved", _log.All);

        using var later = new SecretServiceStore(session.Address);
        // The first password returns, and the one set meanwhile is gone, because it was never
        // written.
        Assert.Equal("pw-Kept-1", new ProtectedCredentialStore(Data, _log, later).Get("password"));
    }
}
