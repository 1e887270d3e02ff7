using Kelvane.Core;
using Platform.Rendering;
using Platform.WebCam;

namespace Kelvane.CameraTexture;

/// <summary>A served request, on the main thread: its id, the texture (null when it could not be served) and the user data.</summary>
public delegate void cameraTextureCBF(int id, WebCamTexture? ct, object? userData);

/// <summary>
/// Hands out live camera textures: lists the cameras as front- or back-facing, asks for camera
/// permission, and serves each request at the first tick (every 1000 ms) after the permission is
/// known: with permission a texture (not started) for the request's camera, else a null texture.
/// On a desktop without a camera the lists are empty and a texture is made without a device name,
/// which shows nothing. Main thread only (subscribing: any thread).
/// </summary>
public sealed class CameraTextureManager : KVManagerBasic<CameraTextureManager>
{
    public const string c_AdapterObject = "KVCameraTextureGO";

    public sealed class waitingData
    {
        public bool f;
        public string? n;
        public int w, h, fps;
        public object? ud;
    }

    public sealed class camTexData
    {
        public string? cn;
        public WebCamTexture ct = null!;
        public object? ud;
    }

    private cameraTextureCBF? m_CameraTextureCBFs;
    private int m_CamTexCount;
    private int m_ScreenWidth, m_ScreenHeight;
    private int m_FrontIndex, m_BackIndex;
    private List<string> m_FrontCameras = [];
    private List<string> m_BackCameras = [];
    private Dictionary<int, camTexData> m_CameraTxtures = new();
    private Dictionary<int, waitingData> m_Waitings = new();
    private CameraPermissionRequest? m_AuthOP;
    private bool m_AuthDone;

    public event cameraTextureCBF? textureEvent
    {
        add => KVEvents.add(ref m_CameraTextureCBFs, value);
        remove => KVEvents.remove(ref m_CameraTextureCBFs, value);
    }

    public bool authorized => m_AuthDone;
    public IReadOnlyList<string> frontCameras => m_FrontCameras;
    public IReadOnlyList<string> backCameras => m_BackCameras;
    public int waitingCount => m_Waitings.Count;

    protected override void config()
    {
        m_CamTexCount = 1;
        m_ScreenWidth = Screen.Width;
        m_ScreenHeight = Screen.Height;
        m_FrontIndex = m_BackIndex = 0;
        m_CameraTxtures = new Dictionary<int, camTexData>();
        m_Waitings = new Dictionary<int, waitingData>();
        refreshCameras();
        m_AuthDone = false;
        m_AuthOP = WebCameras.Current.RequestPermission();
        setupAdapter(c_AdapterObject);
        setTimetickInterval(1000);
        registerTimetick(timetick);
    }

    public void refreshCameras()
    {
        m_FrontCameras = [];
        m_BackCameras = [];
        foreach (var d in WebCameras.Current.Devices)
            (d.IsFrontFacing ? m_FrontCameras : m_BackCameras).Add(d.Name);
    }

    /// <summary>The next camera of the chosen set in turn (wrapping round); null for an empty set.</summary>
    public string? retrieveCameraName(bool front)
    {
        var set = front ? m_FrontCameras : m_BackCameras;
        if (set.Count == 0) return null;
        ref var i = ref front ? ref m_FrontIndex : ref m_BackIndex;
        if (i >= set.Count) i = 0;
        var name = set[i];
        i = (i + 1) % set.Count;
        return name;
    }

    /// <summary>Asks for permission again; false while a request is pending or once it is granted.</summary>
    public bool requestPremission()
    {
        if (m_AuthOP is not null || m_AuthDone) return false;
        m_AuthOP = WebCameras.Current.RequestPermission();
        return true;
    }

    /// <summary>Records a request; its texture comes from a later tick. A null name is the first camera of the set; 0 for a size is the screen's.</summary>
    public int acquireCameraTexture(bool front, object? userData, string? name, int w, int h, int fps)
    {
        var id = m_CamTexCount++;
        var set = front ? m_FrontCameras : m_BackCameras;
        m_Waitings[id] = new waitingData
        {
            f = front,
            n = name ?? (set.Count > 0 ? set[0] : null),
            w = w == 0 ? m_ScreenWidth : w,
            h = h == 0 ? m_ScreenHeight : h,
            fps = fps,
            ud = userData,
        };
        return id;
    }

    public bool releaseCameraTexture(int id)
    {
        if (!m_CameraTxtures.Remove(id, out var t)) return false;
        t.ct.Destroy();
        return true;
    }

    public WebCamTexture? getCameraTexture(int id, out object? userData)
    {
        if (m_CameraTxtures.TryGetValue(id, out var t))
        {
            userData = t.ud;
            return t.ct;
        }
        userData = null;
        return null;
    }

    public void clearAll()
    {
        var waiting = m_Waitings.ToArray();
        m_Waitings.Clear();
        foreach (var (id, w) in waiting) report(id, null, w.ud);
        foreach (var t in m_CameraTxtures.Values) t.ct.Destroy();
        m_CameraTxtures.Clear();
    }

    private void timetick()
    {
        if (m_AuthOP is not null)
        {
            if (m_AuthOP.IsDone)
            {
                m_AuthOP = null;
                m_AuthDone = WebCameras.Current.HasPermission;
            }
            return;
        }
        if (m_Waitings.Count == 0) return;
        var waiting = m_Waitings.ToArray();
        m_Waitings.Clear();
        foreach (var (id, w) in waiting)
        {
            if (!m_AuthDone)
            {
                report(id, null, w.ud);
                continue;
            }
            var ct = WebCameras.Current.Create(w.n, w.w, w.h, w.fps);
            m_CameraTxtures[id] = new camTexData { cn = w.n, ct = ct, ud = w.ud };
            report(id, ct, w.ud);
        }
    }

    /// <summary>One request's report to every listener; a listener that throws keeps it from none of the others, nor the requests after it.</summary>
    private void report(int id, WebCamTexture? ct, object? ud) =>
        KVEvents.raise(Volatile.Read(ref m_CameraTextureCBFs), "CameraTextureManager textureEvent", (id, ct, ud),
            static (h, s) => h(s.id, s.ct, s.ud));
}
