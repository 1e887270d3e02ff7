using Platform.Scene;

namespace Kelvane;

/// <summary>Process-wide state of the framework, and the one way to start it over (tests, restart).</summary>
public static class KVFramework
{
    private static readonly List<Action> s_Resets = [];

    internal static void registerReset(Action reset)
    {
        lock (s_Resets) s_Resets.Add(reset);
    }

    /// <summary>Forgets every manager singleton, the dispatcher, the host table and the native bindings, empties the scene, forgets the UI's pointer and overlay state and releases the audio voices.</summary>
    public static void resetAll()
    {
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var r in resets) r();
        EventDispatcher.destroyDispatcher();
        Kelvane.Host.Host.resetHostConfig();
        Native.KVNative.unbindAll();
        SceneWorld.Reset();
        Platform.Physics.PhysicsWorld.Reset();
        Platform.UI.UiInput.Reset();
        Platform.Rendering.ImmediateOverlay.Reset();
        Platform.Audio.AudioSystem.Reset();
    }
}
