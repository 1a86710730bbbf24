using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Veltrano.Engine.Services;

namespace Veltrano.Desktop.Ads;

/// <summary>
/// Internet reachability from the machine's network interfaces: reachable when an interface other than
/// loopback or a tunnel is up with an address beyond the machine (not loopback, not link-local). The interfaces are read on the thread pool when
/// they change and every few seconds, so the game reads a cached answer every frame without touching the system.
/// </summary>
public sealed class InterfaceReachability : IDisposable
{
    private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(5);
    private readonly Timer _timer;
    private int _current;

    public InterfaceReachability()
    {
        _current = (int)ProbeMachine();
        NetworkChange.NetworkAddressChanged += OnChanged;
        _timer = new Timer(_ => Update(), null, Refresh, Refresh);
    }

    public NetworkReachability Current => (NetworkReachability)Volatile.Read(ref _current);

    /// <summary>What one interface tells about the connection.</summary>
    public readonly record struct InterfaceFacts(NetworkInterfaceType Type, OperationalStatus Status, IReadOnlyList<IPAddress> Addresses);

    /// <summary>The best connection among the interfaces: a wired or wireless network beats a mobile one.</summary>
    public static NetworkReachability Judge(IEnumerable<InterfaceFacts> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var i in interfaces)
        {
            // Linux reports "unknown" for links that do not tell their state (many tunnels and bridges)
            if (i.Status is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
            if (i.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (!i.Addresses.Any(IsRoutable)) continue;
            var kind = i.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                ? NetworkReachability.ReachableViaCarrierDataNetwork
                : NetworkReachability.ReachableViaLocalAreaNetwork;
            if (kind == NetworkReachability.ReachableViaLocalAreaNetwork) return kind;
            best = kind;
        }
        return best;
    }

    /// <summary>An address that can reach beyond the machine: not loopback, not link-local, not unspecified.</summary>
    public static bool IsRoutable(IPAddress a)
    {
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        if (IPAddress.IsLoopback(a) || a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6) return !a.IsIPv6LinkLocal;
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254);
    }

    public static NetworkReachability ProbeMachine()
    {
        try
        {
            var facts = NetworkInterface.GetAllNetworkInterfaces().Select(n => new InterfaceFacts(n.NetworkInterfaceType,
                n.OperationalStatus, n.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToList()));
            return Judge(facts.ToList());
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // a machine that will not tell is taken as connected; requests fail on their own if it is not
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    private void OnChanged(object? sender, EventArgs e) => ThreadPool.QueueUserWorkItem(_ => Update());

    private void Update() => Volatile.Write(ref _current, (int)ProbeMachine());

    public void Dispose()
    {
        NetworkChange.NetworkAddressChanged -= OnChanged;
        _timer.Dispose();
    }
}
