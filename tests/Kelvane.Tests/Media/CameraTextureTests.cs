/*
 * Tests the camera manager with a fake camera source whose permission answers the test controls.
 * start() installs the source, steps a first frame and subscribes; a test then acquires textures
 * and advances one second per tick. A permission answer is noticed at one tick and requests are
 * served at a later one, so most tests spend a tick on the permission first. Every report lands in
 * _seen, with a null texture for a request that could not be served.
 */
using Kelvane.CameraTexture;
using Kelvane.Tests.Framework;
using Platform.Rendering;
using Platform.WebCam;

namespace Kelvane.Tests.Media;

[Collection(PlatformState.Collection)]
public sealed class CameraTextureTests : IDisposable
{
    private readonly FrameworkWorld _w = new();
    /// <summary>
    /// Reports in the order they came; ct is null where a request was answered without a texture.
    /// </summary>
    private readonly List<(int id, WebCamTexture? ct, object? ud)> _seen = [];

    public void Dispose() => _w.Dispose();

    /// <summary>Cameras and a permission that the test answers.</summary>
    private sealed class cameras(params WebCamDevice[] devices) : IWebCameraSource
    {
        /// <summary>
        /// Kept so that a test with AnswerAtOnce off can answer a request later through Answer().
        /// </summary>
        public readonly List<CameraPermissionRequest> Requests = [];
        public bool Grant = true;
        public bool AnswerAtOnce = true;
        public IReadOnlyList<WebCamDevice> Devices => devices;
        public bool HasPermission { get; private set; }

        public CameraPermissionRequest RequestPermission()
        {
            var r = new CameraPermissionRequest();
            Requests.Add(r);
            if (AnswerAtOnce) Answer(r);
            return r;
        }

        /// <summary>
        /// HasPermission is set before the request completes, so whoever reacts to the completion
        /// already reads the new state.
        /// </summary>
        public void Answer(CameraPermissionRequest r)
        {
            HasPermission = Grant;
            r.Complete(Grant);
        }

        public WebCamTexture Create(string? deviceName, int width, int height, int fps) => new(deviceName, width, height, fps);
    }

    private CameraTextureManager start(IWebCameraSource source)
    {
        // The source has to be in place before the manager is first fetched and ticked, because
        // the permission request goes to the current source.
        WebCameras.Current = source;
        _w.Host.StepFrame();   // the screen is the host's from the first frame on
        var m = CameraTextureManager.defaultManager;
        m.textureEvent += (id, ct, ud) => _seen.Add((id, ct, ud));
        return m;
    }

    /// <summary>One tick of the manager: its interval is a second.</summary>
    private void tick() => _w.Host.StepFrame(1000);

    [Fact]
    public void Cameras_of_a_set_are_handed_out_in_turn()
    {
        // The two back cameras alternate and wrap around after the second; the single front camera
        // comes back each time.
        var m = start(new cameras(new("back0", false), new("front0", true), new("back1", false)));
        Assert.Equal(["back0", "back1", "back0"], new[] { m.retrieveCameraName(false)!, m.retrieveCameraName(false)!, m.retrieveCameraName(false)! });
        Assert.Equal("front0", m.retrieveCameraName(true));
        Assert.Equal("front0", m.retrieveCameraName(true));
    }

    [Fact]
    public void A_request_without_a_name_or_size_gets_the_first_camera_of_its_set_at_screen_size()
    {
        var m = start(new cameras(new("back0", false), new("front0", true), new("front1", true)));
        tick();   // the permission request finishes
        // A null name and zero sizes ask for defaults: "front0" is the first camera flagged as
        // front, and the size becomes the screen's. A frame rate of 0 has no such default and
        // reaches the texture as 0.
        var id = m.acquireCameraTexture(true, "ud", null, 0, 0, 0);
        Assert.Equal(1, id);
        Assert.Empty(_seen);
        tick();
        var (sid, ct, ud) = Assert.Single(_seen);
        Assert.Equal((1, "ud"), (sid, ud));
        Assert.NotNull(ct);
        Assert.Equal(("front0", Screen.Width, Screen.Height, 0), (ct.DeviceName, ct.RequestedWidth, ct.RequestedHeight, ct.RequestedFps));
        Assert.False(ct.IsPlaying);   // the receiver starts it
        Assert.Same(ct, m.getCameraTexture(1, out var back));
        Assert.Equal("ud", back);
        Assert.True(m.releaseCameraTexture(1));
        Assert.True(ct.IsDestroyed);
        Assert.Null(m.getCameraTexture(1, out back));
        Assert.Null(back);
    }

