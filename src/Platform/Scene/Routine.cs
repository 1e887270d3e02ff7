using System.Collections;
using Platform.Time;

namespace Platform.Scene;

/// <summary>Yield this from a routine to wait a number of frame-clock seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A resumable routine: an iterator resumed once per frame. It may yield null (next frame),
/// a <see cref="WaitSeconds"/>, a <see cref="WaitUntil"/> or another iterator (run to its end first).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private float _waitUntilTime = -1;
    private Func<bool>? _waitCondition;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>One resumption; false once finished.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        if (_waitUntilTime >= 0)
        {
            if (Clock.FrameTime < _waitUntilTime) return true;
            _waitUntilTime = -1;
        }
        if (_waitCondition is not null)
        {
            if (!_waitCondition()) return true;
            _waitCondition = null;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator inner:
                    _stack.Push(inner);
                    continue;
                case WaitSeconds w:
                    _waitUntilTime = Clock.FrameTime + w.Seconds;
                    return true;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    _waitCondition = u.Condition;
                    return true;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

internal static class Routines
{
    private static readonly List<Routine> s_running = [];

    public static Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            Platform.Log.Log.Warn($"routine not started: {owner.GetType().Name} on '{owner.Name}' is inactive");
            r.Stop();
            return r;
        }
        if (Resume(r)) s_running.Add(r);
        return r;
    }

    public static void StopAll(Component owner)
    {
        foreach (var r in s_running)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    /// <summary>Resumes every routine that was running when the pass began, in start order.</summary>
    public static void ResumeAll()
    {
        var count = s_running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = s_running[i];
            if (r.IsDone) continue;
            if (!r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            Resume(r);
        }
        s_running.RemoveAll(r => r.IsDone);
    }

    public static void Clear() => s_running.Clear();

    private static bool Resume(Routine r)
    {
        try
        {
            return r.Step();
        }
        catch (Exception ex)
        {
            Platform.Log.Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed", ex);
            r.Stop();
            return false;
        }
    }
}
