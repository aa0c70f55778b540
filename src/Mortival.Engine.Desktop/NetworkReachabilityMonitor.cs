using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Mortival.Engine.Desktop;

/// <summary>
/// The operating system's network state as the engine's reachability: reachable while some interface is up with
/// an address other than loopback (a cellular or dial-up link reads as carrier, any other as local area), read
/// again whenever the system reports an address or availability change. The answer is kept, so the engine's
/// per-frame read is a field read; the system's change events arrive on its own threads.
/// </summary>
public sealed class NetworkReachabilityMonitor : IDisposable
{
    /// <summary>What the monitor needs to know of one network interface.</summary>
    public readonly record struct InterfaceState(OperationalStatus Status, NetworkInterfaceType Type, IReadOnlyList<IPAddress> Addresses);

    private readonly Func<IEnumerable<InterfaceState>> _read;
    private volatile Reachability _current;
    private bool _listening;

    /// <summary>A monitor of this machine's interfaces, listening to the system's change events.</summary>
    public NetworkReachabilityMonitor() : this(ReadSystem)
    {
        NetworkChange.NetworkAddressChanged += OnAddressChanged;
        NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
        _listening = true;
    }

    /// <summary>A monitor of the interfaces <paramref name="read"/> reports; read again by <see cref="Refresh"/>.</summary>
    public NetworkReachabilityMonitor(Func<IEnumerable<InterfaceState>> read)
    {
        _read = read;
        Refresh();
    }

    /// <summary>The reachability as last read; safe from any thread.</summary>
    public Reachability Current => _current;

    /// <summary>Makes this monitor the reachability probe of <paramref name="platform"/>.</summary>
    public void Attach(PlatformServices platform) => platform.ReachabilityProbe = () => _current;

    /// <summary>Reads the interfaces again (run by the system's change events).</summary>
    public void Refresh()
    {
        try
        {
            _current = Classify(_read());
        }
        catch (NetworkInformationException)
        {
            // The system would not list its interfaces: nothing can be known to be reachable.
            _current = Reachability.NotReachable;
        }
    }

    /// <summary>The reachability the interfaces give.</summary>
    public static Reachability Classify(IEnumerable<InterfaceState> interfaces)
    {
        var result = Reachability.NotReachable;
        foreach (var i in interfaces)
        {
            if (i.Status != OperationalStatus.Up || i.Type == NetworkInterfaceType.Loopback || !i.Addresses.Any(Routable))
                continue;
            if (i.Type is not (NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp))
                return Reachability.ReachableViaLocalArea;
            result = Reachability.ReachableViaCarrier;
        }
        return result;
    }

    // Every interface that is up carries an IPv6 link-local address; on its own it reaches no relay.
    private static bool Routable(IPAddress address) =>
        !IPAddress.IsLoopback(address) && !(address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal);

    private static IEnumerable<InterfaceState> ReadSystem() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(i => new InterfaceState(i.OperationalStatus, i.NetworkInterfaceType,
            i.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToList()));

    private void OnAddressChanged(object? sender, EventArgs e) => Refresh();

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => Refresh();

    public void Dispose()
    {
        if (!_listening)
            return;
        _listening = false;
        NetworkChange.NetworkAddressChanged -= OnAddressChanged;
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
    }
}
