/*
 * Checks how a forced reachability setting combines with the state reported by the system, and
 * which network interfaces count as a usable connection.
 */
using System.Net.NetworkInformation;

namespace Motorman.Engine.Tests.Web;

// Reachability is process-wide; every test here puts it back to the machine's own state.
public class ReachabilityTests
{
    /// <summary>
    /// A null override means none is set, so the system state shows through; true or false replaces
    /// it in both directions.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Override_wins_over_the_os_state_until_cleared(bool os, bool? forced, bool expected)
    {
        try
        {
            Reachability.SetOsState(os);
            Reachability.Override(forced);
            Assert.Equal(expected, Reachability.IsReachable);

            Reachability.Override(null);
            Assert.Equal(os, Reachability.IsReachable);
            // Once the override is cleared, later changes of the system state must be visible
            // again.
            Reachability.SetOsState(!os);
            Assert.Equal(!os, Reachability.IsReachable);
        }
        finally
        {
            // The override is cleared first, as it would otherwise hide the state that Refresh
            // restores.
            Reachability.Override(null);
            Reachability.Refresh();
        }
    }

    /// <summary>
    /// Status and type must both qualify. Unknown status passes for a PPP link but not for
    /// loopback, and a tunnel is rejected even when it is up.
    /// </summary>
    [Theory]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Ethernet, true)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, true)]
    [InlineData(OperationalStatus.Unknown, NetworkInterfaceType.Ppp, true)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Loopback, false)]
    [InlineData(OperationalStatus.Up, NetworkInterfaceType.Tunnel, false)]
    [InlineData(OperationalStatus.Unknown, NetworkInterfaceType.Loopback, false)]
    [InlineData(OperationalStatus.Down, NetworkInterfaceType.Ethernet, false)]
    [InlineData(OperationalStatus.Dormant, NetworkInterfaceType.Wireless80211, false)]
    [InlineData(OperationalStatus.NotPresent, NetworkInterfaceType.Ethernet, false)]
    public void Only_live_outward_interfaces_count(OperationalStatus status, NetworkInterfaceType type, bool usable)
    {
        Assert.Equal(usable, Reachability.IsUsable(status, type));
    }
}
