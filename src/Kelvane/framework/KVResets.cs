namespace Kelvane.Core;

/// <summary>
/// The resets of the framework's process-wide fields, each added by its type when its code is first used; the
/// framework's part of the one reset (<c>KVFramework</c>) runs them in the order added.
/// </summary>
internal static class KVResets
{
    private static readonly List<Action> s_Resets = [];

    internal static void register(Action reset)
    {
        lock (s_Resets) s_Resets.Add(reset);
    }

    internal static void run()
    {
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var r in resets) r();
    }
}
