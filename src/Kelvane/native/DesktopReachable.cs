using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Kelvane.Native;
using Platform.Log;

namespace Kelvane.Reachable;

/// <summary>
/// The reachability service on a desktop, answered from the machine's network interfaces: an
/// interface counts when it is up, is not loopback or a tunnel, and has an address beyond its own
/// link. A wireless interface answers 1 (Wi-Fi) with its link quality in percent (Linux:
/// /proc/net/wireless; 0 when unknown); a mobile broadband interface answers 2 (level 0, unknown);
/// a wired local-area interface answers 1 with strength 100, as a local-area connection; nothing
/// else answers 0. While monitoring, every address or availability change of the machine is
/// answered by a "reachable" message (any thread; delivered on the main thread).
/// </summary>
public sealed class DesktopReachable : IKVReachableMonitorBinding, IDisposable
{
    /// <summary>What one interface tells about itself.</summary>
    public readonly record struct link(string name, NetworkInterfaceType type, bool up, bool hasAddress);

    private readonly Func<IEnumerable<link>> m_Links;
    private readonly Func<string, int?> m_WifiQuality;
    private readonly object m_Lock = new();
    private bool m_Monitoring;

    /// <summary>The machine's own interfaces.</summary>
    public DesktopReachable() : this(machineLinks, linuxWifiQuality) { }

    /// <summary>Interfaces and Wi-Fi link qualities from elsewhere (tests).</summary>
    public DesktopReachable(Func<IEnumerable<link>> links, Func<string, int?> wifiQuality)
    {
        m_Links = links;
        m_WifiQuality = wifiQuality;
    }

    public void initialize() { }

    public int isReachable() => classify(m_Links(), m_WifiQuality).state;

    public int reachableStrength() => classify(m_Links(), m_WifiQuality).strength;

    public bool startMonitorReachable()
    {
        lock (m_Lock)
        {
            if (m_Monitoring) return true;
            NetworkChange.NetworkAddressChanged += onAddressChanged;
            NetworkChange.NetworkAvailabilityChanged += onAvailabilityChanged;
            m_Monitoring = true;
            return true;
        }
    }

    public bool stopMonitorReachable()
    {
        lock (m_Lock)
        {
            if (!m_Monitoring) return false;
            NetworkChange.NetworkAddressChanged -= onAddressChanged;
            NetworkChange.NetworkAvailabilityChanged -= onAvailabilityChanged;
            m_Monitoring = false;
            return true;
        }
    }

    public void Dispose() => stopMonitorReachable();

    private void onAddressChanged(object? sender, EventArgs e) => report();

    private void onAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => report();

    /// <summary>Sends the current state as a "reachable" message.</summary>
    public void report()
    {
        var (state, strength) = classify(m_Links(), m_WifiQuality);
        KVNative.postMessage(ReachableManager.c_MessageName, ReachableManager.payload(state, strength));
    }

    /// <summary>The service's answer for these interfaces: Wi-Fi before mobile before wired.</summary>
    public static (int state, int strength) classify(IEnumerable<link> links, Func<string, int?> wifiQuality)
    {
        int? wifi = null;
        var mobile = false;
        var wired = false;
        foreach (var l in links)
        {
            if (!l.up || !l.hasAddress) continue;
            if (l.type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            var quality = wifiQuality(l.name);
            if (l.type == NetworkInterfaceType.Wireless80211 || quality is not null)
                wifi = Math.Max(wifi ?? 0, Math.Clamp(quality ?? 0, 0, 100));
            else if (l.type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                mobile = true;
            else
                wired = true;
        }
        if (wifi is { } q) return (1, q);
        if (mobile) return (2, 0);
        if (wired) return (1, 100);
        return (0, 0);
    }

    private static IEnumerable<link> machineLinks()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException ex)
        {
            Log.Warn("reachability: the network interfaces cannot be read: " + ex.Message);
            return [];
        }
        var links = new List<link>();
        foreach (var n in all)
        {
            bool hasAddress;
            try
            {
                hasAddress = n.GetIPProperties().UnicastAddresses.Any(a => beyondLink(a.Address));
            }
            catch (NetworkInformationException)
            {
                hasAddress = false;
            }
            links.Add(new link(n.Name, n.NetworkInterfaceType, n.OperationalStatus == OperationalStatus.Up, hasAddress));
        }
        return links;
    }

    /// <summary>An address that can reach past the interface's own link.</summary>
    public static bool beyondLink(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6) return !a.IsIPv6LinkLocal;
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254) && !(b[0] == 0);
    }

    private const string c_WirelessTable = "/proc/net/wireless";

    private static int? linuxWifiQuality(string name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string text;
        try
        {
            if (!System.IO.File.Exists(c_WirelessTable)) return null;
            text = System.IO.File.ReadAllText(c_WirelessTable);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return wirelessQuality(text, name);
    }

    /// <summary>
    /// The link quality of <paramref name="name"/> in percent from the text of /proc/net/wireless
    /// (quality out of 70, the kernel's usual scale); null when the interface is not listed.
    /// </summary>
    public static int? wirelessQuality(string table, string name)
    {
        foreach (var raw in table.Split('\n'))
        {
            var colon = raw.IndexOf(':');
            if (colon <= 0 || raw[..colon].Trim() != name) continue;
            var fields = raw[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 2) return 0;
            if (!double.TryParse(fields[1].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var q)) return 0;
            return (int)Math.Clamp(Math.Round(q * 100 / 70), 0, 100);
        }
        return null;
    }
}
