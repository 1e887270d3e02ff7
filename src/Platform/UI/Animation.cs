using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Platform.UI;

public enum AnimatedProperty { Position, Scale, Alpha, Color }

/// <summary>A keyframe: time in seconds and a value (x, y for position and scale; x for alpha; rgba for colour).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear)
{
    public static Keyframe At(float time, float value, Ease ease = Ease.Linear) => new(time, new Vector4(value, 0, 0, 0), ease);
    public static Keyframe At(float time, Vector2 value, Ease ease = Ease.Linear) => new(time, new Vector4(value, 0, 0), ease);
    public static Keyframe At(float time, Color4 c, Ease ease = Ease.Linear) => new(time, new Vector4(c.R, c.G, c.B, c.A), ease);
}

/// <summary>One property of one object (a path below the animated object; "" for itself).</summary>
public sealed class AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
{
    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;
    public Keyframe[] Keys { get; } = keys.OrderBy(k => k.Time).ToArray();

    /// <summary>Value at a time: keys interpolated with the easing of the key they move towards.</summary>
    public Vector4 Evaluate(float t)
    {
        if (Keys.Length == 0) return Vector4.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Length; i++)
        {
            if (t > Keys[i].Time) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            var span = b.Time - a.Time;
            var f = span <= 0 ? 1 : (t - a.Time) / span;
            return Vector4.Lerp(a.Value, b.Value, Easing.Apply(b.Ease, f));
        }
        return Keys[^1].Value;
    }
}

public sealed class AnimationClip(string name, params AnimationTrack[] tracks)
{
    public string Name { get; } = name;
    public AnimationTrack[] Tracks { get; } = tracks;
    public float Length { get; } = tracks.Length == 0 ? 0 : tracks.Max(t => t.Keys.Length == 0 ? 0 : t.Keys[^1].Time);
}

/// <summary>
/// Plays animation clips on its object and the objects below it; a panel plays its clip on
/// activation (<see cref="PlayOnEnable"/>). <see cref="Finished"/> fires when a clip reaches its end.
/// </summary>
public sealed class UiAnimator : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private double _time;

    public string? PlayOnEnable { get; set; }
    public string? Current => _playing?.Name;
    public bool IsPlaying => _playing is not null;
    public float Time => (float)_time;
    public event Action<string>? Finished;

    /// <summary>Listeners told when a clip starts (enter) and when it ends, is stopped or is replaced (exit).</summary>
    public AnimationStateListeners StateListeners { get; } = new();

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        if (_playing is { } left) StateListeners.Exit(SceneObject, left.Name);
        _playing = clip;
        _time = 0;
        SampleClip(clip, 0);
        StateListeners.Enter(SceneObject, clip.Name);
        return true;
    }

    public void Stop()
    {
        var left = _playing;
        _playing = null;
        if (left is not null) StateListeners.Exit(SceneObject, left.Name);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable is not null) Play(PlayOnEnable);
    }

    /// <summary>A hidden animator drops the clip it was playing: it neither ends later nor reports its end.</summary>
    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        var clip = _playing;
        if (clip is null) return;
        FrameActivity.Keep();
        _time += Clock.DeltaTime;
        var end = _time >= clip.Length - 1e-4;
        SampleClip(clip, end ? clip.Length : (float)_time);
        if (!end) return;
        _playing = null;
        StateListeners.Exit(SceneObject, clip.Name);
        Finished?.Invoke(clip.Name);
    }

    /// <summary>The widgets whose alpha a clip of this animator animates.</summary>
    public IEnumerable<Widget> AlphaTargets()
    {
        foreach (var clip in _clips.Values)
        {
            foreach (var track in clip.Tracks)
            {
                if (track.Property != AnimatedProperty.Alpha) continue;
                var target = track.Path.Length == 0 ? SceneObject : SceneObject.FindChild(track.Path);
                if (target is null) continue;
                foreach (var w in target.GetComponents<Widget>()) { yield return w; break; }
            }
        }
    }

    private void SampleClip(AnimationClip clip, float t)
    {
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? SceneObject : SceneObject.FindChild(track.Path);
            if (target is null) continue;
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    target.Transform.LocalPosition = new Vector3(v.X, v.Y, target.Transform.LocalPosition.Z);
                    break;
                case AnimatedProperty.Scale:
                    target.Transform.LocalScale = new Vector3(v.X, v.Y, 1);
                    break;
                case AnimatedProperty.Alpha:
                    if (target.GetComponent<Widget>() is { } w) w.Alpha = v.X;
                    break;
                case AnimatedProperty.Color:
                    if (target.GetComponent<Widget>() is { } cw) cw.Color = new Color4(v.X, v.Y, v.Z, v.W);
                    break;
            }
        }
    }
}
