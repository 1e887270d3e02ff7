using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Kelvane.CameraEffect;

/// <summary>An effect attached to a camera's object; driven by <see cref="CameraEffectManager"/>.</summary>
public interface IKVCameraEffect
{
    void config(int id, object[]? fps);
    void start();
    void rewind();
    void pause();
    void stop();
    void finish();
    void clear();
}

/// <summary>Shared parts of the two colour fades: a 1x1 texture whose pixel is the colour drawn over the whole screen.</summary>
public abstract class KVCameraEffectFade : Component, IKVCameraEffect
{
    protected KVCameraEffectFade() => Enabled = false; // idle until started

    internal abstract float duration { get; }
    internal abstract Color4 color { get; }
    internal abstract Color4 startColor { get; }
    internal abstract Color4 endColor { get; }
    internal abstract float alphaAt(float progress);
    protected abstract void setConfig(float time, Color4 c);

    public int m_Id;
    public Texture? m_Tex;
    public OverlayStyle? m_GS;
    public float m_Progress;
    public bool m_Starting;

    internal static (float, Color4) readConfig(object[]? fps, object[] def)
    {
        var src = fps ?? def;
        var time = src[0] switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            _ => Convert.ToSingle(src[0]),
        };
        var c = src[1] switch
        {
            Color4 c4 => c4,
            System.Numerics.Vector4 v => new Color4(v.X, v.Y, v.Z, v.W),
            _ => (Color4)src[1],
        };
        return (time, c);
    }

    public void config(int id, object[]? fps)
    {
        m_Id = id;
        var (time, c) = readConfig(fps, defaults);
        setConfig(time, c);
        if (m_Tex is not null)
        {
            m_Tex.SetPixel(0, 0, startColor);
            m_Tex.Apply();
        }
    }

    internal abstract object[] defaults { get; }

    public void start()
    {
        m_Progress = 0;
        m_Starting = true;
        Enabled = true;
    }

    public void rewind() { }
    public void pause() { }
    public void stop() { }

    public void finish()
    {
        if (m_Progress >= 0 && m_Progress < 1) m_Progress = 0.99f;
    }

    public abstract void clear();

    private void createResources()
    {
        if (m_Tex is not null) return;
        m_Tex = Texture.Solid(1, 1, startColor);
        m_Tex.Apply();
        m_GS = new OverlayStyle { NormalBackground = m_Tex };
    }

    protected override void Update()
    {
        createResources();
        if (m_Progress == 1) return;
        FrameActivity.Keep();
        // the frame step runs before the overlay: the first frame after a start is drawn at progress 0
        if (m_Starting) return;
        var d = duration;
        m_Progress += d > 0 ? Clock.DeltaTime / d : 1;
        var c = color;
        if (m_Progress < 1)
        {
            m_Tex!.SetPixel(0, 0, c with { A = alphaAt(m_Progress) * c.A });
            m_Tex.Apply();
            CameraEffectManager.defaultManager.reportEffect(m_Id, cameraEffectCommand.UPDATE, m_Progress);
        }
        else
        {
            m_Progress = 1;
            m_Tex!.SetPixel(0, 0, endColor);
            m_Tex.Apply();
            CameraEffectManager.defaultManager.reportEffect(m_Id, cameraEffectCommand.UPDATE, 1f);
            CameraEffectManager.defaultManager.reportEffect(m_Id, cameraEffectCommand.FINISH, null);
        }
    }

    protected override void OnOverlay()
    {
        createResources();
        ImmediateOverlay.Depth = -1000;
        ImmediateOverlay.Label(new RectF(0, 0, Screen.Width, Screen.Height), m_Tex, m_GS);
        if (m_Starting)
        {
            m_Starting = false;
            CameraEffectManager.defaultManager.reportEffect(m_Id, cameraEffectCommand.START, null);
            return;
        }
        afterOverlay();
    }

    protected virtual void afterOverlay() { }

    /// <summary>The colour the cover shows now (tests, diagnostics).</summary>
    public Color4 currentColor => m_Tex?.GetPixel(0, 0) ?? startColor;
}

/// <summary>Starts fully covered with the colour and uncovers the screen; then disables itself and forgets its record.</summary>
public sealed class KVCameraEffectFadeIn : KVCameraEffectFade
{
    public static readonly object[] s_DefConf = [0.5f, new Color4(1, 1, 1, 1)];
    public float m_FadeInTime = 1;
    public Color4 m_FadeInColor = new(0, 0, 0, 0);

    internal override object[] defaults => s_DefConf;
    internal override float duration => m_FadeInTime;
    internal override Color4 color => m_FadeInColor;
    internal override Color4 startColor => m_FadeInColor;
    internal override Color4 endColor => new(0, 0, 0, 0);
    internal override float alphaAt(float p) => 1 - p;

    protected override void setConfig(float time, Color4 c)
    {
        m_FadeInTime = time;
        m_FadeInColor = c;
    }

    /// <summary>A fade-in runs to its end however it is cleared.</summary>
    public override void clear() { }

    protected override void afterOverlay()
    {
        if (m_Progress != 1) return;
        Enabled = false;
        CameraEffectManager.defaultManager.removeEffect(m_Id);
    }
}

/// <summary>Covers the screen with the colour step by step and keeps it covered until cleared.</summary>
public sealed class KVCameraEffectFadeOut : KVCameraEffectFade
{
    public static readonly object[] s_DefConf = [0.5f, new Color4(1, 1, 1, 1)];
    public float m_FadeOutTime = 1;
    public Color4 m_FadeOutColor = new(0, 0, 0, 0);

    internal override object[] defaults => s_DefConf;
    internal override float duration => m_FadeOutTime;
    internal override Color4 color => m_FadeOutColor;
    internal override Color4 startColor => new(0, 0, 0, 0);
    internal override Color4 endColor => m_FadeOutColor;
    internal override float alphaAt(float p) => p;

    protected override void setConfig(float time, Color4 c)
    {
        m_FadeOutTime = time;
        m_FadeOutColor = c;
    }

    /// <summary>Stops drawing at once and forgets the record of the id it serves.</summary>
    public override void clear()
    {
        CameraEffectManager.defaultManager.removeEffect(m_Id);
        Enabled = false;
    }
}
