using Kelvane.Native;
using Kelvane.Ota;
using Kelvane.PL2303;
using Kelvane.Reachable;

namespace Kiosk.Fuzz;

/// <summary>
/// The messages the native bridges post to the managers. The input is a run of messages, each a byte that
/// picks the reader (port message, serial adapter, update service, reachability), a 16-bit little-endian
/// length and that many bytes, so that one input can attach an adapter and then send what it read.
/// The readers drop what they cannot read; they refuse by returning false or nothing.
/// </summary>
internal static class NativeTargets
{
    private static bool s_Listening;

    // the managers are forgotten at a reset: the new ones get listeners again
    static NativeTargets() => Platform.PlatformContext.RegisterReset(() => s_Listening = false);

    public static void Messages(byte[] input)
    {
        listen();
        var at = 0;
        while (at + 3 <= input.Length)
        {
            var kind = input[at] % 4;
            var n = Math.Min(input[at + 1] | input[at + 2] << 8, input.Length - at - 3);
            var payload = input.AsSpan(at + 3, n).ToArray();
            at += 3 + n;
            switch (kind)
            {
                case 0:
                    if (PortMessage.decode(payload, out _, out var data) && data is not null && data.Length > payload.Length - 8)
                        throw new InvalidOperationException("a port message gave more bytes than it held");
                    break;
                case 1:
                    PL2303Manager.defaultManager.incomingMessage(payload);
                    break;
                case 2:
                    OtaManager.defaultManager.incomingMessage(payload);
                    break;
                default:
                    ReachableManager.defaultManager.incomingMessage(payload);
                    break;
            }
        }
    }

    // listeners that read what each report carries, as the kiosk's own do
    private static void listen()
    {
        if (s_Listening) return;
        s_Listening = true;
        PL2303Manager.defaultManager.pl2303Event += (id, state, cmd, value, name, data, userData) => _ = (name?.Length, data?.Length);
        OtaManager.defaultManager.otaEvent += (state, data, userData) => _ = data?.Length;
        ReachableManager.defaultManager.reachableEvent += (state, strength, userData) => _ = strength;
    }
}
