using Kelvane.Core;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scene;

namespace Kelvane.Audio
{
    /// <summary>Listener of channel reports: a clip started (stopped false) or stopped on a channel. Called on the main thread.</summary>
    public delegate void audioCBF(bool stopped, string name, int id, object? userData);

#pragma warning disable CS8981 // the framework's own lower-case record names
    /// <summary>The 2D playback settings of a registered clip.</summary>
    public sealed class audioSetting
    {
        public bool mute;
        public bool bypassEffects;
        public bool bypassListenerEffects;
        public bool bypassReverbZones;
        public bool playOnWake = true;
        public bool loop;
        public int priority = 128;
        public float pan;
    }

    /// <summary>The 3D playback settings of a registered clip.</summary>
    public sealed class audioSetting3D
    {
        public float spatial;
        public float reverb = 1;
        public float doppler = 1;
        public int spread;
        public AudioRolloffMode rfm = AudioRolloffMode.Logarithmic;
        public float minDis = 1;
        public float maxDis = 500;
    }

    /// <summary>One registered clip.</summary>
    public sealed class audioInfo
    {
        public string name = "";
        public AudioClip? ac;
        public AudioMixerGroup? amg;
        public AudioMixerSnapshot? ams;
        public float amsttr;
        public audioSetting? setting;
        public audioSetting3D? setting3D;
        public object? ud;
    }
#pragma warning restore CS8981

    /// <summary>
    /// Plays named clips on a fixed set of channels: a group of music channels and a group of
    /// effect channels made by <see cref="initialize"/>, and a general pool of sources handed over
    /// with <see cref="addAudioMonitor"/>. Channel ids start at 1 and are never reused. Every start
    /// and stop is queued and delivered to the listeners of <see cref="audioEvent"/> at the next
    /// tick (every 100 ms), on the main thread; without listeners the queue is dropped.
    /// Main thread only.
    /// </summary>
    public class AudioManager : KVManagerBasic<AudioManager>
    {
#pragma warning disable CS8981
        /// <summary>One channel.</summary>
        public sealed class sourceInfo
        {
            public int id;
            /// <summary>The clip last played on it.</summary>
            public string name = "";
            public AudioSource s = null!;
        }

        /// <summary>A queued report (a value: a sound's start or end allocates nothing).</summary>
        public struct cbfInfo
        {
            public bool stopped;
            public int id;
            public string name;
            public object? ud;
        }
#pragma warning restore CS8981

        public const string c_AudioPlayerName = "KVAudioPlayerGo";
        public const string c_TimetickName = "KVAudioGo";

        private audioCBF? m_AudioCBFs;
        internal Dictionary<string, audioInfo> m_Audios = null!;
        internal int m_SourceCount;
        internal Dictionary<int, sourceInfo> m_Sources = null!;
        internal Dictionary<AudioSource, int> m_SourceMappings = null!;
        internal Dictionary<int, sourceInfo> m_PlayingSources = null!;
        internal Queue<int> m_IdleSources = null!;
        internal Queue<cbfInfo> m_Notifyings = null!;
        internal float m_MusicVolume, m_MusicPitch, m_EffectVolume, m_EffectPitch;
        internal int[] m_MusicChannelIds = null!;
        internal int[] m_EffectChannelIds = null!;
        internal Queue<int> m_IdleMusicChannels = null!;
        internal Queue<int> m_IdleEffectChannels = null!;
        internal SceneObject? m_AudioGo;

        /// <summary>Subscribing appends, unsubscribing removes the most recent equal handler.</summary>
        public event audioCBF audioEvent
        {
            add => KVEvents.add(ref m_AudioCBFs, value);
            remove => KVEvents.remove(ref m_AudioCBFs, value);
        }

        protected override void config()
        {
            m_Audios = new Dictionary<string, audioInfo>(StringComparer.Ordinal);
            m_SourceCount = 1;
            m_Sources = [];
            m_SourceMappings = new Dictionary<AudioSource, int>(ReferenceEqualityComparer.Instance);
            m_PlayingSources = [];
            m_IdleSources = new Queue<int>(16);
            // sized ahead, so that the first sounds' ends do not grow them in a steady frame
            m_Notifyings = new Queue<cbfInfo>(16);
            m_MusicVolume = m_MusicPitch = m_EffectVolume = m_EffectPitch = 1;
            m_MusicChannelIds = [-1, -1];
            m_EffectChannelIds = [-1, -1];
            m_IdleMusicChannels = new Queue<int>(16);
            m_IdleEffectChannels = new Queue<int>(16);
        }

