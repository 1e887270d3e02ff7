using System.Numerics;
using Platform.Time;

namespace Platform.Scene;

/// <summary>How a key is reached from the key before it.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Slow out of the key before, slow into this one (smoothstep).</summary>
    EaseInOut,
    /// <summary>Holds the key before until this key's time.</summary>
    Step,
}

/// <summary>A position key: time in seconds and a local position.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

/// <summary>A rotation key: time in seconds and a local rotation (reached by spherical interpolation).</summary>
public readonly record struct RotationKey(float Time, Quaternion Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

/// <summary>The local position and/or rotation of one object (a path below the animated object; "" for itself).</summary>
public sealed class TransformTrack
{
    public TransformTrack(string path, PositionKey[]? positions = null, RotationKey[]? rotations = null)
    {
        Path = path;
        Positions = (positions ?? []).OrderBy(k => k.Time).ToArray();
        Rotations = (rotations ?? []).OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }
    public PositionKey[] Positions { get; }
    public RotationKey[] Rotations { get; }

    public float Length => MathF.Max(Positions.Length > 0 ? Positions[^1].Time : 0, Rotations.Length > 0 ? Rotations[^1].Time : 0);

    public Vector3? EvaluatePosition(float t)
    {
        var k = Positions;
        if (k.Length == 0) return null;
        if (t <= k[0].Time) return k[0].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var f = Fraction(k[i - 1].Time, k[i].Time, t, k[i].Interpolation);
            return Vector3.Lerp(k[i - 1].Value, k[i].Value, f);
        }
        return k[^1].Value;
    }

    public Quaternion? EvaluateRotation(float t)
    {
        var k = Rotations;
        if (k.Length == 0) return null;
        if (t <= k[0].Time) return k[0].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var f = Fraction(k[i - 1].Time, k[i].Time, t, k[i].Interpolation);
            return Quaternion.Normalize(Quaternion.Slerp(k[i - 1].Value, k[i].Value, f));
        }
        return k[^1].Value;
    }

    private static float Fraction(float a, float b, float t, KeyInterpolation how)
    {
        var span = b - a;
        var f = span <= 0 ? 1 : Math.Clamp((t - a) / span, 0, 1);
        return how switch
        {
            KeyInterpolation.EaseInOut => f * f * (3 - 2 * f),
            KeyInterpolation.Step => f >= 1 ? 1 : 0,
            _ => f,
        };
    }
}

public enum ClipWrap
{
    /// <summary>Plays once, holds the last pose and reports the end.</summary>
    Once,
    /// <summary>Starts over at the end; never ends by itself.</summary>
    Loop,
}

/// <summary>A named clip of transform tracks (scene objects and cameras). Immutable data; played by a <see cref="TransformAnimator"/> on the frame thread.</summary>
public sealed class TransformClip(string name, params TransformTrack[] tracks)
{
    public string Name { get; } = name;
    public TransformTrack[] Tracks { get; } = tracks;
    public ClipWrap Wrap { get; init; } = ClipWrap.Once;
    /// <summary>The longest track's length (a loop, not LINQ: the animator asks every frame).</summary>
    public float Length
    {
        get
        {
            if (Tracks.Length == 0) return 0;
            var max = Tracks[0].Length;
            for (var i = 1; i < Tracks.Length; i++)
            {
                var l = Tracks[i].Length;
                if (l > max || float.IsNaN(max)) max = l;
            }
            return max;
        }
    }

    /// <summary>A clip of one track on the animated object itself.</summary>
    public static TransformClip Of(string name, PositionKey[]? positions, RotationKey[]? rotations = null) =>
        new(name, new TransformTrack("", positions, rotations));
}

/// <summary>
/// Plays transform clips on its object and the objects below it: keyframed local positions
/// (interpolated) and rotations (slerp). <see cref="DefaultClip"/> is played by <see cref="Play()"/>
/// and, when <see cref="PlayOnEnable"/> is set, on every activation. Clips advance in the
/// per-frame step by the frame time. <see cref="Finished"/> fires on the frame thread, in the
/// step in which a clip that plays once reaches its end.
/// </summary>
public sealed class TransformAnimator : Component
{
    private readonly Dictionary<string, TransformClip> _clips = new(StringComparer.Ordinal);
    private TransformClip? _playing;
    private double _time;

    /// <summary>The clip <see cref="Play()"/> plays; the first clip added unless set.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Play the default clip on every activation.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Playback speed factor (1: real time).</summary>
    public float Speed { get; set; } = 1f;

    public string? Current => _playing?.Name;
    public bool IsPlaying => _playing is not null;
    public float Time => (float)_time;

    /// <summary>The clip that last played to its end, or null.</summary>
    public string? LastFinished { get; private set; }

    /// <summary>A clip that plays once reached its end (its name). Frame thread.</summary>
    public event Action<string>? Finished;

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    public void AddClip(TransformClip clip)
    {
        _clips[clip.Name] = clip;
        DefaultClip ??= clip.Name;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public TransformClip? GetClip(string name) => _clips.GetValueOrDefault(name);

    public bool IsPlayingClip(string name) => _playing?.Name == name;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => DefaultClip is not null && Play(DefaultClip);

    /// <summary>Plays the clip from its start (the first pose is applied at once); false when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        _playing = clip;
        _time = 0;
        LastFinished = null;
        Apply(clip, 0);
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = null;

    /// <summary>Puts the objects in the clip's pose at a time without playing it.</summary>
    public bool Sample(string name, float time)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        Apply(clip, Math.Clamp(time, 0, clip.Length));
        return true;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void Update()
    {
        var clip = _playing;
        if (clip is null) return;
        Platform.Time.FrameActivity.Keep();
        _time += Clock.DeltaTime * Speed;
        var length = clip.Length;
        if (clip.Wrap == ClipWrap.Loop)
        {
            if (length > 0) _time %= length;
            Apply(clip, (float)_time);
            return;
        }
        var end = _time >= length - 1e-5;
        Apply(clip, end ? length : (float)_time);
        if (!end) return;
        _playing = null;
        LastFinished = clip.Name;
        Finished?.Invoke(clip.Name);
    }

    private void Apply(TransformClip clip, float t)
    {
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? SceneObject : SceneObject.FindChild(track.Path);
            if (target is null) continue;
            if (track.EvaluatePosition(t) is { } p) target.Transform.LocalPosition = p;
            if (track.EvaluateRotation(t) is { } q) target.Transform.LocalRotation = q;
        }
    }
}
