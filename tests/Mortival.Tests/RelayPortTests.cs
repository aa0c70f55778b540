using System.CommandLine;
using Mortival.Cli.Commands;
using Mortival.Realtime.Transports;

namespace Mortival.Tests;

/// <summary>One relay port for the whole product: where <c>mortival relay</c> and <c>mortival serve</c> listen
/// when no port is given is where a client without one looks for the relay.</summary>
public sealed class RelayPortTests
{
    [Theory]
    [InlineData("relay", "--port")]
    [InlineData("serve", "--relay-port")]
    public void A_relay_opened_without_a_port_listens_where_clients_look_for_it(string command, string option)
    {
        var cmd = CommandCatalog.All().Single(c => c.Name == command);
        var port = (Option<int>)cmd.Options.Single(o => o.Name == option);
        Assert.Equal(RelayAddress.Local.Port, cmd.Parse([]).GetValue(port));
        // The port the README gives for the relay.
        Assert.Equal(5055, RelayAddress.Local.Port);
    }
}