        /// <summary>
        /// Creates musicCount music channels, then effectCount effect channels, on the camera's
        /// object (the main camera when null; a kept object of the manager's own without a camera),
        /// with a monitor there; and starts the manager's tick. A second call adds further channels.
        /// </summary>
        public void initialize(int musicCount, int effectCount, Camera? cam)
        {
            if (musicCount + effectCount > 0)
            {
                cam ??= Camera.Main;
                SceneObject host;
                if (cam is not null)
                {
                    host = cam.SceneObject;
                }
                else
                {
                    host = new SceneObject(c_AudioPlayerName) { KeepAcrossScenes = true };
                    m_AudioGo = host;
                }
                if (AudioListener.Active is null && host.GetComponent<AudioListener>() is null) host.AddComponent<AudioListener>();
                var monitor = host.GetComponent<KVAudioMonitorComp>();
                if (monitor is null)
                {
                    monitor = host.AddComponent<KVAudioMonitorComp>();
                    monitor.prepare();
                }
                if (musicCount > 0) m_MusicChannelIds = createChannels(host, monitor, musicCount, m_IdleMusicChannels);
                if (effectCount > 0) m_EffectChannelIds = createChannels(host, monitor, effectCount, m_IdleEffectChannels);
            }
            // the tick is set up once: a second adapter would tick the same queue twice
            if (m_Timetick is null)
            {
                setupAdapter(c_TimetickName);
                setTimetickInterval(100);
                registerTimetick(timetick);
            }
        }

        private int[] createChannels(SceneObject host, KVAudioMonitorComp monitor, int count, Queue<int> idle)
        {
            var range = new[] { -1, -1 };
            for (var i = 0; i < count; i++)
            {
                var id = addAudioSource(host, null);
                if (i == 0) range[0] = id;
                range[1] = id;
                monitor.addAudioSource(id, m_Sources[id].s, false);
                idle.Enqueue(id);
            }
            return range;
        }

        /// <summary>Moves the manager's own channel object under the camera (the main camera when null); 0 when there is no such object or no camera.</summary>
        public int adjustAudioGo(Camera? cam)
        {
            if (m_AudioGo is null || m_AudioGo.IsDestroyed) return 0;
            cam ??= Camera.Main;
            if (cam is null) return 0;
            m_AudioGo.SetParent(cam.SceneObject);
            m_AudioGo.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            return 1;
        }

        /// <summary>Registers the source (a new one on go when null) as a channel with the next id; −1 when there is neither.</summary>
        public int addAudioSource(SceneObject? go, AudioSource? s)
        {
            if (s is null)
            {
                if (go is null || go.IsDestroyed) return -1;
                s = go.AddComponent<AudioSource>();
            }
            var id = m_SourceCount++;
            m_Sources[id] = new sourceInfo { id = id, s = s };
            m_SourceMappings[s] = id;
            return id;
        }

        /// <summary>Hands every registered source on go to a monitor there; a playing one counts as playing, an idle one joins the general pool.</summary>
        public void addAudioMonitor(SceneObject go)
        {
            var monitor = go.GetComponent<KVAudioMonitorComp>();
            if (monitor is null)
            {
                monitor = go.AddComponent<KVAudioMonitorComp>();
                monitor.prepare();
            }
            foreach (var s in go.GetComponents<AudioSource>().ToList())
            {
                if (!m_SourceMappings.Remove(s, out var id)) continue; // never registered: it has no id
                monitor.addAudioSource(id, s, false);
                if (s.IsPlaying)
                {
                    if (m_Sources.TryGetValue(id, out var info)) m_PlayingSources[id] = info;
                }
                else
                {
                    m_IdleSources.Enqueue(id);
                }
            }
        }

        public void removeAudioSource(int id) => m_Sources.Remove(id);

        /// <summary>The audio source of a channel, or null (for callers that adjust a clip just started, say its level).</summary>
        public AudioSource? channelSource(int id) => m_Sources.TryGetValue(id, out var info) ? info.s : null;

        /// <summary>Called by the monitor when a channel has stopped: it goes back to its idle queue and a stop report is queued.</summary>
        public void invokeAudioStop(int id)
        {
            if (m_PlayingSources.Remove(id, out var info))
            {
                if (inRange(id, m_MusicChannelIds)) m_IdleMusicChannels.Enqueue(id);
                else if (inRange(id, m_EffectChannelIds)) m_IdleEffectChannels.Enqueue(id);
                else m_IdleSources.Enqueue(id);
            }
            else if (!m_Sources.TryGetValue(id, out info))
            {
                return; // a channel the manager never had or has forgotten: nothing to name
            }
            m_Notifyings.Enqueue(new cbfInfo { stopped = true, id = id, name = info.name, ud = userDataOf(info.name) });
        }

