/*
 * Plays clips through Raylib. TryOpen is the way in: it opens the sound card and returns the
 * device, or null with a reason. CreateVoice loads the samples of a clip and variant on first
 * request, caches the resulting Sound, and wraps a new alias of it in a Voice, so several sources
 * can play one take with their own volume, rate and pan. A Voice tracks started, paused and
 * released itself and takes its time from the frame clock. Dispose unloads the cached sounds and
 * closes the card.
 */
using Raylib_cs;

namespace Platform.Audio;

/// <summary>The sound card through Raylib's audio (miniaudio). Each take of a clip is loaded once; sources play aliases of it.</summary>
internal sealed unsafe class RaylibAudioDevice : AudioDevice
{
    private readonly Dictionary<(AudioClip Clip, int Variant), Sound> _sounds = [];
    private bool _open = true;

    private RaylibAudioDevice() { }

    public override string Name => "raylib";
    public override bool IsHardware => _open;

    /// <summary>The opened device, or null with the reason when there is no usable sound card.</summary>
    public static RaylibAudioDevice? TryOpen(bool evenWithoutCard, out string why)
    {
        if (!evenWithoutCard && OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && !HasSoundServer())
        {
            // without a card or a sound server the libraries only print errors and fail
            why = "no /dev/snd and no sound server";
            return null;
        }
        try
        {
            // The call returns no result, so success has to be asked for separately.
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                why = "the playback device did not open";
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A missing or mismatched native library shows up at the first Raylib call; it becomes
            // a reason for the caller, while other exceptions pass through.
            why = ex.Message;
            return null;
        }
        why = "";
        return new RaylibAudioDevice();
    }

    /// <summary>
    /// A set PULSE_SERVER is enough by itself; otherwise a PulseAudio or PipeWire socket must exist
    /// in the user's runtime directory.
    /// </summary>
    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    internal override AudioVoice CreateVoice(AudioClip clip, int variant)
    {
        // Once disposed, the device still answers, with voices of the null device.
        if (!_open) return new NullAudioDevice().CreateVoice(clip, variant);
        if (!_sounds.TryGetValue((clip, variant), out var sound))
        {
            var samples = clip.Samples(variant);
            fixed (float* p = samples)
            {
                // SampleCount counts frames, not floats: 88200 stereo floats are 44100 frames.
                var wave = new Wave
                {
                    SampleCount = (uint)(samples.Length / clip.Channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device format
            }
            _sounds[(clip, variant)] = sound;
        }
        return new Voice(Raylib.LoadSoundAlias(sound));
    }

    /// <summary>
    /// Aliases share the sample data of these sounds, so voices must be done with them first.
    /// Clearing the cache makes the next CreateVoice load again.
    /// </summary>
    internal override void ReleaseClips()
    {
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
    }

    public override void Dispose()
    {
        if (!_open) return;
        ReleaseClips();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    private sealed class Voice(Sound alias) : AudioVoice
    {
        private bool _started, _paused, _released;
        /// <summary>
        /// Starting values outside the normal ranges make the first Apply send all three settings.
        /// </summary>
        private float _volume = -1, _pitch = -1, _pan = -2;
        private float _rate = 1;
        private double _startedAt;

        public override void Start()
        {
            if (_released) return;
            Raylib.StopSound(alias);
            Raylib.PlaySound(alias);
            _started = true;
            _paused = false;
            _startedAt = Platform.Time.Clock.FrameTime;
        }

        public override void Stop()
        {
            if (_released) return;
            Raylib.StopSound(alias);
            _started = false;
            _paused = false;
        }

        public override void Pause()
        {
            if (!_started || _paused || _released) return;
            Raylib.PauseSound(alias);
            _paused = true;
        }

        public override void Resume()
        {
            if (!_paused || _released) return;
            Raylib.ResumeSound(alias);
            _paused = false;
        }

        /// <summary>
        /// Reading this changes state: at the end of a take it either clears the started flag or,
        /// when looping, plays again and resets the start time.
        /// </summary>
        public override bool IsPlaying
        {
            get
            {
                if (!_started || _paused || _released) return false;
                if (Raylib.IsSoundPlaying(alias)) return true;
                if (!Loop)
                {
                    _started = false;
                    return false;
                }
                Raylib.PlaySound(alias); // a looping take starts over as soon as anyone looks
                _startedAt = Platform.Time.Clock.FrameTime;
                return true;
            }
        }

        public override float Time
        {
            get
            {
                if (!_started) return 0;
                // Length in seconds, with the divisor kept at 1 or more to avoid dividing by zero.
                var len = alias.FrameCount / (float)Math.Max(1u, alias.Stream.SampleRate);
                // Elapsed frame time scaled by the rate: 3 s at rate 0.5 gives 1.5 s, capped at
                // the take's length.
                return Math.Min(len, (float)(Platform.Time.Clock.FrameTime - _startedAt) * _rate);
            }
        }

        /// <summary>
        /// Called every frame by a source, so only values that changed reach Raylib.
        /// </summary>
        public override void Apply(float volume, float pitch, float pan)
        {
            if (_released) return;
            if (volume != _volume) Raylib.SetSoundVolume(alias, _volume = volume);
            // Raylib takes no rate of zero or below: the nearest it can play
            var rate = Math.Max(0.01f, Math.Abs(pitch));
            // Pitch −2 plays at 2 and pitch 0 at 0.01; Time uses the same rate.
            if (rate != _pitch) Raylib.SetSoundPitch(alias, _pitch = _rate = rate);
            // Raylib's pan: 1 is the left speaker, 0 the right
            if (pan != _pan) Raylib.SetSoundPan(alias, 0.5f - 0.5f * (_pan = pan));
        }

        public override void Dispose()
        {
            if (_released) return;
            // Set first, so later calls do nothing and the alias is unloaded once; the cached
            // sound stays.
            _released = true;
            Raylib.UnloadSoundAlias(alias);
        }
    }
}
