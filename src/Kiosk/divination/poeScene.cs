using System.Numerics;
using Kelvane.CameraEffect;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.divination;

/// <summary>
/// The controller of the pair of moon blocks: records each block's progress, turns two readings
/// into one throw result for the moon-block panel, plays the camera's catch when both blocks are
/// in the air and runs the white fade before a repeated throw. Frame thread only.
/// </summary>
public class poeScene : Component
{
    public const string c_CatchClip = "throw_camera_catch";
    public const string c_FadeEffect = "fadeincolor";
    public const float c_FadeSeconds = 0.5f;

    /// <summary>Values of <see cref="m_PoeSides"/>.</summary>
    public const int c_Ready = 0, c_Held = 1, c_Thrown = 2, c_Convex = 3, c_Flat = 4;

    internal static poeScene? s_Instance;

    // scene-configured
    public Camera? m_Camera;
    public TransformAnimator? m_CameraAnimaton;
    public poeItem?[] m_Poes = new poeItem?[2];
    /// <summary>The settings the scene was built with (written into each throw's log line).</summary>
    public Kiosk.config.PoeThrowSettings m_Settings = Kiosk.config.PoeSceneConfig.Throw;
    /// <summary>Write each throw's line to the log (off for the seeded throws of tuning and benchmarks).</summary>
    public bool m_LogThrows = true;

    private bool m_Initialized;
    /// <summary>The camera's home pose, taken the first time the scene has its camera (before any throw has moved it).</summary>
    private Vector3 m_CameraPosition;
    private Quaternion m_CameraRoation = Quaternion.Identity;
    private bool m_CameraSaved;
    private int[] m_PoeSides = [0, 0];
    private float m_Time = -1;
    private int m_CamEId = -1;
    private bool m_Listening;
    private float m_ThrowTime = -1;
    private long m_StepMark;
    private readonly List<(int Steps, float Time)> m_Frames = new(c_FramesKept);

    /// <summary>Frames of a throw kept without growing the list (some 17 s at 60 a second; a throw lands in a few).</summary>
    private const int c_FramesKept = 1024;

    public static poeScene? instance => s_Instance;

    /// <summary>Every result reported (also when no moon-block panel listens): the throw log and replays hear it here.</summary>
    public event Action<int>? resultReported;

    public IReadOnlyList<int> poeSides => m_PoeSides;

    /// <summary>The inputs and outcome of the last throw as one line (also written to the log); see <see cref="PoeThrowLine"/>.</summary>
    public string? lastThrowLine { get; private set; }
    public bool blocksPending => m_Time > -1;

    public static void playEffect(string name) => Kelvane.Audio.AudioManager.defaultManager.playEffect(name, true);

    public void activate() => SceneObject.SetActive(true);

    public void deactivate() => SceneObject.SetActive(false);

