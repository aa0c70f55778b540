using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The game's link to the game server and the device registry. Every entry is called on the main thread, starts
/// a routine and returns at once; the request runs on the HTTP client's threads, the routine polls it once per
/// frame and reports it inside a frame through <see cref="m_handleResultListener"/>. One instance per client,
/// kept across scene loads.
/// </summary>
public sealed class ZEPHandler : QXSingleton<ZEPHandler>
{
    public const string _username = "username";
    public const string _password = "password";
    public const string _userPassword = "userpassword";
    public const string _user_id = "user_id";
    public const string _id = "_id";
    public const string _amount = "amount";
    public const string _rawData = "rawData";
    public const string _gameTypeId = "gameTypeId";
    public const string _roomId = "roomId";
    public const string _player1 = "player1";
    public const string _player2 = "player2";
    public const string _accessToken = "accessToken";
    public const string _gameId = "gameId";
    public const string _winner = "winner";
    public const string _privateKey = "privateKey";
    public const string _address = "address";
    public const string _balance = "deposit";
    public const string _status = "status";
    public const string _eth = "eth";
    public const string _vlm = "vlm";
    public const string _null = "null";
    public const string _faucetWait = "faucetWait";
    public const string _deviceID = "device_id";
    public const string _appID = "app_id";
    public const string _xHeaderToken = "x-access-token";

    /// <summary>The link the wallet app calls back into the game with; the registry keeps it as the app id.</summary>
    public const string AppCallbackLink = "mortivale://mortivale";

    private const string FormContentType = "application/x-www-form-urlencoded";
    private const string JsonContentType = "application/json";

    /// <summary>Path of each operation, indexed by its <see cref="API"/> value.</summary>
    public static IReadOnlyList<string> l_apiName { get; } = Array.AsReadOnly(new[]
    {
        "signup", "login/callback-server", "create-wallet", "faucet", "withdraw", "deposit", "gametypes", "playgame",
        "endgame", "get-balance/", "get-history/", "get-gameinfo/", "user/me", "/api/v1/device/:deviceid", "login",
        "joingame",
    });

    private readonly CancellationTokenSource _stopped = new();

    /// <summary>The one receiver of all replies; null drops them.</summary>
    public HandleResultListener? m_handleResultListener;

    /// <summary>When set, the next reply of a user-record request also refreshes the account record.</summary>
    public bool m_autoUpdate;

    /// <summary>Prefix of every game-server address (a setting of the deployment; ends with "/").</summary>
    public static string BASE_URL => GameServerSettings.Current.BaseUrl;

    /// <summary>The token platform's page for signing up.</summary>
    public static string SIGNUP_URL => GameServerSettings.Current.WebUrl;

    /// <summary>The token platform's page for obtaining tokens (the same page as <see cref="SIGNUP_URL"/>).</summary>
    public static string VLM_URL => GameServerSettings.Current.WebUrl;

    public static string GetAPIName(API api) => l_apiName[(int)api];

    public static string GetAddressWithAPI(API api) => BASE_URL + GetAPIName(api);

    public void UserSignUp(string userName, string password) =>
        Post(API.Signup, [(_username, userName), (_password, password)]);

    public void UserLogin(string userName, string password) =>
        Post(API.Login, [(_username, userName), (_password, password)]);

    public void LoginByToken(string accessToken) =>
        Post(API.Login, [(_accessToken, accessToken)]);

    /// <summary>Registers this device's id with the device registry (before the browser login).</summary>
    public void UserUpdateDevice() => StartRoutine(UpdateDevice());

    public void UserFaucet(string userID) =>
        Post(API.Faucet, [(_user_id, userID)]);

    public void UserWithdraw(string userID, float amount) =>
        Post(API.Withdraw, [(_user_id, userID), (_amount, AmountText(amount))]);

    public void UserDeposit(string userID, float amount, string rawData) =>
        Post(API.Deposit, [(_user_id, userID), (_amount, AmountText(amount)), (_rawData, rawData)]);

    public void GetGametype() => Get(API.Gametypes, "");

