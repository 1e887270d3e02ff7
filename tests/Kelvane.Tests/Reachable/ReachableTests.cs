/*
 * Checks how network reachability gets from the machine's interfaces to the subscribers of
 * ReachableManager. A binding registered with KVNative answers queries with plain numbers, which
 * the manager maps to its states, while changes are posted as messages and delivered as frames are
 * stepped. The tests put in fixed bindings, made-up interface lists and at last the machine's real
 * interfaces. Bindings and managers are static, so the framework is reset before and after each
 * test.
 */
using System.Net;
using System.Net.NetworkInformation;
using Kelvane.Native;
using Kelvane.Reachable;
using Platform.Loop;
using NetLink = Kelvane.Reachable.DesktopReachable.link;

namespace Kelvane.Tests.Reachable;

[Collection(PlatformState.Collection)]
public class ReachableTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ReachableTests()
    {
        // Drops a binding or manager left by another test before the host is created; without a
        // reset the test for an unbound service could find one.
        KVFramework.resetAll();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        KVFramework.resetAll();
        _host.Dispose();
    }

    /// <summary>
    /// Gives the same two numbers at each call, so a test sees just what the manager makes of them.
    /// </summary>
    private sealed class fixedBinding(int state, int strength) : IKVReachableBinding
    {
        public int isReachable() => state;
        public int reachableStrength() => strength;
    }

    /// <summary>
    /// Only 1 and 2 have a meaning; other numbers, negative ones too, fall back to DISCONNECTED.
    /// The strength is passed on unchanged whatever the state.
    /// </summary>
    [Theory]
    [InlineData(1, reachableState.WIFI)]
    [InlineData(2, reachableState.MOBILE)]
    [InlineData(0, reachableState.DISCONNECTED)]
    [InlineData(3, reachableState.DISCONNECTED)]
    [InlineData(-1, reachableState.DISCONNECTED)]
    public void The_native_state_maps_to_wifi_mobile_or_disconnected(int native, reachableState expected)
    {
        KVNative.bind(new fixedBinding(native, 42));
        var m = ReachableManager.defaultManager;
        Assert.Equal(expected, m.isReachable());
        Assert.Equal(42, m.reachableStrength());
    }

    [Fact]
    public void Without_a_bound_service_the_device_is_disconnected_and_cannot_be_monitored()
    {
        var m = ReachableManager.defaultManager;
        Assert.Equal(reachableState.DISCONNECTED, m.isReachable());
        Assert.Equal(0, m.reachableStrength());
        Assert.False(m.startMonitorReachable(null));
        Assert.False(m.stopMonitorReachable());
    }

    [Fact]
    public void Messages_reach_subscribers_mapped_with_the_monitors_user_data_and_short_ones_are_dropped()
    {
        var m = ReachableManager.defaultManager;
        m.initialize();
        var seen = new List<(reachableState, float, object?)>();
        m.reachableEvent += (s, strength, user) => seen.Add((s, strength, user));
        // No service is bound, so monitoring does not start, but the user data is kept and comes
        // with the posted messages.
        m.startMonitorReachable("kiosk");
        KVNative.postMessage(ReachableManager.c_MessageName, ReachableManager.payload(2, 3.5f));
        KVNative.postMessage(ReachableManager.c_MessageName, ReachableManager.payload(7, 0));
        // Four bytes are less than a payload of state and strength, so the message is dropped
        // although it starts like state 1. Only the two before it arrive.
        KVNative.postMessage(ReachableManager.c_MessageName, [1, 0, 0, 0]);
        _host.StepFrames(2);
        Assert.Equal([(reachableState.MOBILE, 3.5f, "kiosk"), (reachableState.DISCONNECTED, 0f, "kiosk")], seen);
    }

    /// <summary>
    /// A link is a name, a type, whether it is up and whether it has an address beyond the link;
    /// the numbers after the list are the expected state and strength. A usable mobile link wins
    /// over a cable, and so does a wireless one. A cable counts as state 1 with strength 100.
    /// </summary>
    public static TheoryData<NetLink[], int, int> Interfaces => new()
    {
        { [new("lo", NetworkInterfaceType.Loopback, true, true)], 0, 0 },
        { [new("eth0", NetworkInterfaceType.Ethernet, true, true)], 1, 100 },
        { [new("eth0", NetworkInterfaceType.Ethernet, false, true)], 0, 0 },          // down
        { [new("eth0", NetworkInterfaceType.Ethernet, true, false)], 0, 0 },          // no address beyond its link
        { [new("tun0", NetworkInterfaceType.Tunnel, true, true)], 0, 0 },
        { [new("wwan0", NetworkInterfaceType.Wwanpp, true, true)], 2, 0 },
        { [new("eth0", NetworkInterfaceType.Ethernet, true, true), new("wwan0", NetworkInterfaceType.Wwanpp2, true, true)], 2, 0 },
        // Linux reports a wireless card as Ethernet: the wireless table tells it apart
        { [new("eth0", NetworkInterfaceType.Ethernet, true, true), new("wlan0", NetworkInterfaceType.Ethernet, true, true)], 1, 83 },
        { [new("wifi", NetworkInterfaceType.Wireless80211, true, true)], 1, 0 },      // quality unknown
        { [new("wlan0", NetworkInterfaceType.Ethernet, false, true), new("eth0", NetworkInterfaceType.Ethernet, true, true)], 1, 100 },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void The_desktop_service_answers_from_the_interfaces(NetLink[] links, int state, int strength)
    {
        // Stands in for the wireless table: a name with a quality is a wireless card even when its
        // type says Ethernet.
        static int? quality(string name) => name == "wlan0" ? 83 : null;
        Assert.Equal((state, strength), DesktopReachable.classify(links, quality));
        // The same links are asked for again through the binding and the manager, so the mapping
        // is checked along with classify.
        var service = new DesktopReachable(() => links, quality);
        KVNative.bind(service);
        Assert.Equal(ReachableManager.map(state), ReachableManager.defaultManager.isReachable());
        Assert.Equal(strength, ReachableManager.defaultManager.reachableStrength());
    }

    /// <summary>
    /// The quality is the number after the status, out of 70: 58 / 70 is 82.9 and rounds to 83, and
    /// 70 gives 100.
    /// </summary>
    private const string c_WirelessTable =
        "Inter-| sta-|   Quality        |   Discarded packets               | Missed | WE\n" +
        " face | tus | link level noise |  nwid  crypt   frag  retry   misc | beacon | 22\n" +
        "wlan0: 0000   58.  -52.  -256        0      0      0      0     12        0\n" +
        "wlp2s0: 0000   70.  -30.  -256        0      0      0      0      0        0\n";

    /// <summary>
    /// The whole name has to match: "wlan" is only the beginning of wlan0 and gives null, as does
    /// an interface without a row.
    /// </summary>
    [Theory]
    [InlineData("wlan0", 83)]
    [InlineData("wlp2s0", 100)]
    [InlineData("eth0", null)]
    [InlineData("wlan", null)]
    public void Wireless_link_quality_is_read_from_the_kernel_table_in_percent(string name, int? expected) =>
        Assert.Equal(expected, DesktopReachable.wirelessQuality(c_WirelessTable, name));

    /// <summary>
    /// Loopback, link-local and unspecified addresses do not count. Private ranges do, so a device
    /// in a local network is reachable without a public address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("169.254.10.20", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::1", false)]
    [InlineData("fe80::1", false)]
    [InlineData("192.168.1.5", true)]
    [InlineData("10.0.0.2", true)]
    [InlineData("2001:db8::1", true)]
    public void Only_addresses_beyond_the_link_count(string address, bool expected) =>
        Assert.Equal(expected, DesktopReachable.beyondLink(IPAddress.Parse(address)));

    [Fact]
    public void The_machines_own_interfaces_answer_the_queries_and_a_report_arrives_as_a_message()
    {
        using var service = new DesktopReachable();
        KVNative.bind(service);
        var m = ReachableManager.defaultManager;
        m.initialize();
        var seen = new List<reachableState>();
        m.reachableEvent += (s, _, _) => seen.Add(s);
        Assert.True(m.startMonitorReachable(null));
        // The expected state is read from the machine itself, so the test holds with or without a
        // network.
        var now = m.isReachable();
        service.report();
        // The report is posted as a message, so frames must be stepped before the subscriber sees
        // it.
        Assert.True(_host.StepUntilReal(() => seen.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(now, seen[0]);
        Assert.True(m.stopMonitorReachable());
        // Nothing is being monitored any more, so a second stop gives false.
        Assert.False(m.stopMonitorReachable());
    }
}
