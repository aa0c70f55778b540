using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// Windows' data protection (DPAPI, current user): each secret is kept in the folder as "ID.dpapi", encrypted
/// under the user's logon secret, so the file alone opens nothing for another user or on another machine.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiSecretStore(string folder) : ISecretStore
{
    private static readonly byte[] s_entropy = "Mortival secret store"u8.ToArray();

    public string Name => "Windows data protection";

    public byte[]? Read(string id)
    {
        var path = PathOf(id);
        if (!File.Exists(path))
            return null;
        try
        {
            return ProtectedData.Unprotect(File.ReadAllBytes(path), s_entropy, DataProtectionScope.CurrentUser);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreException($"the protected key cannot be read ({ex.Message})", ex);
        }
    }

    public void Write(string id, string label, byte[] secret)
    {
        try
        {
            AtomicFile.WriteAllBytes(PathOf(id), ProtectedData.Protect(secret, s_entropy, DataProtectionScope.CurrentUser));
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreException($"the key cannot be protected ({ex.Message})", ex);
        }
    }

    // The id names a folder's key; a hash keeps the file name short and plain.
    private string PathOf(string id) =>
        Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..16] + ".dpapi");
}
