using System.Threading.Channels;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The callback links that reached this client from outside (the deep-link socket, or the command line of a game
/// started by a link). Posted from any thread; taken on the main thread by the login screen's
/// <see cref="WalletDeeplinks"/>, one per frame. It holds at most <see cref="Capacity"/> links: the login screen
/// needs only the latest few, and a sender that floods it must not grow the game's memory. One per client:
/// <c>context.Service&lt;DeepLinkInbox&gt;()</c>.
/// </summary>
public sealed class DeepLinkInbox
{
    public const int Capacity = 16;

    private readonly Channel<string> _links = Channel.CreateBounded<string>(
        new BoundedChannelOptions(Capacity) { FullMode = BoundedChannelFullMode.Wait, SingleReader = true });

    /// <summary>The current client's inbox.</summary>
    public static DeepLinkInbox Current => EngineContext.Current.Service<DeepLinkInbox>();

    public int Count => _links.Reader.Count;

    /// <summary>Queues a link; false (and the link dropped) when the inbox is full. Any thread.</summary>
    public bool Post(string link) => _links.Writer.TryWrite(link);

    public bool TryTake(out string link) => _links.Reader.TryRead(out link!);

    /// <summary>Listens on the deep-link socket of <paramref name="context"/>'s data folder and posts every link
    /// into its inbox; null when another game listens there or the socket cannot be made (logged).</summary>
    public static DeepLinkChannel? Listen(EngineContext context)
    {
        var inbox = context.Service<DeepLinkInbox>();
        return DeepLinkChannel.TryListen(context.DataPath, inbox.Post, context.LogSink);
    }
}
