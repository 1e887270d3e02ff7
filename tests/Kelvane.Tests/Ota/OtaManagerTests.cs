/*
 * Checks the byte messages between an OTA service and OtaManager without binding a service.
 * Payloads are little-endian integers, led by a kind (1 checksum, 2 verify progress, 3 install),
 * with text following its length. Tests post such bytes under the manager's message name, step the
 * host, and look at what the subscribed handler collected. The payload builders used by the
 * desktop service are compared with arrays written out by hand.
 */
using System.Buffers.Binary;
using System.Text;
using Kelvane.Native;
using Kelvane.Ota;
using Kelvane.Tests.Framework;

namespace Kelvane.Tests.Ota;

[Collection(PlatformState.Collection)]
public class OtaManagerTests : IDisposable
{
    private readonly FrameworkWorld _w = new();
    private readonly List<(otaState State, byte[]? Data, object? UserData)> _answers = [];

    public OtaManagerTests()
    {
        OtaManager.defaultManager.otaEvent += (s, d, u) => _answers.Add((s, d, u));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Four bytes for each value, lowest byte first: ints(1, 3) gives 01 00 00 00 03 00 00 00.
    /// </summary>
    private static byte[] ints(params int[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    private static byte[] cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Steps frames after posting so that the message has been handled by the time the caller
    /// inspects the answers.
    /// </summary>
    private void deliver(byte[] payload)
    {
        KVNative.postMessage(OtaManager.c_MessageName, payload);
        _w.Host.StepFrames(2);
    }

    /// <summary>
    /// A declared length has to be covered by the bytes that follow: the last case promises a
    /// nine-byte path and brings two.
    /// </summary>
    public static TheoryData<byte[]> Dropped => new()
    {
        ints(7, 0),                  // unknown kind
        ints(1),                     // shorter than kind and length
        cat(ints(1, 5), "abc"u8.ToArray()), // checksum text shorter than its length
        ints(3, 1),                  // install result without its path length
        cat(ints(3, 1, 9), "/v"u8.ToArray()),
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void Short_or_unknown_messages_are_dropped(byte[] payload)
    {
        deliver(payload);
        Assert.Empty(_answers);
    }

    /// <summary>
    /// The expected bytes do not come from the codec, so a change of layout shows up here. A null
    /// checksum becomes length 0, and a null path becomes result 0 with length 0.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> ServiceMessages => new()
    {
        { "checksum", OtaManager.checksumPayload("abc"), cat(ints(1, 3), "abc"u8.ToArray()) },
        { "no checksum", OtaManager.checksumPayload(null), ints(1, 0) },
        { "progress", OtaManager.verifyProgressPayload(40), ints(2, 40) },
        { "rejected", OtaManager.verifyProgressPayload(-1), ints(2, -1) },
        { "installed", OtaManager.installPayload("/v"), cat(ints(3, 1, 2), "/v"u8.ToArray()) },
        { "not installed", OtaManager.installPayload(null), ints(3, 0, 0) },
    };

    /// <summary>The messages the desktop service builds are the service's wire format.</summary>
    [Theory]
    [MemberData(nameof(ServiceMessages))]
    public void The_service_side_codec_writes_the_wire_format(string what, byte[] built, byte[] wire)
    {
        Assert.True(wire.AsSpan().SequenceEqual(built), what);
    }

    [Fact]
    public void Answers_reach_subscribers_with_the_user_data_of_the_last_request()
    {
        // With no service bound both requests are refused, yet the user data of the later one is
        // still kept and handed out with the answers.
        OtaManager.defaultManager.checksum("/nowhere", "first");
        OtaManager.defaultManager.verify("/nowhere", "second");

        deliver([.. ints(1, 3), .. "abc"u8]);
        deliver(ints(1, 0));
        deliver(ints(2, 50));
        deliver([.. ints(3, 1, 2), .. "/v"u8]);

        Assert.Equal(4, _answers.Count);
        Assert.Equal((otaState.CHECKSUM, "abc", (object?)"second"), (_answers[0].State, Encoding.UTF8.GetString(_answers[0].Data!), _answers[0].UserData));
        Assert.Equal(otaState.CHECKSUM, _answers[1].State);
        Assert.Null(_answers[1].Data);                       // an empty checksum is none
        Assert.Equal(otaState.VERIFY_PROGRESS, _answers[2].State);
        // Subscribers get the payload without its leading kind: progress keeps only the value, a
        // checksum only its text, and an install result its result, path length and path.
        Assert.Equal(ints(50), _answers[2].Data!);
        Assert.Equal(otaState.INSTALL, _answers[3].State);
        Assert.Equal(cat(ints(1, 2), "/v"u8.ToArray()), _answers[3].Data!);
    }

    [Fact]
    public void Unbound_calls_are_refused_at_once()
    {
        // The refusal is the return value itself, so no frames are stepped here.
        var m = OtaManager.defaultManager;
        m.initialize();
        Assert.False(m.checksum("/a", null));
        Assert.False(m.verify("/a", null));
        Assert.False(m.install("/a"));
        Assert.False(m.wipeCache());
        Assert.False(m.wipeData());
    }
}
