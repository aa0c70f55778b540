using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Mortival.Cli.Commands;
using Mortival.Realtime.Transports;

namespace Mortival.Tests;

/// <summary>The all-in-one's own servers listen on this machine only.</summary>
public sealed class LocalServerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mortival-local-server-tests-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task The_relay_listens_on_loopback_only()
    {
        await using var server = AllInOneCommand.LocalServer.Start(Path.Combine(_data, "gameserver.db"), NullLoggerFactory.Instance);
        var relay = RelayAddress.Parse(server.Ports.Relay, out _)!;

        Assert.Equal("127.0.0.1", relay.Host);
        // Its port is free on any other address: a relay on every address would hold it there too.
        using var other = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        other.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), relay.Port));
        Assert.True(Uri.TryCreate(server.Ports.Server, UriKind.Absolute, out var api) && api.IsLoopback);
    }
}
