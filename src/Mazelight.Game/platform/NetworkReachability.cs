using System.Net.NetworkInformation;
using System.Net.Sockets;
using Mazelight.Engine;

namespace Mazelight.Platform;

/// <summary>
/// Whether the machine has a network at all: some interface other than loopback is up. It does
/// not prove a server can be reached; callers still handle failed requests.
/// </summary>
public static class NetworkReachability
{
    // The menus ask every frame; listing interfaces costs far more than a frame should.
    const long RecheckMilliseconds = 2000;

    static readonly object gate = new();
    static long checkedAt = long.MinValue;
    static bool lastResult;

    /// <summary>When set, <see cref="IsReachable"/> returns this instead of looking (tests, an offline switch).</summary>
    public static bool? Override { get; set; }

    public static bool IsReachable
    {
        get
        {
            if (Override is { } forced)
                return forced;
            long now = Environment.TickCount64;
            lock (gate)
            {
                if (checkedAt == long.MinValue || now - checkedAt >= RecheckMilliseconds)
                {
                    lastResult = Look();
                    checkedAt = now;
                }
                return lastResult;
            }
        }
    }

    /// <summary>Forgets the last answer so the next read looks again.</summary>
    public static void Refresh()
    {
        lock (gate)
            checkedAt = long.MinValue;
    }

    static bool Look()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                if (nic.OperationalStatus == OperationalStatus.Up)
                    return true;
                // Some virtual links (tunnels, containers) report Unknown while they carry traffic.
                if (nic.OperationalStatus == OperationalStatus.Unknown && HasRoutableAddress(nic))
                    return true;
            }
            return false;
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("Network: cannot list the network interfaces: " + e.Message);
            return false;
        }
    }

    static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            var address = unicast.Address;
            if (System.Net.IPAddress.IsLoopback(address))
                continue;
            if (address.AddressFamily == AddressFamily.InterNetwork)
                return true;
            if (address.AddressFamily == AddressFamily.InterNetworkV6 && !address.IsIPv6LinkLocal)
                return true;
        }
        return false;
    }
}