    /// <summary>Registers a match. The room id is not sent: the server does not take it.</summary>
    public void UserPlaygame(string gameTypeId, string roomId, string player1, string player2, float amount) =>
        Post(API.Playgame, [(_gameTypeId, gameTypeId), (_player1, player1), (_player2, player2), (_amount, AmountText(amount))],
            FormContentType);

    /// <summary>Accepts, as the invited second player, the match the other player registered for the stake this
    /// player was shown (<paramref name="amount"/>): this account's stake goes into escrow, and the server refuses
    /// a match staked otherwise. Sent with this account's own token.</summary>
    public void UserJoinGame(string gameID, float amount) =>
        Post(API.Joingame, [(_gameId, gameID), (_amount, AmountText(amount))], FormContentType);

    /// <summary>Settles a match; winner is a user id or "null" for a draw.</summary>
    public void UserEndGame(string gameID, string winner) =>
        Post(API.Endgame, [(_gameId, gameID), (_winner, winner)], FormContentType);

    public void UserGetBalance(string userID) =>
        Get(API.GetBalance, PathArgument(userID), JsonContentType);

    public void UserGetHistory(string userID) =>
        Get(API.GetHistory, PathArgument(userID));

    public void UserGetMatchInfo(string matchID) =>
        Get(API.GetGameInfo, PathArgument(matchID));

    /// <summary>Reads a user record; the id follows "user/me" with no separator, as the server routes it.</summary>
    public void GetUserInfo(string userID) =>
        Get(API.GetUserInfo, PathArgument(userID), userRecord: UserRecord.WithChain);

    /// <summary>Reads the signed-in account's own record (by its access token).</summary>
    public void GetUserProfile() =>
        Get(API.GetUserInfo, "", JsonContentType, UserRecord.WithoutChain);

    /// <summary>Sends nothing: the web login page opens in the web view instead.</summary>
    public void LoginByWebview() => StartRoutine(WaitOneFrame());

    /// <summary>Refreshes the signed-in account from the server, if there is one (when a match scene starts).</summary>
    public void UpdateUserInfo()
    {
        if (string.IsNullOrEmpty(ZEPVelmorWalletUser.m_userName))
            return;
        m_autoUpdate = true;
        GetUserProfile();
    }

    /// <summary>How often, and how many times, a reported match is looked at until the server has closed it.</summary>
    public const float SettlementLookEvery = 2f;
    public const int SettlementLooks = 30;

    /// <summary>
    /// Reads the signed-in account's balance into the account record, so that the menu shows the server's after a
    /// stake, a payout or a grant. The reply goes to no listener: it never takes the slot a screen holds.
    /// </summary>
    public void RefreshBalance()
    {
        var id = ZEPVelmorWalletUser.m_id;
        if (string.IsNullOrEmpty(id))
            return;
        StartRoutine(Exchange(API.GetBalance, () => Request(HttpMethod.Get, API.GetBalance, PathArgument(id)), true,
            own: (success, body) => KeepBalance(id, success, body)));
    }

    /// <summary>
    /// After this client reported <paramref name="matchID"/>: the payout (or refund) comes when the server closes
    /// the match, which may wait for the opponent's report. The match is looked at every
    /// <see cref="SettlementLookEvery"/> s, at most <see cref="SettlementLooks"/> times, and the balance read once it
    /// is closed. Survives scene loads with this handler; no listener is involved.
    /// </summary>
    public void FollowSettlement(string matchID)
    {
        if (string.IsNullOrEmpty(matchID))
            return;
        StartRoutine(LookUntilClosed(matchID));
    }

    private IEnumerator LookUntilClosed(string matchID)
    {
        for (var look = 0; look < SettlementLooks; look++)
        {
            bool? closed = null;
            yield return Exchange(API.GetGameInfo, () => Request(HttpMethod.Get, API.GetGameInfo, PathArgument(matchID)), true,
                own: (success, body) => closed = success && ZEPMatchInfo.GetMatchInfo(body, out var record, out _) && record.IsClosed);
            if (closed == true)
            {
                RefreshBalance();
                yield break;
            }
            yield return Wait.Seconds(SettlementLookEvery);
        }
        Log.Info($"[ZEPHandler] match {matchID} still open after {SettlementLooks} looks; the balance is read at the next menu");
    }

