namespace Mortival.Game;

/// <summary>
/// The operating system's store of the user's secrets (Secret Service on Linux, DPAPI on Windows), where the key
/// of <see cref="ProtectedCredentialStore"/> lives instead of beside the file it opens. A store that does not
/// answer throws <see cref="SecretStoreException"/>. Installed by the desktop game as an engine-context service;
/// without one the key stays in a file protected by its mode only.
/// </summary>
public interface ISecretStore
{
    /// <summary>What the log calls it, e.g. "the Secret Service".</summary>
    string Name { get; }

    /// <summary>The secret kept under <paramref name="id"/>; null when there is none.</summary>
    byte[]? Read(string id);

    /// <summary>Keeps <paramref name="secret"/> under <paramref name="id"/>, replacing what was there.</summary>
    void Write(string id, string label, byte[] secret);
}

/// <summary>The OS secret store did not answer or refused a request.</summary>
public sealed class SecretStoreException(string message, Exception? inner = null) : Exception(message, inner);
