using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The signed-in game-server account of this client for the whole run: read from the server's user record,
/// kept in the settings store (secrets in the protected credential storage) and encoded into the realtime
/// nickname. Static state of the current client; main thread only.
/// </summary>
public static class ZEPVelmorWalletUser
{
    private static readonly ContextLocal<string?> s_userName = new();
    private static readonly ContextLocal<string?> s_userPassword = new();
    private static readonly ContextLocal<string?> s_severPassword = new();
    private static readonly ContextLocal<string?> s_id = new();
    private static readonly ContextLocal<string?> s_privateKey = new();
    private static readonly ContextLocal<string?> s_address = new();
    private static readonly ContextLocal<float> s_balance = new();
    private static readonly ContextLocal<string?> s_bcEth = new();
    private static readonly ContextLocal<string?> s_bcVlm = new();

    private static readonly string[] s_secrets = [ZEPHandler._userPassword, ZEPHandler._password, ZEPHandler._privateKey];

    /// <summary>
    /// The longest user name kept, as the game server allows: a name is laid out on screen every frame, and one
    /// from the server's reply or from a room's nickname is cut to this length where it is read.
    /// </summary>
    public const int MaxUserNameLength = 32;

    /// <summary>The account's user name.</summary>
    public static string? m_userName { get => s_userName.Value; set => s_userName.Value = value; }

    /// <summary>The password typed at the last successful name-and-password login or sign-up. Never logged.</summary>
    public static string? m_userPassword { get => s_userPassword.Value; set => s_userPassword.Value = value; }

    /// <summary>The account's server-side password. Never logged.</summary>
    public static string? m_severPassword { get => s_severPassword.Value; set => s_severPassword.Value = value; }

    /// <summary>The game server's account id ("_id" of the user record).</summary>
    public static string? m_id { get => s_id.Value; set => s_id.Value = value; }

    /// <summary>The account's wallet private key. Never logged.</summary>
    public static string? m_privateKey { get => s_privateKey.Value; set => s_privateKey.Value = value; }

    /// <summary>The account's wallet address.</summary>
    public static string? m_address { get => s_address.Value; set => s_address.Value = value; }

    /// <summary>The in-game token balance ("deposit" of the user record).</summary>
    public static float m_balance { get => s_balance.Value; set => s_balance.Value = value; }

    /// <summary>The wallet's ether balance as the server sends it (not stored).</summary>
    public static string? m_bc_eth { get => s_bcEth.Value; set => s_bcEth.Value = value; }

    /// <summary>The wallet's token balance as the server sends it (not stored).</summary>
    public static string? m_bc_vlm { get => s_bcVlm.Value; set => s_bcVlm.Value = value; }

    /// <summary>
    /// Stores the record: plain values in the settings store first, then the secrets in the protected storage.
    /// A store that cannot be written is logged and the other is still written; the record stays in memory.
    /// </summary>
    public static void Save()
    {
        var settings = EngineContext.Current.Settings;
        settings.SetString(ZEPHandler._username, m_userName ?? "");
        settings.SetString(ZEPHandler._user_id, m_id ?? "");
        settings.SetString(ZEPHandler._address, m_address ?? "");
        settings.SetFloat(ZEPHandler._balance, m_balance);
        TryWrite("The account's name, id and balance", settings.Save);

        var secrets = ProtectedCredentialStore.Current;
        secrets.Set(ZEPHandler._userPassword, m_userPassword ?? "");
        secrets.Set(ZEPHandler._password, m_severPassword ?? "");
        secrets.Set(ZEPHandler._privateKey, m_privateKey ?? "");
        TryWrite("The account's passwords", secrets.Save);
    }

    /// <summary>
    /// Reads the record back; missing values read as empty (0 for the balance). A secret that an earlier version
    /// left in the plain settings store moves into the protected storage when that holds none under its name;
    /// either way the plain copy leaves the plain store.
    /// </summary>
    public static void Load()
    {
        var settings = EngineContext.Current.Settings;
        var secrets = ProtectedCredentialStore.Current;
        m_userName = settings.GetString(ZEPHandler._username, "");
        m_id = settings.GetString(ZEPHandler._user_id, "");
        m_address = settings.GetString(ZEPHandler._address, "");
        m_balance = settings.GetFloat(ZEPHandler._balance, 0f);

        bool leftover = false, moved = false;
        foreach (var name in s_secrets)
        {
            if (!settings.HasKey(name))
                continue;
            leftover = true;
            // The protected copy was written by this version and wins over a plain copy of any age.
            if (!string.IsNullOrEmpty(secrets.Get(name)))
                continue;
            secrets.Set(name, settings.GetString(name, ""));
            moved = true;
        }
        // Protected first: a failure in between leaves a secret in both places, never in neither.
        if (leftover && (!moved || TryWrite("The passwords moved to the protected storage", secrets.Save)))
        {
            foreach (var name in s_secrets)
                settings.DeleteKey(name);
            TryWrite("The settings without the moved passwords", settings.Save);
        }
        m_userPassword = secrets.Get(ZEPHandler._userPassword) ?? "";
        m_severPassword = secrets.Get(ZEPHandler._password) ?? "";
        m_privateKey = secrets.Get(ZEPHandler._privateKey) ?? "";
    }

