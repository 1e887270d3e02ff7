using Kelvane.Core;
using Platform.Rendering;
using Platform.Scene;

namespace Kelvane.CameraEffect
{
    /// <summary>A command to an effect, and the kind of a report to listeners.</summary>
    public enum cameraEffectCommand
    {
        START = 0,
        UPDATE = 1,
        REWIND = 2,
        PAUSE = 3,
        STOP = 4,
        FINISH = 5,
        CLEAR = 6,
    }

    /// <summary>Listener of effect reports; called on the main thread.</summary>
    public delegate void cameraEffectCBF(int id, string name, cameraEffectCommand cmd, object? ps, object? userData);

    /// <summary>
    /// Starts full-screen colour effects on cameras, passes commands to them and reports their
    /// progress. UPDATE reports reach the listeners at once, inside the effect's frame step; every
    /// other report is queued and delivered at the next tick (every 100 ms), all on the main thread.
    /// </summary>
    public class CameraEffectManager : KVManagerBasic<CameraEffectManager>
    {
#pragma warning disable CS8981 // the framework's own lower-case record names
        /// <summary>One started effect.</summary>
        public sealed class effect
        {
            public int id;
            public string name = "";
            public Camera cam = null!;
            public IKVCameraEffect effi = null!;
            public object? ud;
        }

        /// <summary>One queued report; keeps its record even after the record was forgotten.</summary>
        public sealed class effectCmd
        {
            public cameraEffectCommand cmd;
            public effect e = null!;
            public object? ps;
        }
#pragma warning restore CS8981

        private cameraEffectCBF? m_CameraEffectCBFs;
        internal Dictionary<string, Type> m_CameraEffects = null!;
        internal int m_EffectCount;
        internal Dictionary<int, effect> m_Effects = null!;
        internal Queue<effectCmd> m_Cmds = null!;

        /// <summary>Subscribing appends, unsubscribing removes the most recent equal handler; safe from any thread.</summary>
        public event cameraEffectCBF effectEvent
        {
            add => KVEvents.add(ref m_CameraEffectCBFs, value);
            remove => KVEvents.remove(ref m_CameraEffectCBFs, value);
        }

        protected override void config()
        {
            m_CameraEffects = new Dictionary<string, Type>(StringComparer.Ordinal);
            m_Effects = new Dictionary<int, effect>();
            m_Cmds = new Queue<effectCmd>();
            m_EffectCount = 1;
            setupAdapter("KVCameraEffectGO");
            setTimetickInterval(100);
            registerTimetick(timetick);
            registerCameraEffect("fadeincolor", typeof(KVCameraEffectFadeIn));
            registerCameraEffect("fadeoutcolor", typeof(KVCameraEffectFadeOut));
        }

        /// <summary>Adds an effect kind under a name, replacing an entry of that name. The kind is a component implementing <see cref="IKVCameraEffect"/>.</summary>
        public void registerCameraEffect(string name, Type kind)
        {
            if (!typeof(IKVCameraEffect).IsAssignableFrom(kind) || !typeof(Component).IsAssignableFrom(kind) || kind.IsAbstract || kind.GetConstructor(Type.EmptyTypes) is null)
            {
                Platform.Log.Log.Error($"camera effect {name}: {kind.Name} is not a camera effect component");
                return;
            }
            m_CameraEffects[name] = kind;
        }

        public void unregisterCameraEffect(string name) => m_CameraEffects.Remove(name);

        /// <summary>Configures an effect on the camera (the main camera when null) and returns its id; −1 without a camera, −2 for an unknown name. Does not start it.</summary>
        public int startEffect(string name, Camera? cam, object? userData, object[]? ps)
        {
            cam ??= Camera.Main;
            if (cam is null) return -1;
            if (!m_CameraEffects.TryGetValue(name, out var kind)) return -2;
            IKVCameraEffect? effi = null;
            foreach (var c in cam.SceneObject.GetComponents<Component>())
                if (c.GetType() == kind) { effi = (IKVCameraEffect)c; break; }
            if (effi is null)
            {
                var comp = (Component)Activator.CreateInstance(kind)!;
                cam.SceneObject.AddComponent(comp);
                effi = (IKVCameraEffect)comp;
            }
            var id = m_EffectCount;
            effi.config(id, ps);
            m_Effects[id] = new effect { id = id, name = name, cam = cam, effi = effi, ud = userData };
            m_EffectCount++;
            return id;
        }

        /// <summary>1 when the command was taken, 0 for UPDATE or an unknown id.</summary>
        public int commandEffect(int id, cameraEffectCommand cmd)
        {
            if (cmd == cameraEffectCommand.UPDATE || !m_Effects.TryGetValue(id, out var e)) return 0;
            switch (cmd)
            {
                case cameraEffectCommand.START: e.effi.start(); break;
                case cameraEffectCommand.REWIND: e.effi.rewind(); break;
                case cameraEffectCommand.PAUSE: e.effi.pause(); break;
                case cameraEffectCommand.STOP: e.effi.stop(); break;
                case cameraEffectCommand.FINISH: e.effi.finish(); break;
                case cameraEffectCommand.CLEAR:
                    e.effi.clear();
                    m_Effects.Remove(id);
                    break;
                default: break; // outside the enum: taken, nothing done
            }
            return 1;
        }

        /// <summary>Forgets the record; the effect itself is not called.</summary>
        public void removeEffect(int id) => m_Effects.Remove(id);

        /// <summary>Called by effects with their own id. Reports for an id no longer registered are dropped.</summary>
        public void reportEffect(int id, cameraEffectCommand cmd, object? ps)
        {
            if (!m_Effects.TryGetValue(id, out var e)) return;
            var listeners = Volatile.Read(ref m_CameraEffectCBFs);
            if (cmd == cameraEffectCommand.UPDATE && listeners is not null)
            {
                KVEvents.raise(listeners, "CameraEffectManager", (e, ps), static (h, s) => h(s.e.id, s.e.name, cameraEffectCommand.UPDATE, s.ps, s.e.ud));
                return;
            }
            m_Cmds.Enqueue(new effectCmd { cmd = cmd, e = e, ps = ps });
        }

        /// <summary>Delivers the reports queued before this tick; without listeners they are discarded.</summary>
        public void timetick()
        {
            var n = m_Cmds.Count;
            if (n == 0) return;
            if (Volatile.Read(ref m_CameraEffectCBFs) is null)
            {
                m_Cmds.Clear();
                return;
            }
            for (var i = 0; i < n && m_Cmds.Count > 0; i++)
            {
                var c = m_Cmds.Dequeue();
                KVEvents.raise(Volatile.Read(ref m_CameraEffectCBFs), "CameraEffectManager", c, static (h, c) => h(c.e.id, c.e.name, c.cmd, c.ps, c.e.ud));
            }
        }
    }
}
