using Kelvane.HttpAccess;
using Platform.Log;
using Platform.Os;
using Platform.Rendering;
using Platform.Scene;

namespace Kelvane;

/// <summary>
/// The fixed start-up component: when its object first becomes active it initialises the HTTP
/// manager and the audio manager (one music and two effect channels, listening on the camera
/// tagged "UICamera"), keeps the screen from sleeping and turns multi-touch off. Nothing guards a
/// second scene with it from initialising again.
/// </summary>
public sealed class init : Component
{
    public const string c_CameraTag = "UICamera";

    protected override void Awake()
    {
        HttpAccessManager.defaultManager.initialize();
        var cam = SceneWorld.FindWithTag(c_CameraTag)?.GetComponent<Camera>();
        if (sceneInit.s_AudioInitializer is { } audio) audio(1, 2, cam);
        else Log.Warn("init: no audio manager in this application; not initialised");
        DeviceSettings.ScreenNeverSleeps = true;
        DeviceSettings.MultiTouchEnabled = false;
    }
}
