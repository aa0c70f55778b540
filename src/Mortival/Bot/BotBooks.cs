using System.Globalization;
using System.Text.Json;
using Mortival.Game;

namespace Mortival.Cli.Bot;

/// <summary>
/// The game server's books for the bots' own accounts, read over its API as each bot may read them (its login,
/// <c>user/me</c> and <c>get-history</c>): what the faucet issued them, their balances, and the stakes they still
/// have in escrow (open matches they registered, or accepted). The books hold when every balance is its ledger
/// (the newest row's balance, and the sum of the rows while the history holds them all) and what the faucet
/// issued is the balances plus the escrow.
/// </summary>
internal sealed record BotBooks(decimal Issued, decimal Balances, decimal Escrow, int AccountsRead, IReadOnlyList<string> Problems)
{
    // The rows get-history returns at most: with fewer, the ledger is whole.
    private const int HistoryLimit = 50;

    /// <summary>True when the books hold over every account read.</summary>
    public bool Ok => Problems.Count == 0 && Issued == Balances + Escrow;

    /// <summary>Reads the books of <paramref name="accounts"/> (name, password) from the game server.</summary>
    public static async Task<BotBooks> ReadAsync(BotOptions options, IEnumerable<string> accounts, CancellationToken stop)
    {
        using var http = options.ServerCertificate is { } certificate ? GameHttp.Pinning(certificate).Client : new HttpClient();
        http.Timeout = TimeSpan.FromSeconds(30);
        var api = new Uri(options.ServerUrl.EndsWith('/') ? options.ServerUrl : options.ServerUrl + "/");
        decimal issued = 0, balances = 0, escrow = 0;
        var read = 0;
        var problems = new List<string>();
        foreach (var name in accounts)
        {
            try
            {
                var account = await ReadAccountAsync(http, api, name, options.Password, stop);
                issued += account.Issued;
                balances += account.Deposit + account.Wallet;
                escrow += account.Escrow;
                problems.AddRange(account.Problems.Select(p => $"{name}: {p}"));
                read++;
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException or KeyNotFoundException
                                          or TaskCanceledException && !stop.IsCancellationRequested)
            {
                problems.Add($"{name}: not read ({e.Message})");
            }
        }
        return new BotBooks(issued, balances, escrow, read, problems);
    }

    private sealed record Account(decimal Issued, decimal Deposit, decimal Wallet, decimal Escrow, List<string> Problems);

    private static async Task<Account> ReadAccountAsync(HttpClient http, Uri api, string name, string password, CancellationToken stop)
    {
        using var login = await http.PostAsync(new Uri(api, "login/callback-server"),
            new FormUrlEncodedContent([new("username", name), new("password", password)]), stop);
        var user = await DataAsync(login, stop);
        var id = user.GetProperty("_id").GetString()!;
        var token = user.GetProperty("accessToken").GetString()!;
        var me = await GetAsync(http, new Uri(api, "user/me"), token, stop);
        var deposit = me.GetProperty("deposit").GetDecimal();
        var wallet = decimal.Parse(me.GetProperty("vlm").GetString() ?? "0", CultureInfo.InvariantCulture);
        var history = await GetAsync(http, new Uri(api, "get-history/" + Uri.EscapeDataString(id)), token, stop);

        var problems = new List<string>();
        var ledger = history.GetProperty("ledger").EnumerateArray().ToList();
        var whole = ledger.Count < HistoryLimit;
        foreach (var (side, balance) in (ReadOnlySpan<(string, decimal)>)[("deposit", deposit), ("wallet", wallet)])
        {
            var rows = ledger.Where(r => r.GetProperty("account").GetString() == side).ToList();
            // Newest first: the first row's balance is the account's now.
            var last = rows.Count > 0 ? rows[0].GetProperty("balance").GetDecimal() : 0;
            if (last != balance)
                problems.Add($"{side} {balance} but its ledger ends at {last}");
            var sum = rows.Sum(r => r.GetProperty("amount").GetDecimal());
            if (whole && sum != balance)
                problems.Add($"{side} {balance} but its ledger adds up to {sum}");
        }
        var issued = ledger.Where(r => r.GetProperty("reason").GetString() == "faucet").Sum(r => r.GetProperty("amount").GetDecimal());
        if (!whole)
            problems.Add($"more than {HistoryLimit - 1} ledger rows: the faucet's part cannot be told");

        decimal escrow = 0;
        foreach (var match in history.GetProperty("matches").EnumerateArray())
        {
            if (match.GetProperty("status").GetBoolean())
                continue;
            var staked = match.GetProperty("player1").GetString() == id
                || match.GetProperty("player2").GetString() == id && match.GetProperty("accepted").GetBoolean();
            if (staked)
                escrow += match.GetProperty("amount").GetDecimal();
        }
        return new Account(issued, deposit, wallet, escrow, problems);
    }

    private static async Task<JsonElement> GetAsync(HttpClient http, Uri uri, string token, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.Add("x-access-token", token);
        using var reply = await http.SendAsync(request, stop);
        return await DataAsync(reply, stop);
    }

    // The "data" of a good envelope; a refusal is thrown with its text.
    private static async Task<JsonElement> DataAsync(HttpResponseMessage reply, CancellationToken stop)
    {
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(stop));
        var root = json.RootElement;
        if (!reply.IsSuccessStatusCode || root.GetProperty("error").GetBoolean())
            throw new InvalidOperationException($"{(int)reply.StatusCode}: {root.GetProperty("data")}");
        return root.GetProperty("data").Clone();
    }
}
