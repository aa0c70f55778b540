/*
 * Checks how a list of interface states becomes one reachability value, and how a change in that
 * list travels to the engine. The table cases call Classify directly, without a monitor. The other
 * tests build a monitor over a delegate that supplies the list, so they decide what each read
 * returns, and the event test calls Refresh itself before stepping the host.
 */
using System.Net;
using System.Net.NetworkInformation;
using Mortival.Engine;
using Mortival.Engine.Desktop;
using State = Mortival.Engine.Desktop.NetworkReachabilityMonitor.InterfaceState;

namespace Mortival.Desktop.Tests;

/// <summary>The operating system's interfaces as the engine's reachability.</summary>
public sealed class NetworkReachabilityMonitorTests
{
    private static State Up(NetworkInterfaceType type, params string[] addresses) =>
        new(OperationalStatus.Up, type, addresses.Select(IPAddress.Parse).ToList());

    /// <summary>
    /// Loopback and link-local addresses do not count, nor does an interface that is down. With
    /// cellular and wireless both up, the local area wins. The text only labels a failing case.
    /// </summary>
    public static TheoryData<string, State[], Reachability> Cases => new()
    {
        { "nothing", [], Reachability.NotReachable },
        { "loopback only", [Up(NetworkInterfaceType.Loopback, "127.0.0.1", "::1")], Reachability.NotReachable },
        { "loopback address on another interface", [Up(NetworkInterfaceType.Ethernet, "127.0.0.2")], Reachability.NotReachable },
        { "IPv6 link-local only", [Up(NetworkInterfaceType.Ethernet, "fe80::1")], Reachability.NotReachable },
        { "ethernet down", [new(OperationalStatus.Down, NetworkInterfaceType.Ethernet, [IPAddress.Parse("192.168.1.5")])], Reachability.NotReachable },
        { "ethernet up", [Up(NetworkInterfaceType.Loopback, "127.0.0.1"), Up(NetworkInterfaceType.Ethernet, "192.168.1.5")], Reachability.ReachableViaLocalArea },
        { "wireless with a global IPv6 address", [Up(NetworkInterfaceType.Wireless80211, "fe80::1", "2001:db8::5")], Reachability.ReachableViaLocalArea },
        { "cellular", [Up(NetworkInterfaceType.Wwanpp, "10.64.0.2")], Reachability.ReachableViaCarrier },
        { "cellular and wireless", [Up(NetworkInterfaceType.Wwanpp, "10.64.0.2"), Up(NetworkInterfaceType.Wireless80211, "192.168.1.5")], Reachability.ReachableViaLocalArea },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interfaces_give_the_reachability(string what, State[] interfaces, Reachability expected) =>
        Assert.True(expected == NetworkReachabilityMonitor.Classify(interfaces), what);

    [Fact]
    public void A_change_the_system_reports_reaches_the_engine_as_one_event_in_the_next_frame()
    {
        var interfaces = new List<State> { Up(NetworkInterfaceType.Ethernet, "192.168.1.5") };
        // The delegate returns a copy, so editing the list later cannot alter what the monitor has
        // already read.
        using var monitor = new NetworkReachabilityMonitor(() => interfaces.ToList());
        var host = new HeadlessHost();
        monitor.Attach(host.Context.Platform);
        var seen = new List<Reachability>();
        host.Context.Platform.ReachabilityChanged += seen.Add;
        host.Step(0.016f);

        // The cable is pulled: the system's change event makes the monitor read the interfaces again.
        interfaces.Clear();
        // Emptying the list has no effect by itself: the platform keeps its old value until
        // Refresh and a step.
        Assert.Equal(Reachability.ReachableViaLocalArea, host.Context.Platform.Reachability);
        monitor.Refresh();
        // Three frames rather than one, so an event raised again in a later frame would show as an
        // extra entry.
        host.Step(0.016f, 3);
        Assert.Equal([Reachability.NotReachable], seen);

        interfaces.Add(Up(NetworkInterfaceType.Wireless80211, "192.168.1.9"));
        monitor.Refresh();
        host.Step(0.016f, 3);
        Assert.Equal([Reachability.NotReachable, Reachability.ReachableViaLocalArea], seen);
    }

    [Fact]
    public void A_system_that_will_not_list_its_interfaces_reads_as_offline()
    {
        // The delegate throws when read, and that must become a value instead of reaching the
        // caller.
        using var monitor = new NetworkReachabilityMonitor(() => throw new NetworkInformationException());
        Assert.Equal(Reachability.NotReachable, monitor.Current);
    }
}