    [Fact]
    public void Requests_made_while_permission_is_pending_are_served_at_the_first_tick_after_it_finished()
    {
        var source = new cameras(new WebCamDevice("back0", false)) { AnswerAtOnce = false };
        var m = start(source);
        var id = m.acquireCameraTexture(false, null, null, 640, 480, 30);
        tick();
        tick();
        Assert.Empty(_seen);
        // Releasing a request that still waits returns false and does not cancel it: the same
        // request is answered below once permission is there.
        Assert.False(m.releaseCameraTexture(id));   // never served
        source.Answer(source.Requests[0]);
        tick();   // sees the permission, serves nothing yet
        Assert.Empty(_seen);
        tick();
        var (_, ct, _) = Assert.Single(_seen);
        Assert.Equal(("back0", 640, 480, 30), (ct!.DeviceName, ct.RequestedWidth, ct.RequestedHeight, ct.RequestedFps));
    }

    [Fact]
    public void Without_permission_requests_are_answered_with_no_texture_until_a_new_request_grants_it()
    {
        var source = new cameras(new WebCamDevice("back0", false)) { Grant = false };
        var m = start(source);
        tick();
        Assert.False(m.authorized);
        m.acquireCameraTexture(false, "a", null, 0, 0, 0);
        tick();
        // A refusal still yields one report per request, with the id and user data, so a caller is
        // not left waiting.
        Assert.Equal([(1, (WebCamTexture?)null, (object?)"a")], _seen);
        source.Grant = true;
        // True means that a new permission request was made. The second call returns false at
        // once, while authorized is checked after the next tick.
        Assert.True(m.requestPremission());
        Assert.False(m.requestPremission());   // already granted now
        tick();
        Assert.True(m.authorized);
        m.acquireCameraTexture(false, "b", null, 0, 0, 0);
        tick();
        Assert.NotNull(_seen[^1].ct);
    }

    [Fact]
    public void A_desktop_without_a_camera_makes_textures_without_a_device_name()
    {
        var m = start(new NoCameras());
        Assert.Null(m.retrieveCameraName(true));
        Assert.Null(m.retrieveCameraName(false));
        tick();
        // Having no device is not a refusal: the request still gets a texture, but one that does
        // not start playing.
        m.acquireCameraTexture(false, null, null, 0, 0, 0);
        tick();
        var ct = Assert.Single(_seen).ct!;
        Assert.Null(ct.DeviceName);
        ct.Play();
        Assert.False(ct.IsPlaying);
    }

    [Fact]
    public void Clearing_answers_the_waiting_requests_with_no_texture_and_destroys_the_made_ones()
    {
        var m = start(new cameras(new WebCamDevice("back0", false)));
        tick();
        m.acquireCameraTexture(false, "made", null, 0, 0, 0);
        tick();
        var made = _seen[0].ct!;
        m.acquireCameraTexture(false, "waiting", null, 0, 0, 0);
        // The waiting request is answered inside clearAll() itself, without a tick, while the
        // texture already made is destroyed without a second report.
        m.clearAll();
        Assert.Equal((2, null, "waiting"), (_seen[1].id, _seen[1].ct, _seen[1].ud));
        Assert.True(made.IsDestroyed);
        tick();
        // The count is still two after a further tick, so the cleared request is not served again.
        Assert.Equal(2, _seen.Count);
        Assert.Equal(3, m.acquireCameraTexture(false, null, null, 0, 0, 0));   // ids are never reused
    }
}
