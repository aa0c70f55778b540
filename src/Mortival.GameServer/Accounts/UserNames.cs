using System.Text.RegularExpressions;

namespace Mortival.GameServer.Accounts;

/// <summary>
/// What a user name and a password may be. Names are shown to opponents and travel inside the realtime
/// nickname, so they are kept to plain letters, digits and ". _ -".
/// </summary>
public static partial class UserNames
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 256;

    public static bool IsValidName(string name) => NamePattern().IsMatch(name);

    /// <summary>Null when the pair may be used for a new account, otherwise the reason for the user.</summary>
    public static string? Problem(string name, string password)
    {
        if (!IsValidName(name))
            return "The user name must be 3 to 32 letters, digits, '.', '_' or '-'.";
        if (password.Length < MinPasswordLength)
            return $"The password must have at least {MinPasswordLength} characters.";
        if (password.Length > MaxPasswordLength)
            return $"The password must have at most {MaxPasswordLength} characters.";
        return null;
    }

    // \z, not $: "$" also matches before a final "\n", which would admit "alice\n" beside "alice".
    [GeneratedRegex(@"^[A-Za-z0-9._-]{3,32}\z", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
