using System.Numerics;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>How a 3D source fades with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full level up to the minimum distance, then minimum / distance (held beyond the maximum).</summary>
    Logarithmic = 0,
    /// <summary>Full level up to the minimum distance, falling in a straight line to nothing at the maximum.</summary>
    Linear = 1,
    /// <summary>A curve of the scene's own; without one it fades as <see cref="Logarithmic"/>.</summary>
    Custom = 2,
}

/// <summary>
/// Hears the scene for the player: 3D sources fade and pan by their place relative to the first
/// enabled listener (usually on a camera).
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> s_live = [];

    /// <summary>The first enabled listener, or null (3D sources then sound as 2D ones).</summary>
    public static AudioListener? Active => s_live.Count > 0 ? s_live[0] : null;

    protected internal override void OnEnable() { if (!s_live.Contains(this)) s_live.Add(this); }
    protected internal override void OnDisable() => s_live.Remove(this);
    protected internal override void OnDestroy() => s_live.Remove(this);

    internal static void Reset() => s_live.Clear();
}

/// <summary>
/// Plays a clip on its object: play, stop, pause, loop, volume, pitch and stereo pan, routed
/// through a mixer group, blended between 2D and 3D (distance fade and pan from the listener).
/// Effect bypasses, priority, reverb mix and doppler are kept for whoever reads them; this layer
/// has no effects, voice limit, reverb or doppler. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? _voice;
    // the voices of the clip's takes, each made the first time it is played and kept while the clip stays
    // (a clip of several takes picks one each play: a voice made anew each time would allocate in every play)
    private AudioVoice?[] _takes = [];
    private AudioClip? _voiceClip;
    private int _voiceVariant = -1;
    private bool _loop;

    public AudioClip? Clip { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }
    public bool Mute { get; set; }
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }
    /// <summary>Plays the clip when the source becomes active with a clip set.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>0 (most important) to 256.</summary>
    public int Priority { get; set; } = 128;
    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }
    private float _volume = 1;
    /// <summary>Playback rate −3..3 (a negative rate plays at its size; this layer cannot play backwards).</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3, 3); }
    private float _pitch = 1;
    /// <summary>Stereo pan −1 (left) .. 1 (right).</summary>
    public float PanStereo { get => _pan; set => _pan = Math.Clamp(value, -1, 1); }
    private float _pan;
    /// <summary>0: 2D, 1: fully 3D.</summary>
    public float SpatialBlend { get => _spatial; set => _spatial = Math.Clamp(value, 0, 1); }
    private float _spatial;
    public float ReverbZoneMix { get; set; } = 1;
    public float DopplerLevel { get; set; } = 1;
    /// <summary>Degrees 0..360 of spread of a 3D source: 0 pans fully, 360 not at all.</summary>
    public int Spread { get; set; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float MinDistance { get; set; } = 1;
    public float MaxDistance { get; set; } = 500;

    /// <summary>Playing: started, not paused or stopped, and not yet at the end of its take (a looping source plays on).</summary>
    public bool IsPlaying => _voice?.IsPlaying == true && IsLive;

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the take playing (0 when none).</summary>
    public float Time => _voice?.Time ?? 0;

    /// <summary>The take of the clip the last play picked (−1 before any).</summary>
    public int Variant => _voiceVariant;

    private bool IsLive => !SceneObject.IsDestroyed;

    /// <summary>Starts the clip from its beginning (a new take when it has several); nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null || SceneObject is null || SceneObject.IsDestroyed) return;
        var variant = Clip.NextVariant();
        if (_voice is null || !ReferenceEquals(_voiceClip, Clip) || _voiceVariant != variant)
        {
            if (!ReferenceEquals(_voiceClip, Clip) || _takes.Length != Clip.VariantCount)
            {
                ReleaseVoice();
                _takes = new AudioVoice?[Clip.VariantCount];
            }
            _voice?.Stop();
            _voice = _takes[variant] ??= AudioSystem.Device.CreateVoice(Clip, variant);
            _voiceClip = Clip;
            _voiceVariant = variant;
            AudioSystem.Track(this);
        }
        _voice.Loop = _loop;
        IsPaused = false;
        Push();
        _voice.Start();
    }

    public void Stop()
    {
        IsPaused = false;
        _voice?.Stop();
    }

    public void Pause()
    {
        if (_voice is null || !_voice.IsPlaying) return;
        _voice.Pause();
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _voice?.Resume();
    }

    /// <summary>The level the device gets: volume, mute, mixer group and, blended by <see cref="SpatialBlend"/>, the distance fade.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute) return 0;
            var v = _volume * (OutputAudioMixerGroup?.EffectiveVolume ?? 1);
            if (_spatial > 0) v *= 1 + (DistanceGain() - 1) * _spatial;
            return v;
        }
    }

    /// <summary>The pan the device gets: the stereo pan blended towards the side the listener hears the source on.</summary>
    public float EffectivePan
    {
        get
        {
            if (_spatial <= 0) return _pan;
            return Math.Clamp(_pan + (Pan3D() - _pan) * _spatial, -1, 1);
        }
    }

    private float DistanceGain()
    {
        var listener = AudioListener.Active;
        if (listener is null) return 1;
        var d = Vector3.Distance(Transform.Position, listener.Transform.Position);
        var min = Math.Max(1e-4f, MinDistance);
        var max = Math.Max(min, MaxDistance);
        if (d <= min) return 1;
        if (RolloffMode == AudioRolloffMode.Linear) return max <= min ? 0 : Math.Clamp(1 - (d - min) / (max - min), 0, 1);
        return min / Math.Min(d, max);
    }

    private float Pan3D()
    {
        var listener = AudioListener.Active;
        if (listener is null) return 0;
        var to = Transform.Position - listener.Transform.Position;
        if (to.LengthSquared() < 1e-10f) return 0;
        var right = Vector3.Transform(Vector3.UnitX, listener.Transform.Rotation);
        var side = Vector3.Dot(Vector3.Normalize(to), right);
        return side * (1 - Math.Clamp(Spread, 0, 360) / 360f);
    }

    private void Push() => _voice?.Apply(EffectiveVolume, _pitch, EffectivePan);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && _voice?.IsPlaying != true) Play();
    }

    protected internal override void OnDisable()
    {
        // an inactive object is silent, as a scene object's sound would be
        Stop();
    }

    protected internal override void Update()
    {
        if (_voice is null) return;
        Push();
    }

    protected internal override void OnDestroy() => ReleaseVoice();

    internal void ReleaseVoice()
    {
        _voice?.Stop();
        foreach (var take in _takes) take?.Dispose();
        _voice?.Dispose();
        _takes = [];
        _voice = null;
        _voiceClip = null;
        AudioSystem.Untrack(this);
    }
}
