using System.Security.Cryptography;
using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The device's protected storage for secrets (passwords, keys): named strings kept in "credentials.bin" in the
/// data folder, encrypted with AES-GCM under a random 256-bit key. The key lives in the OS secret store
/// (<see cref="ISecretStore"/>, an engine-context service the desktop game installs) so that the folder alone
/// opens nothing; where none runs it lies in "credentials.key" beside the file, and the log says that the file is
/// protected by its mode only. A key file an older version left is moved into the secret store once one runs.
/// The files are readable by the user only (mode 0600 on Unix; on Windows the data folder lies in the user's own
/// profile). A file that cannot be decrypted starts the store empty. A file whose key is out of reach because the
/// secret store did not answer is left as it is for a later start: this run keeps its values in memory only.
/// Values are never logged. Main thread only.
/// </summary>
public sealed class ProtectedCredentialStore
{
    public const string FileName = "credentials.bin";
    public const string KeyFileName = "credentials.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] s_magic = "MVC1"u8.ToArray();

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly ILogSink _log;
    private readonly ISecretStore? _keyStore;
    private byte[]? _key;
    private bool _toldModeOnly;
    // The file's key could not be read at the load because the secret store did not answer.
    private bool _locked;
    private bool _storeDidNotAnswer;

    public ProtectedCredentialStore(string folder, ILogSink? log = null, ISecretStore? keyStore = null)
    {
        FilePath = Path.Combine(folder, FileName);
        KeyPath = Path.Combine(folder, KeyFileName);
        KeyId = Path.GetFullPath(FilePath);
        _log = log ?? NullLogSink.Instance;
        _keyStore = keyStore;
        Load();
    }

    public string FilePath { get; }
    public string KeyPath { get; }

    /// <summary>The name of the key in the secret store: the credential file's full path, one key per data folder.</summary>
    public string KeyId { get; }

    /// <summary>The store of the current client, read from its data folder on first use.</summary>
    public static ProtectedCredentialStore Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var store = ctx.TryService<ProtectedCredentialStore>();
            if (store == null)
                ctx.SetService(store = new ProtectedCredentialStore(ctx.DataPath, ctx.LogSink, ctx.TryService<ISecretStore>()));
            return store;
        }
    }

    public string? Get(string name) => _values.GetValueOrDefault(name);

    public void Set(string name, string value) => _values[name] = value ?? throw new ArgumentNullException(nameof(value));

    public bool Remove(string name) => _values.Remove(name);

    /// <summary>Encrypts every value into the file (replaced whole), creating the key on first use. A file whose
    /// key was out of reach at the start is not touched (a new key would lose what it holds).</summary>
    public void Save()
    {
        if (_locked)
        {
            _log.Write(LogLevel.Warning, $"Credentials not saved to {FilePath}: the key of what it holds could not be read; this run keeps them in memory.");
            return;
        }
        var key = _key ??= ReadKey() ?? CreateKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
        var file = new byte[s_magic.Length + NonceSize + TagSize + plain.Length];
        s_magic.CopyTo(file, 0);
        var nonce = file.AsSpan(s_magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, file.AsSpan(s_magic.Length + NonceSize + TagSize),
                file.AsSpan(s_magic.Length + NonceSize, TagSize), s_magic);
        CryptographicOperations.ZeroMemory(plain);
        AtomicFile.WriteAllBytes(FilePath, file); // a new file each time, made readable by the user only
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            var file = File.ReadAllBytes(FilePath);
            if (file.Length < s_magic.Length + NonceSize + TagSize || !file.AsSpan(0, s_magic.Length).SequenceEqual(s_magic))
                throw new CryptographicException("not a credential file");
            _storeDidNotAnswer = false;
            var key = _key = ReadKey() ?? throw new CryptographicException(_storeDidNotAnswer
                ? "its key is in a secret store that did not answer"
                : "the key is missing or damaged");
            var plain = new byte[file.Length - s_magic.Length - NonceSize - TagSize];
            using (var aes = new AesGcm(key, TagSize))
                aes.Decrypt(file.AsSpan(s_magic.Length, NonceSize), file.AsSpan(s_magic.Length + NonceSize + TagSize),
                    file.AsSpan(s_magic.Length + NonceSize, TagSize), plain, s_magic);
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain)
                         ?? throw new JsonException("no values");
            CryptographicOperations.ZeroMemory(plain);
            foreach (var (k, v) in values)
                if (v != null)
                    _values[k] = v;
        }
        catch (Exception ex) when (ex is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _locked = _storeDidNotAnswer;
            _log.Write(LogLevel.Warning, _locked
                ? $"Stored credentials in {FilePath} cannot be read yet ({ex.Message}); the file is kept as it is for a later start."
                : $"Stored credentials in {FilePath} cannot be read ({ex.Message}); they are forgotten.");
        }
    }

    // The key of the file: from the secret store, or from a key file (which a running secret store then takes
    // over, the file deleted); null when there is none yet.
    private byte[]? ReadKey()
    {
        var fileKey = ReadKeyFile();
        if (_keyStore == null)
        {
            if (fileKey != null)
                TellModeOnly();
            return fileKey;
        }
        try
        {
            if (fileKey == null)
                return _keyStore.Read(KeyId) is { Length: KeySize } key ? key : null;
            // Written last by this version where the store did not answer, or by an older one: the store takes it.
            _keyStore.Write(KeyId, Label, fileKey);
            File.Delete(KeyPath);
            _log.Write(LogLevel.Info, $"The key of {FilePath} was moved into {_keyStore.Name}.");
            return fileKey;
        }
        catch (SecretStoreException ex)
        {
            _log.Write(LogLevel.Warning, $"The key of {FilePath} cannot be read from {_keyStore.Name}: {ex.Message}");
            _storeDidNotAnswer = fileKey == null;
            return fileKey;
        }
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        if (_keyStore != null)
        {
            try
            {
                _keyStore.Write(KeyId, Label, key);
                return key;
            }
            catch (SecretStoreException ex)
            {
                _log.Write(LogLevel.Warning, $"The key of {FilePath} cannot be kept in {_keyStore.Name}: {ex.Message}");
            }
        }
        TellModeOnly();
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = DataFolder.UserOnlyFile;
        using (var fs = new FileStream(KeyPath, options))
        {
            fs.Write(key);
            fs.Flush(flushToDisk: true);
        }
        UserOnly(KeyPath);
        return key;
    }

    private byte[]? ReadKeyFile()
    {
        if (!File.Exists(KeyPath))
            return null;
        var key = File.ReadAllBytes(KeyPath);
        if (key.Length != KeySize)
            return null;
        UserOnly(KeyPath);
        return key;
    }

    private string Label => $"Mortival credentials key ({KeyId})";

    private void TellModeOnly()
    {
        if (_toldModeOnly)
            return;
        _toldModeOnly = true;
        _log.Write(LogLevel.Info, $"No secret store is in use: the key of {FilePath} lies beside it in {KeyFileName}, "
                                  + "and both are protected by their file mode (this user only) alone.");
    }

    // The create mode applies only to new files; an existing file is tightened as well.
    private static void UserOnly(string path)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, DataFolder.UserOnlyFile);
    }

    public override string ToString() => $"ProtectedCredentialStore({_values.Count} names, {FilePath})";
}
