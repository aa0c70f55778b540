using System.Globalization;
using System.Security.Cryptography;

namespace Mortival.GameServer.Accounts;

/// <summary>
/// PBKDF2-HMAC-SHA512 with a 128-bit random salt per password. The stored text names the algorithm and the
/// iteration count ("pbkdf2-sha512$210000$salt$key"), so the count can rise and old hashes still verify.
/// Thread-safe; hashing takes a CPU core for the configured time on the calling thread.
/// </summary>
public sealed class PasswordHasher
{
    private const string Algorithm = "pbkdf2-sha512";
    private const int SaltBytes = 16;
    private const int KeyBytes = 64;

    private readonly Lazy<string> _dummyHash;

    public PasswordHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        Iterations = iterations;
        _dummyHash = new Lazy<string>(() => Hash("not a password of anyone"));
    }

    public int Iterations { get; }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var key = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA512, KeyBytes);
        return string.Join('$', Algorithm, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(key));
    }

    /// <summary>
    /// Checks a password in constant time. <paramref name="needsRehash"/> is true when it matched a hash made
    /// with fewer iterations than the current setting.
    /// </summary>
    public bool Verify(string password, string storedHash, out bool needsRehash)
    {
        needsRehash = false;
        var parts = storedHash.Split('$');
        if (parts.Length != 4 || parts[0] != Algorithm
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)
            || iterations < 1)
        {
            return false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA512, expected.Length);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
            return false;
        needsRehash = iterations < Iterations;
        return true;
    }

    /// <summary>Spends the time of one verification, so an unknown user name answers as slowly as a known one.</summary>
    public void VerifyNothing(string password) => Verify(password, _dummyHash.Value, out _);
}