    private static void KeepBalance(string id, bool success, string body)
    {
        var balance = success ? GetBalanceFloat(body, out _) : -1f;
        // A reply for an account signed out meanwhile changes nothing.
        if (balance >= 0 && ZEPVelmorWalletUser.m_id == id)
            ZEPVelmorWalletUser.m_balance = balance;
    }

    /// <summary>Opens the token platform's page in the browser.</summary>
    public void GotoVLMPage() => Context.Platform.OpenUrl(VLM_URL);

    /// <summary>
    /// Hands a reply to the listener set at this moment, if any; every request reports through here. A listener
    /// that throws is logged: the reply's own bookkeeping goes on and nothing reaches the caller.
    /// </summary>
    public void HandleResult(API apiMode, bool success, string jsonResult)
    {
        try
        {
            m_handleResultListener?.Invoke(apiMode, success, jsonResult);
        }
        catch (Exception ex)
        {
            Log.Error($"[ZEPHandler] the listener of the {apiMode} reply failed: {ex}");
        }
    }

    /// <summary>The "data" balance of a good reply; -1 with err set otherwise (a negative or non-finite one too).</summary>
    public static float GetBalanceFloat(string jData, out string? err)
    {
        using var doc = ReplyEnvelope.Open(jData, out var data, out err);
        if (err != null)
            return -1f;
        if (ReplyEnvelope.TryGetBalance(data, out var balance))
            return balance;
        err = ReplyEnvelope.NotFoundData;
        return -1f;
    }

    /// <summary>The "_id" of a good reply's "data" ("" with err when missing); null with err for a bad reply.</summary>
    public static string? GetMatchID(string jData, out string? err)
    {
        using var doc = ReplyEnvelope.Open(jData, out var data, out err);
        if (err != null)
            return null;
        if (ReplyEnvelope.GetText(data, _id) is { } id)
            return id;
        err = ReplyEnvelope.NotFoundData;
        return "";
    }

    /// <summary>Whether the reply is an error; err is then its text.</summary>
    public static bool IsErr(string jData, out string? err)
    {
        using var doc = ReplyEnvelope.Open(jData, out _, out err);
        return !string.IsNullOrEmpty(err);
    }

    /// <summary>Runs when the handler is destroyed: requests in flight are abandoned.</summary>
    protected override void OnDestroy()
    {
        _stopped.Cancel();
        base.OnDestroy();
    }

