using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Platform.Scene;

/// <summary>
/// Text messages to a named scene object's operation, posted from any thread and delivered on
/// the main thread at the start of the next frame (after input, before the per-frame steps).
/// The operation is a public instance method taking one string, on any component of the first
/// active object of that name. A message to an object or operation that does not exist is dropped.
/// An operation is called through a delegate made once per component type and operation name.
/// </summary>
public static class MessageDelivery
{
    private static readonly ConcurrentQueue<(string Target, string Operation, string Text)> s_queue = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<object, string>?> s_operations = new();
    private static readonly MethodInfo s_bindAction = typeof(MessageDelivery).GetMethod(nameof(BindAction), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_bindFunc = typeof(MessageDelivery).GetMethod(nameof(BindFunc), BindingFlags.NonPublic | BindingFlags.Static)!;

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
                var operation = s_operations.GetOrAdd((c.GetType(), m.Operation), static k => Bind(k.Item1, k.Item2));
                if (operation is null) continue;
                try { operation(c, m.Text); }
                catch (Exception ex)
                {
                    Platform.Log.Log.Error($"message {m.Operation} to '{m.Target}' failed", ex);
                }
                break;
            }
        }
    }

    public static void Clear() => s_queue.Clear();

    /// <summary>The public instance method of the type (its own or inherited) named so and taking one string, as a call on any instance; null when there is none.</summary>
    private static Action<object, string>? Bind(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        if (method is null) return null;
        try
        {
            // an open instance delegate on the type that declares the method (a base class, maybe)
            var bind = method.ReturnType == typeof(void)
                ? s_bindAction.MakeGenericMethod(method.DeclaringType!)
                : s_bindFunc.MakeGenericMethod(method.DeclaringType!, method.ReturnType);
            return (Action<object, string>)bind.Invoke(null, [method])!;
        }
        catch (Exception ex) when (ex is ArgumentException or TargetInvocationException { InnerException: ArgumentException })
        {
            // a return type no generic delegate takes (a pointer, a ref, a ref struct): called by reflection below
        }
        return (target, text) =>
        {
            try { method.Invoke(target, [text]); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        };
    }

    private static Action<object, string> BindAction<TTarget>(MethodInfo method) where TTarget : class
    {
        var call = method.CreateDelegate<Action<TTarget, string>>();
        return (target, text) => call((TTarget)target, text);
    }

    private static Action<object, string> BindFunc<TTarget, TResult>(MethodInfo method) where TTarget : class
    {
        var call = method.CreateDelegate<Func<TTarget, string, TResult>>();
        return (target, text) => call((TTarget)target, text);
    }
}
