/*
 * Exercises the path a callback link takes from a sending process to the running game. TryListen
 * opens a socket inside a data folder, Send connects to the same folder's socket, and the callback
 * given to TryListen decides whether a link is accepted. The sender gets back either delivery,
 * NoGame, or an error quoting the game's answer, "refused" or "busy". Most tests use Take, which
 * records links in a queue shared with the listener, while the busy test plugs in a real
 * DeepLinkInbox. The last test covers the desktop entry written for the same scheme.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Mortival.Testing;

namespace Mortival.Game.Tests.Login;

/// <summary>The local socket that hands callback links to the running game, and the desktop entry that routes
/// mortivale:// links to it.</summary>
public sealed class DeepLinkChannelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own folder and with it its own
    /// socket path; tests cannot reach each other's listener.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-links-").FullName;
    private readonly RecordingLogSink _log = new();
    /// <summary>
    /// Concurrent because the channel's callback fills it while the test reads it.
    /// </summary>
    private readonly ConcurrentQueue<string> _links = new();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Returning true tells the channel that the link was accepted, which the sender then sees as
    /// delivered.
    /// </summary>
    private bool Take(string link)
    {
        _links.Enqueue(link);
        return true;
    }

    [Fact]
    public void A_link_reaches_the_game_through_a_socket_only_this_user_can_open()
    {
        using var channel = DeepLinkChannel.TryListen(_data, Take, _log)!;
        Assert.NotNull(channel);
        // File.GetUnixFileMode is not supported on Windows, so the check for owner read and write,
        // and nothing more, runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DeepLinkChannel.SocketPath(_data)));

        Assert.True(DeepLinkChannel.Send(_data, "mortivale://mortivale?token=t1", Timeout).WasDelivered);
        Assert.True(SpinWait.SpinUntil(() => _links.Count == 1, 5000));
        Assert.Equal("mortivale://mortivale?token=t1", _links.Single());

        // A second game on the same data folder leaves the links to the first.
        Assert.Null(DeepLinkChannel.TryListen(_data, _ => true, _log));
        Assert.True(DeepLinkChannel.Send(_data, "mortivale://mortivale?token=t2", Timeout).WasDelivered);
        Assert.True(SpinWait.SpinUntil(() => _links.Count == 2, 5000));

        // Disposed here to check that the socket file goes with it. The using declaration disposes
        // it again at the end of the test, so Dispose has to stand a second call.
        channel.Dispose();
        Assert.False(File.Exists(DeepLinkChannel.SocketPath(_data)));
        Assert.Equal(DeepLinkSendResult.NoGame, DeepLinkChannel.Send(_data, "mortivale://mortivale?token=t3", Timeout));
    }

    [Fact]
    public void The_socket_file_of_a_game_that_ended_is_taken_over()
    {
        // A bound socket that never listens: what a killed game leaves behind.
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            dead.Bind(new UnixDomainSocketEndPoint(DeepLinkChannel.SocketPath(_data)));
        // With nobody listening, Send reports NoGame as a result instead of throwing a socket
        // exception.
        Assert.Equal(DeepLinkSendResult.NoGame, DeepLinkChannel.Send(_data, "mortivale://mortivale?token=t", Timeout));
        using var channel = DeepLinkChannel.TryListen(_data, Take, _log);
        Assert.NotNull(channel);
        Assert.True(DeepLinkChannel.Send(_data, "mortivale://mortivale?token=t", Timeout).WasDelivered);
    }

    /// <summary>
    /// The three cases are a foreign scheme, a carriage return inside an otherwise good link, and
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("https://elsewhere.example/?token=t")]
    [InlineData("mortivale://mortivale?token=a\rb")]
    [InlineData("")]
    public void What_is_not_a_callback_link_is_refused_and_never_reaches_the_game(string link)
    {
        using var channel = DeepLinkChannel.TryListen(_data, Take, _log)!;
        var sent = DeepLinkChannel.Send(_data, link, Timeout);
        Assert.False(sent.WasDelivered);
        // The error quotes the answer, which sets this apart from NoGame: a game was reached and
        // turned the link down.
        Assert.Equal("the game answered \"refused\"", sent.Error);
        Assert.Empty(_links);
    }

    [Fact]
    public void A_link_longer_than_the_limit_is_refused_unread()
    {
        using var channel = DeepLinkChannel.TryListen(_data, Take, _log)!;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(channel.Path));
        // All characters are ASCII, so the x's alone are four times MaxLinkBytes in bytes. Writing
        // to the socket directly, not through Send, puts the listener's own limit to the test.
        var big = "mortivale://mortivale?token=" + new string('x', DeepLinkChannel.MaxLinkBytes * 4) + "\n";
        try
        {
            socket.Send(Encoding.UTF8.GetBytes(big));
        }
        catch (SocketException)
        {
            // The game may close the connection before all of it is written.
        }
        // "refused\n" is 8 bytes, so 16 leave room to notice a longer answer.
        var answer = new byte[16];
        var n = socket.Receive(answer);
        Assert.Equal("refused\n", Encoding.ASCII.GetString(answer, 0, n));
        Assert.Empty(_links);
        // Without the newline the text has the right scheme and no control characters, so its
        // length is what makes IsCallbackLink say no.
        Assert.False(DeepLinkChannel.IsCallbackLink(big.TrimEnd('\n')));
    }

    [Fact]
    public void Connections_that_send_nothing_neither_delay_a_link_nor_pile_up()
    {
        using var channel = DeepLinkChannel.TryListen(_data, Take, _log)!;
        // Kept in order of connecting, so index 0 is the oldest. A socket that polls as readable
        // with no bytes available has been closed by the other end, which is how the check below
        // recognises the dropped one.
        var silent = new List<Socket>();
        try
        {
            for (var i = 0; i < 30; i++)
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                silent.Add(s);
                s.Connect(new UnixDomainSocketEndPoint(channel.Path));
            }
            // Sooner than one silent connection's read time: none of them is waited for.
            Assert.True(DeepLinkChannel.Send(_data, "mortivale://mortivale?token=t1", TimeSpan.FromSeconds(1.5)).WasDelivered);
            // Read without waiting: by the time Send has its answer, the callback has already run.
            Assert.Equal(["mortivale://mortivale?token=t1"], _links);
            // Only the newest ones stay open: the first was dropped to make room.
            Assert.True(silent[0].Poll(1_000_000, SelectMode.SelectRead) && silent[0].Available == 0);
        }
        finally
        {
            // The sockets are released even when an assertion above has thrown.
            silent.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_full_inbox_answers_busy_and_takes_links_again_once_the_game_has_taken_some()
    {
        var inbox = new DeepLinkInbox();
        // Post is the callback itself. Nothing empties the inbox during the loop, so Capacity
        // links fill it and the next one is answered "busy".
        using var channel = DeepLinkChannel.TryListen(_data, inbox.Post, _log)!;
        for (var i = 0; i < DeepLinkInbox.Capacity; i++)
            Assert.True(DeepLinkChannel.Send(_data, $"mortivale://mortivale?token=t{i}", Timeout).WasDelivered);

        var refused = DeepLinkChannel.Send(_data, "mortivale://mortivale?token=over", Timeout);
        Assert.Equal((false, "the game answered \"busy\""), (refused.WasDelivered, refused.Error));
        // The refused link was neither stored nor swapped for an older one.
        Assert.Equal(DeepLinkInbox.Capacity, inbox.Count);

        // Links come out in the order they arrived, t0 first, and taking one frees the place the
        // next send needs.
        Assert.True(inbox.TryTake(out var first));
        Assert.Equal("mortivale://mortivale?token=t0", first);
        Assert.True(DeepLinkChannel.Send(_data, "mortivale://mortivale?token=later", Timeout).WasDelivered);
    }

    /// <summary>
    /// The cases cover the quoting of Exec. A space puts the argument in quotes, and a percent sign
    /// is doubled because %u is a field code. Inside quotes, $ and " get a backslash, which the
    /// file's string escaping doubles: $me becomes \\$me.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/opt/mortival/mortival" }, "Exec=/opt/mortival/mortival --deeplink %u")]
    [InlineData(new[] { "/usr/bin/dotnet", "/home/a b/mortival.dll" }, "Exec=/usr/bin/dotnet \"/home/a b/mortival.dll\" --deeplink %u")]
    [InlineData(new[] { "/home/x/100%/mortival" }, "Exec=/home/x/100%%/mortival --deeplink %u")]
    [InlineData(new[] { "/home/$me/\"q\"/mortival" }, "Exec=\"/home/\\\\$me/\\\\\"q\\\\\"/mortival\" --deeplink %u")]
    public void The_desktop_entry_runs_the_program_with_the_link_for_the_scheme(string[] command, string exec)
    {
        var (path, written) = DesktopEntry.Write(_data, command);
        Assert.True(written);
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains(exec, lines);
        Assert.Contains("MimeType=x-scheme-handler/mortivale;", lines);
        // Read back, as a later run does to see whether the program is still there.
        Assert.Equal(command, DesktopEntry.CommandOf(File.ReadAllText(path)));
        // The same command gives the same file, so the second call leaves it alone and reports
        // Written as false.
        Assert.False(DesktopEntry.Write(_data, command).Written);
    }
}