    // The address is made when the request is sent: the game server may still be starting when it is asked for.
    private void Post(API api, (string Name, string? Value)[] form, string? contentType = null) =>
        StartRoutine(Exchange(api, () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, GetAddressWithAPI(api))
            {
                Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string?, string?>(f.Name, f.Value ?? ""))),
            };
            if (contentType != null)
                request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            return request;
        }, toGameServer: true));

    private static HttpRequestMessage Request(HttpMethod method, API api, string pathArgument) =>
        new(method, GetAddressWithAPI(api) + pathArgument);

    private void Get(API api, string pathArgument, string? contentType = null, UserRecord userRecord = UserRecord.None) =>
        StartRoutine(Exchange(api, () =>
        {
            var request = Request(HttpMethod.Get, api, pathArgument);
            if (contentType != null)
            {
                // A bodiless request can carry a content type only through an empty body.
                request.Content = new ByteArrayContent([]);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            }
            return request;
        }, toGameServer: true, userRecord));

    private IEnumerator UpdateDevice()
    {
        var deviceId = DeviceIdentity.Get();
        if (deviceId == null)
        {
            QXInformUI.I?.ShowText("UpdateDeviceLogin Failed", 1.5f, false);
            yield break;
        }
        yield return Exchange(API.UpdateDeviceLogin, () => new HttpRequestMessage(HttpMethod.Post, GameServerSettings.Current.RegistryUpdateUrl)
        {
            Content = new FormUrlEncodedContent([new(_deviceID, deviceId), new(_appID, AppCallbackLink)]),
        }, toGameServer: false);
    }

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    // With own set, the reply goes there instead of to the listener slot.
    private IEnumerator Exchange(API api, Func<HttpRequestMessage> build, bool toGameServer, UserRecord userRecord = UserRecord.None,
        Action<bool, string>? own = null)
    {
        // A request made while the game server is still starting (this process's own) goes once it is up.
        while (!GameServerSettings.IsKnown)
            yield return null;
        var task = Start(build, toGameServer);
        // Even a request refused at once reports in a later frame, like every other reply.
        do
            yield return null;
        while (!task.IsCompleted);

        var reply = task.Result;
        if (reply.Success)
            Log.Debug($"[ZEPHandler] {api} {reply.Address} -> HTTP {reply.Status}");
        else
            Log.Debug($"[ZEPHandler] {api} {reply.Address} failed: {reply.Body}");
        if (reply.Success && api is API.Signup or API.Login)
            KeepAccessToken(reply.Body);

        if (own != null)
        {
            own(reply.Success, reply.Body);
            yield break;
        }
        HandleResult(api, reply.Success, reply.Body);

        if (userRecord == UserRecord.None)
            yield break;
        if (m_autoUpdate && reply.Success)
        {
            Log.Debug(ZEPVelmorWalletUser.GetUser(reply.Body, out var err, userRecord == UserRecord.WithChain)
                ? "[ZEPHandler] account record refreshed"
                : $"[ZEPHandler] account record not refreshed: {err}");
        }
        m_autoUpdate = false;
    }

    private Task<Reply> Start(Func<HttpRequestMessage> build, bool toGameServer)
    {
        HttpRequestMessage request;
        try
        {
            if (toGameServer && GameServerSettings.Current.BaseUrlError is { } refused)
                return Task.FromResult(new Reply(false, refused, 0, ""));
            request = build();
            if (toGameServer && !string.IsNullOrEmpty(GameConfig.GAMESERVER_TOKEN))
                request.Headers.TryAddWithoutValidation(_xHeaderToken, GameConfig.GAMESERVER_TOKEN);
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException or InvalidOperationException)
        {
            return Task.FromResult(new Reply(false, ex.Message, 0, ""));
        }
        var client = GameHttp.Current;
        var stopped = _stopped.Token;
        return Task.Run(() => Send(client, request, stopped));
    }

    // Never throws: whatever fails below the HTTP reply is a network-level failure with its text, a reply body
    // past the size bound included.
    private static async Task<Reply> Send(HttpClient client, HttpRequestMessage request, CancellationToken stopped)
    {
        var address = Describe(request.RequestUri);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopped);
        try
        {
            // The client's own time-out ends with the headers here: the body is read apart, bounded, within it too.
            if (client.Timeout > TimeSpan.Zero && client.Timeout.TotalMilliseconds < int.MaxValue)
                timeout.CancelAfter(client.Timeout);
            using (request)
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                       .ConfigureAwait(false))
            {
                var body = await GameHttp.ReadTextAsync(response.Content, timeout.Token).ConfigureAwait(false);
                return new Reply(true, body, (int)response.StatusCode, address);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !stopped.IsCancellationRequested)
        {
            return new Reply(false, $"The reply did not arrive within {client.Timeout.TotalSeconds:0} s.", 0, address);
        }
        catch (Exception ex)
        {
            return new Reply(false, ex.Message, 0, address);
        }
    }

    // Scheme, host and path only: no user info or query reaches the log.
    private static string Describe(Uri? uri) =>
        uri == null ? "" : $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";

    private static void KeepAccessToken(string body)
    {
        using var doc = ReplyEnvelope.Open(body, out var data, out var err);
        if (err == null && ReplyEnvelope.TryGet(data, _accessToken, out var token)
                        && token.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(token.GetString()))
            GameConfig.GAMESERVER_TOKEN = token.GetString();
    }

    private static string PathArgument(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>The amount in plain decimal form: 100 is "100", never an exponent.</summary>
    internal static string AmountText(float amount)
    {
        var text = amount.ToString("R", CultureInfo.InvariantCulture);
        if (text.Contains('E') && decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain))
            return plain.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    private enum UserRecord
    {
        None,
        WithChain,
        WithoutChain,
    }

    private readonly record struct Reply(bool Success, string Body, int Status, string Address);
}
