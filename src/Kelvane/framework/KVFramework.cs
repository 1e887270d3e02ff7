using Platform;

namespace Kelvane;

/// <summary>
/// Process-wide state of the framework: its part of the one reset of the process (<see cref="PlatformContext"/>),
/// and the way to start everything over (tests, restart).
/// </summary>
public static class KVFramework
{
    private static readonly List<Action> s_Resets = [];

    static KVFramework() => PlatformContext.RegisterReset(resetFramework);

    internal static void registerReset(Action reset)
    {
        lock (s_Resets) s_Resets.Add(reset);
    }

    /// <summary>
    /// Forgets every manager singleton, the dispatcher, the host table and the native bindings, then the
    /// platform's state: the scene, the clocks, input, the UI's pointer and overlay, the settings store, the board profile.
    /// </summary>
    public static void resetAll() => PlatformContext.Reset();

    private static void resetFramework()
    {
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var r in resets) r();
        EventDispatcher.destroyDispatcher();
        Kelvane.Host.Host.resetHostConfig();
        Native.KVNative.unbindAll();
    }
}