        private static bool inRange(int id, int[] range) => range[0] > 0 && id >= range[0] && id <= range[1];

        private object? userDataOf(string name) => m_Audios.TryGetValue(name, out var a) ? a.ud : null;

        /// <summary>Registers a clip under a name with its settings; 1 when added, 0 when the name is taken (the first registration stays).</summary>
        public int addAudioClip(string name, AudioClip? ac, AudioMixerGroup? amg, AudioMixerSnapshot? ams, float ttr, object? ud,
            bool mute, bool bypassEffects, bool bypassListenerEffects, bool bypassReverbZones, bool playOnWake, bool loop, int priority, float pan,
            float spatial, float reverb, float doppler, int spread, AudioRolloffMode rfm, float minDis, float maxDis)
        {
            if (m_Audios.ContainsKey(name)) return 0;
            var info = new audioInfo { name = name, ac = ac, amg = amg, ams = ams, amsttr = ttr, ud = ud };
            if (priority != 128 || mute || bypassEffects || bypassListenerEffects || bypassReverbZones || !playOnWake || loop || pan != 0)
                info.setting = new audioSetting
                {
                    mute = mute,
                    bypassEffects = bypassEffects,
                    bypassListenerEffects = bypassListenerEffects,
                    bypassReverbZones = bypassReverbZones,
                    playOnWake = playOnWake,
                    loop = loop,
                    priority = priority,
                    pan = pan,
                };
            if (maxDis != 500 || minDis != 1 || spatial != 0 || reverb != 1 || doppler != 1 || spread != 0 || rfm != AudioRolloffMode.Logarithmic)
                info.setting3D = new audioSetting3D
                {
                    spatial = spatial,
                    reverb = reverb,
                    doppler = doppler,
                    spread = spread,
                    rfm = rfm,
                    minDis = minDis,
                    maxDis = maxDis,
                };
            m_Audios[name] = info;
            return 1;
        }

        /// <summary>Registers a clip with every setting at its default.</summary>
        public int addAudioClip(string name, AudioClip? ac, bool loop = false, object? ud = null) =>
            addAudioClip(name, ac, null, null, 0, ud, false, false, false, false, true, loop, 128, 0, 0, 1, 1, 0, AudioRolloffMode.Logarithmic, 1, 500);

        public void removeAudioClip(string name) => m_Audios.Remove(name);

        /// <summary>Plays on channel id, or on an idle general-pool source when id ≤ 0; the channel id, or −1 (no idle source), −2 (unknown channel), −3 (unknown clip).</summary>
        public int playAudio(string name, int id, bool apply)
        {
            if (!m_Audios.TryGetValue(name, out var info)) return -3;
            if (id <= 0)
            {
                if (m_IdleSources.Count == 0) return -1;
                id = m_IdleSources.Dequeue();
            }
            else if (!m_Sources.ContainsKey(id))
            {
                return -2;
            }
            return playOn(id, info, apply, true) ? id : -2;
        }

        /// <summary>Plays on the oldest idle music channel, else cuts off the first; the channel id, or −1 (unknown clip or no music channel).</summary>
        public int playMusic(string name, bool apply) => playInGroup(name, apply, m_IdleMusicChannels, m_MusicChannelIds, false);

        /// <summary>Plays on the oldest idle effect channel, else cuts off the first; the channel id, or −1 (unknown clip or no effect channel).</summary>
        public int playEffect(string name, bool apply) => playInGroup(name, apply, m_IdleEffectChannels, m_EffectChannelIds, true);

        private int playInGroup(string name, bool apply, Queue<int> idle, int[] range, bool effect)
        {
            if (!m_Audios.TryGetValue(name, out var info)) return -1;
            int id;
            if (idle.Count > 0) id = idle.Dequeue();
            else if (range[0] > 0) id = range[0];
            else return -1; // the group has no channel
            return playOn(id, info, apply, effect) ? id : -1;
        }

