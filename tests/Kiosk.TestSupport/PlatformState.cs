namespace Kiosk.TestSupport;

/// <summary>
/// Tests that use the process-wide state (the scene, the clocks, input, the settings store, the board profile,
/// the framework's managers, the log) are in the collection of this name, which each test assembly defines:
/// its tests run one at a time, each starting and ending with the one reset,
/// <see cref="Platform.PlatformContext.Reset"/> (the framework's <c>KVFramework.resetAll</c> is the same reset
/// with the framework's part registered). Tests that touch none of it run in parallel, beside them.
/// </summary>
public static class PlatformState
{
    public const string Collection = "platform state";
}
