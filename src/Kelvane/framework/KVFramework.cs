using Kelvane.Core;
using Platform;

namespace Kelvane;

/// <summary>
/// Process-wide state of the framework: its part of the one reset of the process (<see cref="PlatformContext"/>),
/// and the way to start everything over (tests, restart).
/// </summary>
public static class KVFramework
{
    // the framework's part joins the one reset when its code is loaded, before any of its state can change
#pragma warning disable CA2255 // the framework is only ever loaded by the kiosk's process and its tests
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void join() => PlatformContext.RegisterReset(resetFramework);

    /// <summary>
    /// Forgets every manager singleton, the dispatcher, the host table and the native bindings, then the
    /// platform's state: the scene, the clocks, input, the UI's pointer and overlay, the settings store, the board profile.
    /// </summary>
    public static void resetAll() => PlatformContext.Reset();

    private static void resetFramework()
    {
        KVResets.run();
        EventDispatcher.destroyDispatcher();
        UIController.s_Controller = null;
        UIController.s_IdleTimer = null;
        sceneInit.s_AudioInitializer = null;
        sceneInit.s_ObbInitializer = null;
        sceneInit.s_ResourceLoadInitializer = null;
        Widgets.KVHUDProgressbar.s_Localize = null;
        SceneLoad.SceneLoadManager.c_TimetickProceedCount = SceneLoad.SceneLoadManager.c_DefaultProceedCount;
        ResourceLoad.ResourceLoadManager.c_TimetickProceedCount = ResourceLoad.ResourceLoadManager.c_DefaultProceedCount;
        Kelvane.Host.Host.resetHostConfig();
        Native.KVNative.unbindAll();
    }
}
