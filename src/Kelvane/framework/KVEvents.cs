using Platform.Log;

namespace Kelvane.Core;

/// <summary>
/// Lock-free subscription to a multicast field: the field is replaced by compare-and-exchange
/// until no other thread raced us. Removing takes out the most recent equal subscription.
/// </summary>
public static class KVEvents
{
    public static void add<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (T)Delegate.Combine(seen, handler);
            var was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }

    public static void remove<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null) return;
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (T?)Delegate.Remove(seen, handler);
            var was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen)) return;
            seen = was;
        }
    }

    /// <summary>
    /// Calls every handler of a multicast delegate in subscription order. A handler that throws is
    /// logged with its name and the source, and the handlers after it are still called: one failing
    /// listener never keeps a report from the others. <paramref name="call"/> should be a static
    /// lambda taking what it needs through <paramref name="state"/>, so nothing is allocated.
    /// </summary>
    public static void raise<T, TState>(T? handlers, string source, TState state, Action<T, TState> call) where T : Delegate
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            invoke(handlers, source, state, call);
            return;
        }
        foreach (var h in Delegate.EnumerateInvocationList(handlers)) invoke(h, source, state, call);
    }

    /// <summary>Calls one handler; an exception is logged with the handler's name and the source and goes no further. False when it threw.</summary>
    public static bool invoke<T, TState>(T handler, string source, TState state, Action<T, TState> call) where T : Delegate
    {
        try
        {
            call(handler, state);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"{source}: listener {handlerName(handler)} failed", ex);
            return false;
        }
    }

    /// <summary>"Type.Method" of a handler, for log lines.</summary>
    public static string handlerName(Delegate d) => (d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name;
}
