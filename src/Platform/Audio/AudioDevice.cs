using Platform.Time;

namespace Platform.Audio;

/// <summary>Where sources sound: a sound card, or nothing (<see cref="NullAudioDevice"/>). Main thread only.</summary>
public abstract class AudioDevice : IDisposable
{
    public abstract string Name { get; }

    /// <summary>True when the device drives a sound card.</summary>
    public virtual bool IsHardware => false;

    /// <summary>A voice that plays one take of the clip.</summary>
    internal abstract AudioVoice CreateVoice(AudioClip clip, int variant);

    /// <summary>Forgets what the device keeps per clip (the voices are released by their sources).</summary>
    internal virtual void ReleaseClips() { }

    public virtual void Dispose() { }
}

/// <summary>One take of a clip on a device, played by one source.</summary>
internal abstract class AudioVoice : IDisposable
{
    public bool Loop { get; set; }

    public abstract void Start();
    public abstract void Stop();
    public abstract void Pause();
    public abstract void Resume();

    /// <summary>Started, not paused, and (unless looping) not yet at its end.</summary>
    public abstract bool IsPlaying { get; }

    /// <summary>Seconds into the take.</summary>
    public abstract float Time { get; }

    /// <summary>Output level 0..1, playback rate, stereo pan −1 (left) .. 1 (right).</summary>
    public abstract void Apply(float volume, float pitch, float pan);

    public virtual void Dispose() { }
}

/// <summary>
/// A device without output, used when the machine has no sound card and in tests: a take plays
/// for its length divided by its playback rate on the frame clock, so a source stops in the same
/// frame a real device would have finished it.
/// </summary>
public sealed class NullAudioDevice : AudioDevice
{
    public override string Name => "none";

    internal override AudioVoice CreateVoice(AudioClip clip, int variant) => new NullVoice(clip.LengthOf(variant));

    private sealed class NullVoice(float length) : AudioVoice
    {
        private enum State { Stopped, Playing, Paused }

        private State _state;
        private double _played;    // take seconds before the current run
        private double _runStart;  // frame clock at the start of the current run
        private double _rate = 1;

        private double Position => _state == State.Playing ? _played + (Clock.FrameTime - _runStart) * _rate : _played;

        public override void Start()
        {
            _state = State.Playing;
            _played = 0;
            _runStart = Clock.FrameTime;
        }

        public override void Stop()
        {
            _state = State.Stopped;
            _played = 0;
        }

        public override void Pause()
        {
            if (_state != State.Playing) return;
            _played = Position;
            _state = State.Paused;
        }

        public override void Resume()
        {
            if (_state != State.Paused) return;
            _runStart = Clock.FrameTime;
            _state = State.Playing;
        }

        public override bool IsPlaying => _state == State.Playing && (Loop || Position < length);

        public override float Time
        {
            get
            {
                var p = Position;
                if (Loop && length > 0) return (float)(p % length);
                return (float)Math.Min(p, length);
            }
        }

        public override void Apply(float volume, float pitch, float pan)
        {
            var rate = Math.Abs((double)pitch);
            if (rate == _rate) return;
            if (_state == State.Playing)
            {
                _played = Position;
                _runStart = Clock.FrameTime;
            }
            _rate = rate;
        }
    }
}

/// <summary>The process's audio device and the sources that use it. Main thread only.</summary>
public static class AudioSystem
{
    private static AudioDevice s_device = new NullAudioDevice();
    private static readonly List<AudioSource> s_sources = [];

    public static AudioDevice Device => s_device;

    /// <summary>
    /// Opens the sound card through Raylib; without one stays on the null device. Never throws and
    /// never waits on a missing device. KIOSK_AUDIO=none keeps the null device; KIOSK_AUDIO=raylib
    /// tries the sound libraries even where no card or sound server is seen (unusual set-ups).
    /// </summary>
    public static AudioDevice OpenSystemDevice()
    {
        if (s_device.IsHardware) return s_device;
        var choice = Environment.GetEnvironmentVariable("KIOSK_AUDIO");
        if (choice is "none" or "null")
        {
            Log.Log.Info("audio: off (KIOSK_AUDIO), using the null device");
            return s_device;
        }
        var device = RaylibAudioDevice.TryOpen(choice == "raylib", out var why);
        if (device is null)
        {
            Log.Log.Info("audio: no sound device (" + why + "), using the null device");
            return s_device;
        }
        UseDevice(device);
        Log.Log.Info("audio: sound device open");
        return s_device;
    }

    /// <summary>Moves every source to another device (sources playing stop).</summary>
    public static void UseDevice(AudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, s_device)) return;
        foreach (var s in s_sources.ToArray()) s.ReleaseVoice();
        var old = s_device;
        s_device = device;
        old.ReleaseClips();
        old.Dispose();
    }

    /// <summary>Stops and releases every voice, closes a sound card and goes back to the null device (tests, shut-down).</summary>
    public static void Reset()
    {
        foreach (var s in s_sources.ToArray()) s.ReleaseVoice();
        s_sources.Clear();
        AudioListener.Reset();
        var old = s_device;
        s_device = new NullAudioDevice();
        old.ReleaseClips();
        old.Dispose();
    }

    internal static void Track(AudioSource s)
    {
        if (!s_sources.Contains(s)) s_sources.Add(s);
    }

    internal static void Untrack(AudioSource s) => s_sources.Remove(s);
}
