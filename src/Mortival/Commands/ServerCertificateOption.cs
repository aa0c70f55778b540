using System.CommandLine;
using System.Security.Cryptography.X509Certificates;
using Mortival.Game;

namespace Mortival.Cli.Commands;

/// <summary><c>--server-certificate CERT.pem</c> of the game's commands: a self-signed game server's certificate,
/// trusted for it (refused at parse time when the file is not a readable PEM certificate).</summary>
internal static class ServerCertificateOption
{
    public const string Name = "--server-certificate";

    public static Option<string?> Create()
    {
        var option = new Option<string?>(Name)
        {
            HelpName = "CERT.pem",
            Description = "The game server's own (self-signed) certificate, trusted for it whatever the system's store says.",
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } path && GameServerSettings.LoadCertificate(path, out var error) == null)
                r.AddError($"{Name}: {error}");
        });
        return option;
    }

    /// <summary>The certificate given, or null; the validator has already refused an unreadable one.</summary>
    public static X509Certificate2? Load(string? path) => path == null ? null : GameServerSettings.LoadCertificate(path, out _);
}
