using System.Globalization;
using System.Numerics;
using Platform.Loop;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// A developer overlay: the smoothed frame time and frame rate with the highest, lowest and
/// average rate seen, at the top left of the window. Drawn by <see cref="HUDFPSPass"/>. Main thread only.
/// </summary>
public class HUDFPS : Component
{
    public const string c_Format = "{0:0.0} ms ({1:0.} fps) max:{2:0.} min:{3:0.} avg:{4:0.}";
    public static readonly Color4 c_Color = new(0, 0, 0.5f, 1);

    public float deltaTime;
    public float minFPS = float.MaxValue;
    public float maxFPS = -float.MaxValue;
    public double total;
    public long times;

    /// <summary>The text drawn last.</summary>
    public string text { get; private set; } = "";

    /// <summary>The overlays active and enabled, in the order they came into sight: what <see cref="HUDFPSPass"/> draws.</summary>
    private static readonly List<HUDFPS> s_Shown = [];

    internal static IReadOnlyList<HUDFPS> shown => s_Shown;

    protected override void OnEnable()
    {
        if (!s_Shown.Contains(this)) s_Shown.Add(this);
    }

    protected override void OnDisable() => s_Shown.Remove(this);

    protected override void Update()
    {
        deltaTime += (Clock.DeltaTime - deltaTime) * 0.1f;
    }

    /// <summary>One drawing: takes the current rate into the statistics and returns the line.</summary>
    public string sample()
    {
        var rate = deltaTime > 0 ? 1f / deltaTime : 0f;
        if (rate < minFPS) minFPS = rate;
        if (rate > maxFPS) maxFPS = rate;
        total += rate;
        times += 1;
        text = string.Format(CultureInfo.InvariantCulture, c_Format, deltaTime * 1000f, rate, maxFPS, minFPS, total / times);
        return text;
    }

    /// <summary>Draws the line at the top left in a band of 2% of the window's height.</summary>
    public void draw(IRenderBackend backend)
    {
        var line = sample();
        var h = 2 * backend.Height / 100;
        if (h <= 0) return;
        var layout = TextLayout.Create(line, new TextStyle { FontSize = h, LineSpacing = 1f });
        backend.DrawText(layout, Vector2.Zero, 1f, c_Color);
    }
}

/// <summary>
/// Draws every active frame-rate overlay in front of the canvas. The overlays keep their own list as they come
/// and go, so a frame walks no scene (a hidden overlay costs nothing).
/// </summary>
public sealed class HUDFPSPass : IRenderPass
{
    public float Order => 900;

    public void Draw(IRenderBackend backend)
    {
        var shown = HUDFPS.shown;
        for (var i = 0; i < shown.Count; i++)
            if (shown[i].IsActiveAndEnabled) shown[i].draw(backend);
    }
}

/// <summary>Shows and hides the frame-rate overlay with the operator's key.</summary>
public sealed class HUDFPSToggle : Component
{
    public int m_Key;
    public SceneObject? m_Overlay;

    protected override void Update()
    {
        if (m_Overlay is not null && Platform.Input.InputState.IsKeyPressed(m_Key)) m_Overlay.SetActive(!m_Overlay.ActiveSelf);
    }
}
