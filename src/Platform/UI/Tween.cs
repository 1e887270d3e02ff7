/*
 * Moves a scene object's position, scale, alpha or colour between two values over time. Begin
 * finds or adds the tween component, lets a setup callback fill in its end values and starts it
 * through Play. From then on Update adds up frame time, turns it into linear progress and hands
 * that to Sample, which flips it for reverse play, eases it and calls the subclass's Apply to
 * write the result. Elapsed time and the finished flag are kept per component, so restarting a
 * tween replaces the play in progress.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Platform.UI;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, OutBounce, InOutSine }

public static class Easing
{
    /// <summary>
    /// Clamps only the input. The curves start at 0 and end at 1, but OutBack passes 1 on the way:
    /// t = 0.5 gives about 1.09, so Apply must cope with values beyond To.
    /// </summary>
    public static float Apply(Ease e, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (e)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // Both halves give 0.5 at t = 0.5, so the switch between them makes no jump.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1;
                    return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
                }
            case Ease.OutBounce:
                {
                    // Four parabolas joined end to end. The first reaches 1 at t = 1/2.75 (about
                    // 0.36), since 2.75 squared is 7.5625; the later ones dip to 0.75, 0.9375 and
                    // 0.984375 and climb back to 1. Changing one constant alone breaks the joins.
                    const float n1 = 7.5625f, d1 = 2.75f;
                    if (t < 1 / d1) return n1 * t * t;
                    if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                    if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                    t -= 2.625f / d1;
                    return n1 * t * t + 0.984375f;
                }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>
/// Only Once ends by itself and raises Finished; Loop and PingPong run until the component is
/// disabled.
/// </summary>
public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// Animates one property of its object from <c>From</c> to <c>To</c> over <see cref="Duration"/>
/// seconds of the frame clock (after <see cref="Delay"/>), with easing. Plays forward when
/// enabled; <see cref="Finished"/> fires on the main thread when a one-shot play reaches its end.
/// </summary>
public abstract class Tween : Component
{
    private double _elapsed;
    private bool _finished;

    public float Duration { get; set; } = 0.3f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.Linear;
    public TweenStyle Style { get; set; } = TweenStyle.Once;
    /// <summary>Playing from To back to From.</summary>
    public bool Reversed { get; private set; }
    public bool IsPlaying => Enabled && !_finished;
    /// <summary>Linear progress of the current play, 0..1.</summary>
    public float Progress { get; private set; }
    public event Action<Tween>? Finished;

    public void PlayForward() => Play(false);
    public void PlayReverse() => Play(true);

    /// <summary>
    /// Applies the starting value at once, so it already shows during Delay. From and To must
    /// therefore be set before this call.
    /// </summary>
    public void Play(bool reverse)
    {
        Reversed = reverse;
        _elapsed = 0;
        _finished = false;
        Progress = 0;
        Sample(0);
        Enabled = true;
    }

    /// <summary>Back to the start value without playing.</summary>
    public void ResetToBeginning()
    {
        // Enabled and Reversed stay as they are: a finished one-shot remains stopped, an enabled
        // tween runs on from zero, and after a reverse play the start value is To.
        _elapsed = 0;
        _finished = false;
        Progress = 0;
        Sample(0);
    }

    /// <summary>Applies the value at a linear progress t of the current direction.</summary>
    public void Sample(float t)
    {
        // Flipping before easing makes reverse play retrace the forward curve: OutCubic, quick at
        // first going forward, starts slowly in reverse.
        var d = Reversed ? 1 - t : t;
        Apply(Easing.Apply(Ease, d));
    }

    protected abstract void Apply(float eased);

    protected internal override void Update()
    {
        if (_finished) return;
        // Comes before the delay check, so a tween still waiting makes this call too.
        FrameActivity.Keep();
        _elapsed += Clock.DeltaTime;
        var active = _elapsed - Delay;
        if (active < 0) return;
        // The floor prevents division by zero; a one-shot with zero duration ends on its first
        // update after the delay.
        var dur = Math.Max(Duration, 1e-6);
        // a hair of tolerance: frame times are whole 100-ns ticks
        var t = active >= dur - 1e-4 ? 1.0 : active / dur;
        switch (Style)
        {
            case TweenStyle.Once:
                Progress = (float)Math.Min(t, 1);
                Sample(Progress);
                if (t >= 1)
                {
                    // State is settled before the event, so a handler may call Play to restart
                    // this tween without the restart being undone.
                    _finished = true;
                    Enabled = false;
                    Finished?.Invoke(this);
                }
                break;
            case TweenStyle.Loop:
                // Uses the raw ratio, not t, which stops at 1: 0.75 s into a 0.3 s loop is 2.5
                // rounds, so progress is 0.5.
                Progress = (float)(active / dur % 1.0);
                Sample(Progress);
                break;
            case TweenStyle.PingPong:
                // A full cycle lasts two durations; a cycle value of 1.5 folds back to 0.5.
                var cycle = active / dur % 2.0;
                Progress = (float)(cycle <= 1 ? cycle : 2 - cycle);
                Sample(Progress);
                break;
        }
    }

    /// <summary>Finds or adds a tween of that kind on the object and plays it forward.</summary>
    public static T Begin<T>(SceneObject o, float duration, Action<T> setup) where T : Tween, new()
    {
        // A reused tween keeps whatever setup leaves alone, including Delay, Style and Finished
        // subscribers.
        var t = o.GetComponent<T>() ?? o.AddComponent<T>();
        t.Duration = duration;
        setup(t);
        t.PlayForward();
        return t;
    }

    /// <summary>
    /// From is read at the call, so retargeting in mid-move continues from the current place.
    /// </summary>
    public static TweenPosition Position(SceneObject o, Vector2 to, float duration, Ease ease = Ease.OutCubic) =>
        Begin<TweenPosition>(o, duration, t => { t.From = new Vector2(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y); t.To = to; t.Ease = ease; });

    public static TweenScale Scale(SceneObject o, Vector2 to, float duration, Ease ease = Ease.OutCubic) =>
        Begin<TweenScale>(o, duration, t => { t.From = new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y); t.To = to; t.Ease = ease; });

    public static TweenAlpha Alpha(Widget w, float to, float duration, Ease ease = Ease.Linear) =>
        Begin<TweenAlpha>(w.SceneObject, duration, t => { t.From = w.Alpha; t.To = to; t.Ease = ease; });

    public static TweenColor Color(Widget w, Color4 to, float duration, Ease ease = Ease.Linear) =>
        Begin<TweenColor>(w.SceneObject, duration, t => { t.From = w.Color; t.To = to; t.Ease = ease; });
}

public sealed class TweenPosition : Tween
{
    public Vector2 From { get; set; }
    public Vector2 To { get; set; }
    protected override void Apply(float e)
    {
        var v = Vector2.Lerp(From, To, e);
        Transform.LocalPosition = new Vector3(v, Transform.LocalPosition.Z);
    }
}

public sealed class TweenScale : Tween
{
    public Vector2 From { get; set; } = Vector2.One;
    public Vector2 To { get; set; } = Vector2.One;
    /// <summary>
    /// Sets the Z scale to 1, whereas TweenPosition preserves Z.
    /// </summary>
    protected override void Apply(float e) => Transform.LocalScale = new Vector3(Vector2.Lerp(From, To, e), 1);
}

/// <summary>Alpha of the widget on the object (the panel's fade).</summary>
public sealed class TweenAlpha : Tween
{
    public float From { get; set; }
    public float To { get; set; } = 1;
    protected override void Apply(float e)
    {
        var a = From + (To - From) * e;
        if (SceneObject.GetComponent<Widget>() is { } w) w.Alpha = a;
    }
}

public sealed class TweenColor : Tween
{
    public Color4 From { get; set; } = Color4.White;
    public Color4 To { get; set; } = Color4.White;
    protected override void Apply(float e)
    {
        var c = Color4.Lerp(From, To, e);
        if (SceneObject.GetComponent<Widget>() is { } w) w.Color = c;
    }
}
