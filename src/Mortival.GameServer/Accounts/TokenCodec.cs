using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Mortival.GameServer.Accounts;

/// <summary>Access and login tokens: 256 random bits for the client, only their SHA-256 hash for the store.</summary>
public static class TokenCodec
{
    /// <summary>Longer than any token this server issues; longer header values are refused unhashed.</summary>
    public const int MaxLength = 128;

    /// <summary>A new token: 32 random bytes in URL-safe base64 (43 characters), safe in headers, forms and URLs.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>The stored form of a token: its SHA-256 as lower-case hex.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
