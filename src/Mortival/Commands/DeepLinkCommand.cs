using System.CommandLine;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Cli.Commands;

/// <summary>
/// <c>mortival --deeplink URL</c>, run by the desktop for a "mortivale://" link: hands the link to the running
/// game over its user-only local socket and exits; with no game running, opens the game with the link. The link
/// carries a login token, so it is never printed.
/// </summary>
internal static class DeepLinkCommand
{
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Adds the option to the root command, whose action it takes over (without the option: the default).</summary>
    public static void AddTo(RootCommand root, Func<ParseResult, int> runDefault)
    {
        var deeplink = new Option<string?>("--deeplink") { Description = "Hand a mortivale:// link to the running game (or open the game with it)." };
        root.Options.Add(deeplink);
        root.SetAction(parse => parse.GetValue(deeplink) is { } link ? Run(link) : runDefault(parse));
    }

    public static int Run(string link)
    {
        if (!DeepLinkChannel.IsCallbackLink(link))
        {
            Console.Error.WriteLine($"mortival --deeplink: the link is not a {DeepLinkChannel.CallbackScheme}// link of at most {DeepLinkChannel.MaxLinkBytes} bytes on one line.");
            return 2;
        }
        var data = DataFolder.Default();
        var sent = DeepLinkChannel.Send(data, link, SendTimeout);
        if (sent.WasDelivered)
        {
            Console.WriteLine("Handed the link to the running game.");
            return 0;
        }
        if (sent.GameRunning)
        {
            Console.Error.WriteLine($"mortival --deeplink: the running game did not take the link ({sent.Error}).");
            return 1;
        }
        return GameWindow.Run([], link);
    }
}
