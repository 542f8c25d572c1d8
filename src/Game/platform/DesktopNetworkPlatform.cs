using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace GameMain.Platform;

/// <summary>
/// Reachability from the machine's network interfaces. A route exists when an interface is up, is not
/// the loopback and carries a usable unicast address; whether servers answer is not checked. Mobile
/// broadband and dial-up interfaces count as carrier data (1), everything else as a local network (2).
/// The desktop has no settings screens to open.
/// </summary>
public sealed class DesktopNetworkPlatform : INetworkPlatform
{
    private const string TAG = "DesktopNetworkPlatform";

    public int GetReachability()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (Exception e)
        {
            Engine.Log.Warning("cannot list network interfaces: " + e.Message, TAG);
            return 0;
        }

        var best = 0;
        foreach (var nic in interfaces)
        {
            try
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (!HasUsableAddress(nic)) continue;
                if (IsCarrierInterface(nic.NetworkInterfaceType))
                    best = Math.Max(best, 1);
                else
                    return 2;
            }
            catch (Exception)
            {
                // An interface that cannot be inspected does not count as a route.
            }
        }
        return best;
    }

    /// <summary>The desktop has no settings screens: the request is logged and the player told by a toast.</summary>
    public bool OpenSettingsScreen(string action) => DesktopSettingsScreen.Open(action);

    private static bool IsCarrierInterface(NetworkInterfaceType type) => type is
        NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp or
        NetworkInterfaceType.Isdn or NetworkInterfaceType.BasicIsdn or NetworkInterfaceType.PrimaryIsdn or
        NetworkInterfaceType.GenericModem;

    private static bool HasUsableAddress(NetworkInterface nic)
    {
        foreach (var info in nic.GetIPProperties().UnicastAddresses)
        {
            var address = info.Address;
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