    /// <summary>
    /// Parses a user-record reply into the fields (in memory only). With <paramref name="blockChainInfo"/> the
    /// chain balances "eth" and "vlm" are required too. False with <paramref name="outErr"/> on failure.
    /// </summary>
    public static bool GetUser(string jsonFromSever, out string outErr, bool blockChainInfo)
    {
        outErr = "";
        using var doc = ReplyEnvelope.Open(jsonFromSever, out var data, out var bad);
        if (doc == null || doc.RootElement.ValueKind == JsonValueKind.Null)
        {
            outErr = "Cannot get your information!";
            return false;
        }
        if (bad != null)
        {
            outErr = bad;
            return false;
        }
        // A balance below nothing or beyond the float range makes the whole reply a bad one: nothing is taken.
        if (!HasNoBadBalance(data, blockChainInfo))
        {
            outErr = ReplyEnvelope.NotFoundData;
            return false;
        }
        // Each member in turn; a missing one stores its default, names the member and ends the parse.
        if (!ReplyEnvelope.ReadMember(data, ZEPHandler._username, "", v => m_userName = CapUserName(v), ref outErr)
            || !ReplyEnvelope.ReadMember(data, ZEPHandler._id, "", v => m_id = v, ref outErr))
            return false;
        // A missing or unreadable deposit is no error: the balance is then 0.
        m_balance = ReplyEnvelope.TryGet(data, ZEPHandler._balance, out var deposit)
                    && ReplyEnvelope.TryGetBalance(deposit, out var balance)
            ? balance
            : 0f;
        if (!blockChainInfo)
            return true;
        return ReplyEnvelope.ReadMember(data, ZEPHandler._eth, "", v => m_bc_eth = v, ref outErr)
               && ReplyEnvelope.ReadMember(data, ZEPHandler._vlm, "", v => m_bc_vlm = v, ref outErr);
    }

    /// <summary>Whether the account has name, password, id and server password (asked by no flow yet).</summary>
    public static bool IsUserSignUp() =>
        !string.IsNullOrEmpty(m_userName) && !string.IsNullOrEmpty(m_userPassword) && !string.IsNullOrEmpty(m_id)
        && !string.IsNullOrEmpty(m_severPassword);

    /// <summary>The realtime nickname: user name, one underscore, account id.</summary>
    public static string GetNetUserName() => string.Format("{0}_{1}", m_userName, m_id);

    /// <summary>
    /// Decodes a nickname at its last underscore (user names may hold underscores, ids may not); the user name is
    /// cut to <see cref="MaxUserNameLength"/>.
    /// </summary>
    public static bool GetUserNameAndIDFronNetUser(string? netUserNickName, out string userName, out string userID)
    {
        userName = userID = "";
        var at = netUserNickName?.LastIndexOf('_') ?? -1;
        if (at <= 0)
            return false;
        userName = CapUserName(netUserNickName.AsSpan(0, at));
        userID = netUserNickName![(at + 1)..];
        return true;
    }

    /// <summary>The first <see cref="MaxUserNameLength"/> characters, never half of a surrogate pair.</summary>
    private static string CapUserName(ReadOnlySpan<char> name)
    {
        if (name.Length <= MaxUserNameLength)
            return name.ToString();
        var length = char.IsHighSurrogate(name[MaxUserNameLength - 1]) ? MaxUserNameLength - 1 : MaxUserNameLength;
        return name[..length].ToString();
    }

    // Whether the deposit (and, with the chain balances, "eth" and "vlm"), where present as numbers, are balances.
    private static bool HasNoBadBalance(JsonElement data, bool blockChainInfo)
    {
        string[] members = blockChainInfo ? [ZEPHandler._balance, ZEPHandler._eth, ZEPHandler._vlm] : [ZEPHandler._balance];
        foreach (var member in members)
        {
            // A JSON number that no double holds (1e400) is beyond the range too.
            if (ReplyEnvelope.TryGet(data, member, out var value)
                && (value.ValueKind == JsonValueKind.Number || ReplyEnvelope.TryGetNumber(value, out _))
                && !ReplyEnvelope.TryGetBalance(value, out _))
                return false;
        }
        return true;
    }

    // The message names what was not stored, never a value.
    private static bool TryWrite(string what, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} could not be written ({ex.Message}); this run keeps them in memory.");
            return false;
        }
    }
}
