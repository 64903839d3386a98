using System.Net.NetworkInformation;

namespace Kestrel.Engine;

/// <summary>
/// The desktop's answer: a local network when some interface other than loopback is up (a desktop has
/// no mobile data network). Tests may fix the answer.
/// </summary>
public static class Reachability
{
    static NetworkReachability? s_fixed;

    public static NetworkReachability current
    {
        get
        {
            if (s_fixed is { } f) return f;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException e)
            {
                Log.Warning($"the network interfaces could not be read ({e.Message}); reporting no network");
            }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Fixes the answer (null: read the interfaces again).</summary>
    public static void Fix(NetworkReachability? value) => s_fixed = value;
}
