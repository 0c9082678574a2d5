using System.Net.NetworkInformation;

namespace Motorman.Engine;

/// <summary>
/// Whether the machine has a usable network, from the OS's own state. Menus poll this every
/// frame, so a read is two volatile loads: the OS is asked only at start and when it reports a
/// change (on its own thread).
/// </summary>
public static class Reachability
{
    private const int NoOverride = 0, ForcedOn = 1, ForcedOff = 2;

    private static volatile bool fromOs;
    private static volatile int forced;

    static Reachability()
    {
        Refresh();
        try
        {
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Refresh();
            NetworkChange.NetworkAddressChanged += (_, _) => Refresh();
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            // Without change notices the start value stands; Refresh can still be called by the host.
            Log.Warning("network change notices unavailable: " + e.Message);
        }
    }

    public static bool IsReachable
    {
        get
        {
            int f = forced;
            return f == NoOverride ? fromOs : f == ForcedOn;
        }
    }

    /// <summary>Forces the answer (tests, developer option); null goes back to the OS state.</summary>
    public static void Override(bool? reachable) =>
        forced = reachable switch { null => NoOverride, true => ForcedOn, false => ForcedOff };

    /// <summary>Reads the OS state again. Called by the change notices; safe from any thread.</summary>
    public static void Refresh() => SetOsState(QueryOs());

    /// <summary>What a change notice stores; tests use it to play the OS.</summary>
    internal static void SetOsState(bool reachable) => fromOs = reachable;

    private static bool QueryOs()
    {
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            for (int i = 0; i < interfaces.Length; i++)
            {
                var ni = interfaces[i];
                if (IsUsable(ni.OperationalStatus, ni.NetworkInterfaceType)) return true;
            }
            return false;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (Exception) { return false; }
        }
    }

    /// <summary>
    /// Loopback and tunnels say nothing about reaching the outside. Linux reports links without a
    /// carrier notion (PPP, some VPNs) as Unknown rather than Up; those count.
    /// </summary>
    internal static bool IsUsable(OperationalStatus status, NetworkInterfaceType type) =>
        (status == OperationalStatus.Up || status == OperationalStatus.Unknown)
        && type != NetworkInterfaceType.Loopback
        && type != NetworkInterfaceType.Tunnel;
}
