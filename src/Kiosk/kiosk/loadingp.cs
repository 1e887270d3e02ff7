using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kiosk.kiosk;

/// <summary>
/// A loading bar that fills in <see cref="m_Time"/> random steps over <see cref="m_Total"/> seconds
/// and ends full. It runs once, from its first activation. Main thread only.
/// </summary>
public class loadingp : Component
{
    // scene-configured
    public float m_Total = 5f;
    public int m_Time = 5;
    public Slider? m_Slider;

    /// <summary>Due times and bar values, earliest first; empty once the bar is full.</summary>
    public readonly List<(float time, float value)> m_Times = [];

    private bool m_Initialized;

    protected override void OnEnable()
    {
        if (m_Initialized) return;
        m_Initialized = true;
        var now = Clock.FrameTime;
        var n = m_Time;
        if (n <= 0)
        {
            m_Times.Add((now, 1));
            return;
        }
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var k = Random.Shared.Next(1, 4);
            sum += k * 0.5f * (100 / n) / 100f;
            m_Times.Add((now + m_Total / n * i, sum));
        }
    }

    protected override void Update()
    {
        if (m_Times.Count == 0 || Clock.FrameTime < m_Times[0].time) return;
        if (m_Times.Count == 1)
        {
            m_Slider?.SetValue(1, false);
            m_Times.Clear();
            return;
        }
        m_Slider?.SetValue(m_Times[0].value, false);
        m_Times.RemoveAt(0);
    }
}
