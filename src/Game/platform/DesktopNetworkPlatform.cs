using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Service.Log;
using Service.Network;

namespace GameMain.Platform;

/// <summary>
/// Reachability from the machine's network interfaces. A route exists when an interface is up, is not
/// the loopback and carries a usable unicast address; whether servers answer is not checked. Mobile
/// broadband and dial-up interfaces count as carrier data (1), everything else as a local network (2).
/// A game server on a loopback address (the stand-in server in this process) is always reached over
/// the machine's own loopback, so then the network counts as a local one even without any other
/// interface. The desktop has no settings screens to open.
/// </summary>
public sealed class DesktopNetworkPlatform : INetworkPlatform
{
    private const string TAG = "DesktopNetworkPlatform";

    /// <summary>What the rule reads of one interface.</summary>
    public readonly record struct Interface(NetworkInterfaceType Type, OperationalStatus Status, IReadOnlyList<IPAddress> Addresses);

    private readonly Func<IEnumerable<Interface>> interfaces;
    private readonly Func<string?> gameServer;

    /// <summary>Over the machine's interfaces and the configured game server.</summary>
    public DesktopNetworkPlatform() : this(MachineInterfaces, () => NetworkConfig.BaseUrl) { }

    internal DesktopNetworkPlatform(Func<IEnumerable<Interface>> interfaces, Func<string?> gameServer)
    {
        this.interfaces = interfaces;
        this.gameServer = gameServer;
    }

    // The last server address read and whether it is this machine: asked about every second, it is
    // read again only when the address changes.
    private sealed record ServerCheck(string? Server, bool Loopback);
    private volatile ServerCheck? lastServer;

    public int GetReachability()
    {
        var server = gameServer();
        var check = lastServer;
        if (check == null || !ReferenceEquals(check.Server, server)) lastServer = check = new ServerCheck(server, IsLoopbackServer(server));
        if (check.Loopback) return 2;
        IEnumerable<Interface> list;
        try
        {
            list = interfaces();
        }
        catch (Exception e)
        {
            LogUtils.Warning(TAG, "cannot list network interfaces: " + e.Message);
            return 0;
        }

        var best = 0;
        foreach (var nic in list)
        {
            if (nic.Type == NetworkInterfaceType.Loopback) continue;
            if (nic.Status != OperationalStatus.Up) continue;
            if (!HasUsableAddress(nic.Addresses)) continue;
            if (IsCarrierInterface(nic.Type))
                best = Math.Max(best, 1);
            else
                return 2;
        }
        return best;
    }

    /// <summary>The desktop has no settings screens: the request is logged and the player told by a toast.</summary>
    public bool OpenSettingsScreen(string action) => DesktopSettingsScreen.Open(action);

    /// <summary>Whether the game server's address is this machine's loopback ("localhost", 127.0.0.0/8, ::1).</summary>
    internal static bool IsLoopbackServer(string? baseUrl)
        => !string.IsNullOrWhiteSpace(baseUrl) && Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) && uri.IsLoopback;

    private static IEnumerable<Interface> MachineInterfaces()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            Interface facts;
            try
            {
                facts = new Interface(nic.NetworkInterfaceType, nic.OperationalStatus,
                    nic.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToList());
            }
            catch (Exception)
            {
                // An interface that cannot be inspected does not count as a route.
                continue;
            }
            yield return facts;
        }
    }

    private static bool IsCarrierInterface(NetworkInterfaceType type) => type is
        NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp or
        NetworkInterfaceType.Isdn or NetworkInterfaceType.BasicIsdn or NetworkInterfaceType.PrimaryIsdn or
        NetworkInterfaceType.GenericModem;

    private static bool HasUsableAddress(IReadOnlyList<IPAddress> addresses)
    {
        foreach (var address in addresses)
        {
            if (IPAddress.IsLoopback(address)) continue;
            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                var bytes = address.GetAddressBytes();
                if (bytes[0] == 169 && bytes[1] == 254) continue; // link-local, no configured network
                if (bytes[0] == 0) continue;
                return true;
            }
            if (address.AddressFamily == AddressFamily.InterNetworkV6)
            {
                if (address.IsIPv6LinkLocal || address.IsIPv6Multicast) continue;
                return true;
            }
        }
        return false;
    }
}
