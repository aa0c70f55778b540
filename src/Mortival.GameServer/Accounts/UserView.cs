using System.Text.Json.Serialization;
using Mortival.GameServer.Storage;
using Mortival.GameServer.Wallet;

namespace Mortival.GameServer.Accounts;

/// <summary>The user record of the replies: "username", "_id", "deposit", and the optional members.</summary>
internal sealed record UserView(
    [property: JsonPropertyName("username")] string UserName,
    [property: JsonPropertyName("_id")] string Id,
    [property: JsonPropertyName("deposit")] decimal Deposit)
{
    /// <summary>Sign-up and login only: the token the game sends as "x-access-token".</summary>
    [JsonPropertyName("accessToken")]
    public string? AccessToken { get; init; }

    /// <summary>Chain balances, as strings: ether (this server keeps none) and the wallet's tokens.</summary>
    [JsonPropertyName("eth")]
    public string? Eth { get; init; }

    [JsonPropertyName("vlm")]
    public string? Vlm { get; init; }

    /// <summary>Faucet grants only: seconds until this account may ask the faucet again, so the game can say when.</summary>
    [JsonPropertyName("faucetWait")]
    public long? FaucetWait { get; init; }

    public static UserView Of(UserAccount user) => new(user.UserName, user.Id, Money.ToNumber(user.Deposit));

    public static UserView WithBalances(UserAccount user) =>
        Of(user) with { Eth = "0", Vlm = Money.Format(user.Wallet) };
}
