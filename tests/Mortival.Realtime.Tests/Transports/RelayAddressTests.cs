/*
 * Checks RelayAddress.Parse against a table in which a null host marks text to be refused with a
 * null address and an exact message.
 */
using Mortival.Realtime.Transports;

namespace Mortival.Realtime.Tests.Transports;

/// <summary>The relay address a deployment gives as "HOST:PORT".</summary>
public sealed class RelayAddressTests
{
    /// <summary>
    /// Ports 1 and 65535 are the accepted ends, with 0 and 65536 just outside. A leading space is
    /// dropped, but one inside the host, a signed port or extra colons are refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5056", "127.0.0.1", 5056)]
    [InlineData("relay.example.org:1", "relay.example.org", 1)]
    [InlineData(" 10.0.0.7:65535", "10.0.0.7", 65535)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData(":5056", null, 0)]
    [InlineData("host:", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:65536", null, 0)]
    [InlineData("host:+80", null, 0)]
    [InlineData("a b:80", null, 0)]
    [InlineData("::1:80", null, 0)]
    public void Host_and_port_are_read_and_anything_else_is_refused_with_the_form_to_use(string text, string? host, int port)
    {
        var address = RelayAddress.Parse(text, out var error);
        if (host == null)
        {
            Assert.Null(address);
            Assert.Equal($"\"{text}\" is not HOST:PORT of a relay (for example 127.0.0.1:5055).", error);
            return;
        }
        Assert.Null(error);
        Assert.Equal(new RelayAddress(host, port), address);
        Assert.Equal($"{host}:{port}", address!.ToString());
    }
}
