using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scene;

/// <summary>
/// Text messages to a named scene object's operation, posted from any thread and delivered on
/// the main thread at the start of the next frame (after input, before the per-frame steps).
/// The operation is a public instance method taking one string, on any component of the first
/// active object of that name. A message to an object or operation that does not exist is dropped.
/// </summary>
public static class MessageDelivery
{
    private static readonly ConcurrentQueue<(string Target, string Operation, string Text)> s_queue = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public static void Post(string objectName, string operation, string text) =>
        s_queue.Enqueue((objectName, operation, text));

    public static int Pending => s_queue.Count;

    /// <summary>Delivers what was posted before this call; later posts wait for the next frame.</summary>
    internal static void DeliverPending()
    {
        var n = s_queue.Count;
        for (var i = 0; i < n && s_queue.TryDequeue(out var m); i++)
        {
            var target = SceneWorld.Find(m.Target);
            if (target is null) continue;
            foreach (var c in target.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                var method = s_methods.GetOrAdd((c.GetType(), m.Operation), static k =>
                    k.Item1.GetMethod(k.Item2, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]));
                if (method is null) continue;
                try { method.Invoke(c, [m.Text]); }
                catch (TargetInvocationException ex)
                {
                    Platform.Log.Log.Error($"message {m.Operation} to '{m.Target}' failed", ex.InnerException ?? ex);
                }
                break;
            }
        }
    }

    public static void Clear() => s_queue.Clear();
}
