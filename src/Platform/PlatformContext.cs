using Platform.Input;
using Platform.Loop;
using Platform.Os;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.Time;
using Platform.UI;

namespace Platform;

/// <summary>
/// The process-wide state of the platform (the scene, the clocks, input, the screen, the UI's pointer,
/// the overlay, the physics world, the audio voices, the settings store, the board profile, the device
/// settings, the application's quit, the worker jobs, the web cameras, the language override) and the
/// one way to start all of it over: between tests, and at shut-down. Layers above add their own state
/// (the framework's managers) with <see cref="RegisterReset"/>; theirs is forgotten first, while the
/// platform they may still touch is there.
/// </summary>
public static class PlatformContext
{
    private static readonly List<Action> s_resets = [];

    /// <summary>Adds the reset of a layer above; each runs once per <see cref="Reset"/>, in the order registered.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_resets) s_resets.Add(reset);
    }

    /// <summary>Back to the state of a freshly started process.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (s_resets) resets = [.. s_resets];
        foreach (var r in resets) r();
        WorkerJobs.Reset();
        FrameActivity.Reset();
        SceneWorld.Reset();
        Physics.PhysicsWorld.Reset();
        UiInput.Reset();
        Label.TextScale = 1;
        ImmediateOverlay.Reset();
        InputState.Backend = new VirtualInput();
        Screen.Backend = null;
        Clock.Reset();
        SettingsStore.ResetDefaultFolder();
        SettingsStore.ForgetListeners();
        Rendering.Text.FontLibrary.ResetConfigured();
        BoardProfile.ResetCurrent();
        AppLifetime.Reset();
        Audio.AudioSystem.Reset();
        DeviceSettings.Reset();
        SystemBrowser.Reset();
        WebCam.WebCameras.Reset();
        SystemLanguage.Override = null;
    }
}
