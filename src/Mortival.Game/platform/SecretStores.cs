namespace Mortival.Game;

/// <summary>Picks the OS secret store of this desktop session for <see cref="ProtectedCredentialStore"/>.</summary>
public static class SecretStores
{
    /// <summary>
    /// Windows' data protection; the Secret Service where the session has a D-Bus (a store that turns out not to
    /// answer falls back to the key file, logged); null elsewhere, macOS included, whose Keychain is not used yet.
    /// </summary>
    public static ISecretStore? ForThisDevice(string dataPath)
    {
        if (OperatingSystem.IsWindows())
            return new DpapiSecretStore(dataPath);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return SecretServiceStore.ForSession();
        return null;
    }
}
