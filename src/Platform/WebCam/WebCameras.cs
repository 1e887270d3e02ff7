using Platform.Rendering;

namespace Platform.WebCam;

/// <summary>A camera of the device: its name and whether it faces the user.</summary>
public readonly record struct WebCamDevice(string Name, bool IsFrontFacing);

/// <summary>A request for camera permission; the platform completes it (at once on a desktop). Main thread only.</summary>
public sealed class CameraPermissionRequest
{
    public bool IsDone { get; private set; }
    public bool Granted { get; private set; }

    public void Complete(bool granted)
    {
        Granted = granted;
        IsDone = true;
    }
}

/// <summary>
/// A live camera image: made for a device (or none: the platform's choice), at a requested size and
/// frame rate; not started until <see cref="Play"/>. Without a camera behind it, it plays nothing
/// and its texture stays black. Main thread only.
/// </summary>
public class WebCamTexture
{
    public WebCamTexture(string? deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFps = requestedFps;
    }

    public string? DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    /// <summary>0: the camera's own rate.</summary>
    public int RequestedFps { get; }
    /// <summary>True while started and a camera delivers frames.</summary>
    public bool IsPlaying { get; protected set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>The latest frame; a black image of the requested size until a camera delivers one.</summary>
    public Texture? Texture { get; protected set; }

    public virtual void Play() { }

    public virtual void Stop() => IsPlaying = false;

    public virtual void Destroy()
    {
        Stop();
        Texture?.Release();
        IsDestroyed = true;
    }
}

/// <summary>Where the device's cameras come from.</summary>
public interface IWebCameraSource
{
    IReadOnlyList<WebCamDevice> Devices { get; }
    CameraPermissionRequest RequestPermission();
    bool HasPermission { get; }
    WebCamTexture Create(string? deviceName, int width, int height, int fps);
}

/// <summary>
/// A desktop without a camera driver: no devices, permission granted at once (a desktop asks for
/// none), and textures that show nothing.
/// </summary>
public sealed class NoCameras : IWebCameraSource
{
    public IReadOnlyList<WebCamDevice> Devices => [];

    public CameraPermissionRequest RequestPermission()
    {
        var r = new CameraPermissionRequest();
        r.Complete(true);
        return r;
    }

    public bool HasPermission => true;

    public WebCamTexture Create(string? deviceName, int width, int height, int fps) => new(deviceName, width, height, fps);
}

/// <summary>The cameras of the process; a desktop without cameras unless set.</summary>
public static class WebCameras
{
    private static IWebCameraSource s_current = new NoCameras();

    public static IWebCameraSource Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset() => s_current = new NoCameras();
}
