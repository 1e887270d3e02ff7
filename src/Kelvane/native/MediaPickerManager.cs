using System.Buffers.Binary;
using System.Text;
using Kelvane.Core;
using Kelvane.Native;

namespace Kelvane.MediaPicker;

public enum mediaKind
{
    IMAGE = 0,
    AUDIO = 1,
    VIDEO = 2,
}

/// <summary>The user's choice, on the main thread: the kind asked for, whether something was picked, its file and the caller's user data.</summary>
public delegate void mediaPickerCBF(mediaKind kind, bool picked, string? path, object? userData);

/// <summary>
/// Lets the user pick an image, audio or video through the native picker; the choice arrives as a
/// "mediapicker" message (kind 4 bytes, picked 1 byte, path length 4 bytes, UTF-8 path) and is
/// reported through <see cref="mediaPickerEvent"/>. A board without a picker answers false at once.
/// Main thread only (subscribing: any thread).
/// </summary>
public sealed class MediaPickerManager : KVManagerBasic<MediaPickerManager>
{
    public const string c_MessageName = "mediapicker";

    private object? m_UserData;
    private mediaPickerCBF? m_MediaPickerCBFs;

    public event mediaPickerCBF? mediaPickerEvent
    {
        add => KVEvents.add(ref m_MediaPickerCBFs, value);
        remove => KVEvents.remove(ref m_MediaPickerCBFs, value);
    }

    protected override void config()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
        KVNative.kv_imgpkr_initialize();
    }

    /// <summary>Opens the picker for <paramref name="kind"/>; false when there is none.</summary>
    public bool pick(mediaKind kind, object? userData)
    {
        if (!KVNative.kv_imgpkr_pick((int)kind)) return false;
        m_UserData = userData;
        return true;
    }

    public void incomingMessage(byte[]? data)
    {
        if (data is null || data.Length < 9) return;
        var kind = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        if (kind is < 0 or > 2) return;
        var picked = data[4] == 1;
        string? path = null;
        if (data.Length >= 13)
        {
            var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(9, 4));
            if (n > data.Length - 13) return;
            if (n > 0) path = Encoding.UTF8.GetString(data, 13, n);
        }
        KVEvents.raise(Volatile.Read(ref m_MediaPickerCBFs), "MediaPickerManager mediaPickerEvent", ((mediaKind)kind, picked && path is not null, path, m_UserData),
            static (h, s) => h(s.Item1, s.Item2, s.path, s.m_UserData));
    }

    public static byte[] payload(mediaKind kind, bool picked, string? path)
    {
        var p = path is null ? [] : Encoding.UTF8.GetBytes(path);
        var b = new byte[13 + p.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), (int)kind);
        b[4] = picked ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(9, 4), p.Length);
        p.CopyTo(b.AsSpan(13));
        return b;
    }
}