    public void reset() => m_Time = -1;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_PoeSides = new int[2];
            s_Instance = this;
            m_Initialized = true;
        }
        m_Time = -1;
        // the last throw of the previous panel left the camera where its catch ended
        cameraHome();
    }

    /// <summary>The catch stopped and the camera back at its home pose, from which the blocks can be reached.</summary>
    private void cameraHome()
    {
        m_CameraAnimaton?.Stop();
        if (m_Camera is null) return;
        if (!m_CameraSaved)
        {
            // only a throw moves the camera (its catch), and none has been prepared before this
            m_CameraPosition = m_Camera.Transform.Position;
            m_CameraRoation = m_Camera.Transform.Rotation;
            m_CameraSaved = true;
            return;
        }
        m_Camera.Transform.Position = m_CameraPosition;
        m_Camera.Transform.Rotation = m_CameraRoation;
    }

    /// <summary>The camera's home pose.</summary>
    public (Vector3 Position, Quaternion Rotation) cameraHomePose => (m_CameraPosition, m_CameraRoation);

    protected override void OnDisable()
    {
        foreach (var p in m_Poes) p?.hide();
        stopListening();
    }

    protected override void OnDestroy()
    {
        stopListening();
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void startDivinationPoe(bool screen)
    {
        for (var i = 0; i < m_PoeSides.Length; i++) m_PoeSides[i] = c_Ready;
        if (!screen)
        {
            // the first throw of a panel: from the home pose too, with the blocks set out afresh
            cameraHome();
            foreach (var p in m_Poes) p?.hide();
            m_Time = Clock.FrameTime;
            return;
        }
        var mgr = CameraEffectManager.defaultManager;
        if (!m_Listening)
        {
            mgr.effectEvent += cameraEffect;
            m_Listening = true;
        }
        m_CamEId = mgr.startEffect(c_FadeEffect, m_Camera, this, [c_FadeSeconds, Color4.White]);
        if (m_CamEId > 0) mgr.commandEffect(m_CamEId, cameraEffectCommand.START);
        cameraHome();
        foreach (var p in m_Poes) p?.hide();
        if (m_CamEId <= 0)
        {
            // no fade could start: show the blocks at once rather than never
            Log.Error($"moon blocks: the white fade did not start ({m_CamEId})");
            stopListening();
            m_Time = Clock.FrameTime;
        }
    }

    public void cameraEffect(int id, string name, cameraEffectCommand cmd, object? ps, object? userData)
    {
        if (id != m_CamEId || cmd != cameraEffectCommand.FINISH) return;
        CameraEffectManager.defaultManager.commandEffect(id, cameraEffectCommand.CLEAR);
        stopListening();
        m_Time = Clock.FrameTime;
    }

    private void stopListening()
    {
        if (!m_Listening) return;
        m_Listening = false;
        if (CameraEffectManager.hasManager) CameraEffectManager.defaultManager.effectEvent -= cameraEffect;
    }

    protected override void Update()
    {
        if (m_ThrowTime > -1)
        {
            // the frames of a throw in flight: their physics steps and times, for the throw's log line
            var steps = Platform.Physics.Physics.World.StepCount;
            m_Frames.Add(((int)(steps - m_StepMark), Clock.FrameTime));
            m_StepMark = steps;
        }
        if (m_Time <= -1 || Clock.FrameTime < m_Time) return;
        m_Time = -1;
        // shown at their starting pose (their activation resets them); the camera keeps its home pose
        foreach (var p in m_Poes) p?.show();
    }

    public void setPoeHeld(int idx)
    {
        m_PoeSides[idx] = c_Held;
        if (m_PoeSides[0] == c_Held && m_PoeSides[1] == c_Held) poePanel.instance?.disableButLeave();
    }

    public void setPoeThrew(int idx)
    {
        m_PoeSides[idx] = c_Thrown;
        if (m_ThrowTime <= -1 || m_ThrowTime != Clock.FrameTime)
        {
            m_ThrowTime = Clock.FrameTime;
            m_StepMark = Platform.Physics.Physics.World.StepCount;
            m_Frames.Clear();
        }
        if (m_PoeSides[0] == c_Thrown && m_PoeSides[1] == c_Thrown) m_CameraAnimaton?.Play(c_CatchClip);
    }

    public void setPoeSide(int idx, int convex)
    {
        if (convex == 1) m_PoeSides[idx] = c_Convex;
        else if (convex == 0) m_PoeSides[idx] = c_Flat;
        if (convex == 2)
        {
            m_Poes[(idx + 1) % 2]?.setStill();
            report(poePanel.c_NoResult);
            return;
        }
        var r = (m_PoeSides[0], m_PoeSides[1]) switch
        {
            (c_Convex, c_Convex) => poePanel.c_Negative,
            (c_Convex, c_Flat) or (c_Flat, c_Convex) => poePanel.c_Positive,
            (c_Flat, c_Flat) => poePanel.c_Laugh,
            _ => -1,
        };
        if (r >= 0) report(r);
    }

    private void report(int result)
    {
        if (m_ThrowTime > -1)
        {
            lastThrowLine = PoeThrowLine.Format(result, m_ThrowTime, m_Frames, m_Poes, m_Settings);
            m_ThrowTime = -1;
            if (m_LogThrows) Log.Info("moon-block throw: " + lastThrowLine);
        }
        resultReported?.Invoke(result);
        poePanel.instance?.setPoeResult(result);
    }

    public void setFreeze(bool freeze)
    {
        foreach (var p in m_Poes) p?.setFreeze(freeze);
    }
}