        private bool playOn(int id, audioInfo info, bool apply, bool effect)
        {
            if (m_PlayingSources.Remove(id, out var rec))
                m_Notifyings.Enqueue(new cbfInfo { stopped = true, id = id, name = rec.name, ud = userDataOf(rec.name) });
            else if (!m_Sources.TryGetValue(id, out rec))
                return false;
            if (rec.s.SceneObject is null || rec.s.SceneObject.IsDestroyed) return false;
            rec.name = info.name;
            var s = rec.s;
            s.Stop();
            s.Clip = info.ac;
            s.OutputAudioMixerGroup = info.amg;
            if (apply)
            {
                write2D(s, info.setting, effect);
                write3D(s, info.setting3D);
            }
            m_PlayingSources[id] = rec;
            s.Play();
            s.SceneObject.GetComponent<KVAudioMonitorComp>()?.playAudioSource(id);
            info.ams?.TransitionTo(info.amsttr);
            m_Notifyings.Enqueue(new cbfInfo { stopped = false, id = id, name = info.name, ud = info.ud });
            return true;
        }

        private void write2D(AudioSource s, audioSetting? st, bool effect)
        {
            s.Mute = st?.mute ?? false;
            s.BypassEffects = st?.bypassEffects ?? false;
            s.BypassListenerEffects = st?.bypassListenerEffects ?? false;
            s.BypassReverbZones = st?.bypassReverbZones ?? false;
            s.PlayOnAwake = st?.playOnWake ?? true;
            s.Loop = st?.loop ?? !effect;
            s.Priority = st?.priority ?? 128;
            s.Volume = effect ? m_EffectVolume : m_MusicVolume;
            s.Pitch = effect ? m_EffectPitch : m_MusicPitch;
            s.PanStereo = st?.pan ?? 0;
        }

        private static void write3D(AudioSource s, audioSetting3D? st)
        {
            s.SpatialBlend = st?.spatial ?? 0;
            s.ReverbZoneMix = st?.reverb ?? 1;
            s.DopplerLevel = st?.doppler ?? 1;
            s.Spread = st?.spread ?? 0;
            s.RolloffMode = st?.rfm ?? AudioRolloffMode.Logarithmic;
            if (st is null) s.MinDistance = 1;
            else if (st.rfm != AudioRolloffMode.Custom) s.MinDistance = st.minDis;
            s.MaxDistance = st?.maxDis ?? 500;
        }

        /// <summary>Stops channel id if it plays the clip name; 1 when the channel exists, 0 otherwise. The stop report follows from the monitor.</summary>
        public int stopAudio(string name, int id)
        {
            if (!m_Sources.TryGetValue(id, out var info)) return 0;
            if (info.name == name && info.s.IsPlaying) info.s.Stop();
            return 1;
        }

        public void stopAllAudio()
        {
            foreach (var info in m_Sources.Values)
                if (info.s.IsPlaying) info.s.Stop();
        }

        public float musicVolume
        {
            get => m_MusicVolume;
            set => setGroup(ref m_MusicVolume, value, 0, 1, m_MusicChannelIds, static (s, v) => s.Volume = v);
        }

        public float musicPitch
        {
            get => m_MusicPitch;
            set => setGroup(ref m_MusicPitch, value, -3, 3, m_MusicChannelIds, static (s, v) => s.Pitch = v);
        }

        public float effectVolume
        {
            get => m_EffectVolume;
            set => setGroup(ref m_EffectVolume, value, 0, 1, m_EffectChannelIds, static (s, v) => s.Volume = v);
        }

        public float effectPitch
        {
            get => m_EffectPitch;
            set => setGroup(ref m_EffectPitch, value, -3, 3, m_EffectChannelIds, static (s, v) => s.Pitch = v);
        }

        private void setGroup(ref float field, float value, float min, float max, int[] range, Action<AudioSource, float> write)
        {
            if (field == value) return;
            value = Math.Clamp(value, min, max);
            field = value;
            if (range[0] <= 0) return;
            for (var id = range[0]; id <= range[1]; id++)
                if (m_Sources.TryGetValue(id, out var info)) write(info.s, value);
        }

        /// <summary>Delivers the reports queued before this tick, in order; without listeners they are dropped.</summary>
        public void timetick()
        {
            var n = m_Notifyings.Count;
            if (n == 0) return;
            if (Volatile.Read(ref m_AudioCBFs) is null)
            {
                m_Notifyings.Clear();
                return;
            }
            for (var i = 0; i < n && m_Notifyings.Count > 0; i++)
            {
                var c = m_Notifyings.Dequeue();
                Volatile.Read(ref m_AudioCBFs)?.Invoke(c.stopped, c.name, c.id, c.ud);
            }
        }
    }
}
