using System.Collections.Concurrent;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The callback links that reached this client from outside (the deep-link socket, or the command line of a game
/// started by a link). Posted from any thread; taken on the main thread by the login screen's
/// <see cref="WalletDeeplinks"/>, one per frame. One per client: <c>context.Service&lt;DeepLinkInbox&gt;()</c>.
/// </summary>
public sealed class DeepLinkInbox
{
    private readonly ConcurrentQueue<string> _links = new();

    /// <summary>The current client's inbox.</summary>
    public static DeepLinkInbox Current => EngineContext.Current.Service<DeepLinkInbox>();

    public int Count => _links.Count;

    /// <summary>Queues a link; any thread.</summary>
    public void Post(string link) => _links.Enqueue(link);

    public bool TryTake(out string link) => _links.TryDequeue(out link!);

    /// <summary>Listens on the deep-link socket of <paramref name="context"/>'s data folder and posts every link
    /// into its inbox; null when another game listens there or the socket cannot be made (logged).</summary>
    public static DeepLinkChannel? Listen(EngineContext context)
    {
        var inbox = context.Service<DeepLinkInbox>();
        return DeepLinkChannel.TryListen(context.DataPath, inbox.Post, context.LogSink);
    }
}
