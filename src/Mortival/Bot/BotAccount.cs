using System.Security.Cryptography;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Bot;

/// <summary>
/// The account of the all-in-one game's bot, kept in the data folder across starts: each running <c>mortival</c>
/// of the folder holds one slot (a locked file, so two of them never play as one account), and the slot's account
/// name and password live in a <see cref="ProtectedCredentialStore"/> of its own, encrypted as the player's are.
/// Made on a worker thread; the slot stays held until <see cref="Dispose"/>.
/// </summary>
internal sealed class BotAccount : IDisposable
{
    public const string FolderName = "bots";
    private const string NameKey = "bot.name";
    private const string PasswordKey = "bot.password";
    // More windows than this on one folder play their bots as fresh accounts rather than wait.
    private const int Slots = 8;

    private readonly FileStream? _lock;

    private BotAccount(FileStream? held, string prefix, string password)
    {
        _lock = held;
        NamePrefix = prefix;
        Password = password;
    }

    /// <summary>The start of the account's name (the bot plays as "PREFIX-0").</summary>
    public string NamePrefix { get; }

    public string Password { get; }

    /// <summary>The first free slot's account, made and stored on its first use.</summary>
    public static BotAccount Claim(string dataPath, ILogSink log)
    {
        for (var slot = 0; slot < Slots; slot++)
        {
            var folder = Path.Combine(dataPath, FolderName, slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            FileStream held;
            try
            {
                held = new FileStream(Path.Combine(folder, "slot.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                continue; // another mortival of this folder plays this slot's account
            }
            var store = new ProtectedCredentialStore(folder, log, SecretStores.ForThisDevice(folder));
            if (store.Get(NameKey) is { Length: > 0 } name && store.Get(PasswordKey) is { Length: > 0 } password)
                return new BotAccount(held, name, password);
            var made = Fresh(held);
            store.Set(NameKey, made.NamePrefix);
            store.Set(PasswordKey, made.Password);
            store.Save();
            return made;
        }
        return Fresh(null);
    }

    private static BotAccount Fresh(FileStream? held) =>
        new(held, "bot" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3)), Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));

    public void Dispose() => _lock?.Dispose();
}
