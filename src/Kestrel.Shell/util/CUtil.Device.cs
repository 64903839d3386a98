using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Net;
using Kestrel;
using Kestrel.Engine;

// The device itself: vibration, memory, addresses and the clipboard.
public static partial class CUtil
{
    /// <summary>Vibrates once (the window shakes on the desktop).</summary>
    public static void PhoneVibrates()
    {
        Log.Info("CUtil.PhoneVibrates");
        Handheld.Vibrate();
    }

    /// <summary>Frees the assets nothing references any more (they are managed objects), then collects.</summary>
    public static void ReleaseMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static void LoginReset() { }

    /// <summary>The machine's first IPv4 address (one that is not loopback), or "".</summary>
    public static string GetIpv4() => FirstAddress(AddressFamily.InterNetwork);

    /// <summary>The machine's first IPv6 address (one that is not loopback), or "".</summary>
    public static string GetIpv6() => FirstAddress(AddressFamily.InterNetworkV6);

    static string FirstAddress(AddressFamily family)
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == family && !IPAddress.IsLoopback(a.Address)) return a.Address.ToString();
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"CUtil: the network interfaces could not be read ({e.Message}); no address is reported");
        }
        return "";
    }

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyString(string? text) => Clipboard.text = text ?? "";
}
