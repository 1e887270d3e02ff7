using System.Globalization;
using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kelvane.Widgets;

/// <summary>
/// Floating values above a scene object: each added value or text appears as a label that grows in,
/// stays, then rises and fades out along three curves; numbers added within a second of each other
/// (of the same sign) add up in one label. Labels stack upwards, the newest lowest. The drawing of
/// the labels uses the canvas's fonts; the font, gradient and effect fields are kept for the scenes
/// that set them. Main thread only; times are seconds of the frame clock.
/// </summary>
public class KVHUDProgressbar : Component
{
    /// <summary>The scene's localized text for a key; the key itself when no lookup is set.</summary>
    public static Func<string, string>? s_Localize;

    public sealed class Entry
    {
        public float time;
        public float stay;
        public float offset;
        public float val;
        public Label label = null!;
        public float movementStart => time + stay;
    }

    public object? bitmapFont;
    public TrueTypeFont? trueTypeFont;
    public int fontSize = 20;
    public int fontStyle;
    public bool applyGradient;
    public Color4 gradientTop = Color4.White;
    public Color4 gradienBottom = new(0.7f, 0.7f, 0.7f, 1);
    public int effect;
    public Color4 effectColor = Color4.Black;
    public AnimationTrack offsetCurve = new("", AnimatedProperty.Position, Keyframe.At(0f, 0f), Keyframe.At(3f, 40f));
    public AnimationTrack alphaCurve = new("", AnimatedProperty.Alpha, Keyframe.At(1f, 1f), Keyframe.At(3f, 0f));
    public AnimationTrack scaleCurve = new("", AnimatedProperty.Scale, Keyframe.At(0f, 0f), Keyframe.At(0.25f, 1f));

    private readonly List<Entry> mList = [];
    private readonly List<Entry> mUnused = [];
    private int counter;
    private Keyframe[]? mOffsets, mAlphas, mScales;
    public bool mUseDynamicFont;

    /// <summary>True while any entry is shown.</summary>
    public bool isVisible => mList.Count > 0;

    public IReadOnlyList<Entry> shown => mList;

    /// <summary>The TrueType font if set, else the bitmap font; setting stores one kind and clears the other.</summary>
    public object? ambigiousFont
    {
        get => trueTypeFont is not null ? trueTypeFont : bitmapFont;
        set
        {
            if (value is TrueTypeFont t)
            {
                trueTypeFont = t;
                bitmapFont = null;
            }
            else
            {
                bitmapFont = value;
                trueTypeFont = null;
            }
            mUseDynamicFont = trueTypeFont is not null;
        }
    }

    private static float now => Clock.FrameTime;

    private static string number(float v) =>
        ((int)MathF.Round(v, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    public void Add(object obj, Color4 c, float stayDuration)
    {
        if (!IsActiveAndEnabled) return;
        var t = now;
        float? value = obj switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            long l => l,
            short s => s,
            _ => null,
        };
        if (value is { } v)
        {
            if (v == 0) return;
            for (var i = mList.Count - 1; i >= 0; i--)
            {
                var e = mList[i];
                if (e.time + 1 < t) continue;
                if (e.val == 0 || e.val < 0 != v < 0) continue;
                e.val += v;
                e.label.Text = (e.val > 0 ? "+" : "") + number(e.val);
                return;
            }
        }
        var entry = create(t);
        entry.stay = stayDuration;
        entry.label.Color = c;
        entry.label.Alpha = 0;
        entry.val = value ?? 0;
        entry.label.Text = value is { } n ? (n < 0 ? "" : "+") + number(n) : obj.ToString() ?? "";
        mList.Sort((a, b) => a.movementStart.CompareTo(b.movementStart));
    }

    public void AddLocalized(string text, Color4 c, float stayDuration) => Add(s_Localize?.Invoke(text) ?? text, c, stayDuration);

    private Entry create(float t)
    {
        if (mUnused.Count > 0)
        {
            var reused = mUnused[^1];
            mUnused.RemoveAt(mUnused.Count - 1);
            reused.time = t;
            reused.offset = 0;
            reused.label.SceneObject.SetActive(true);
            mList.Add(reused);
            return reused;
        }
        var o = new SceneObject(counter.ToString(CultureInfo.InvariantCulture), SceneObject);
        counter++;
        var label = o.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Overflow = LabelOverflow.ResizeFreely;
        label.Wrap = false;
        label.Align = TextAlign.Center;
        label.Color = gradientTop;
        o.Transform.LocalScale = new Vector3(0.001f, 0.001f, 1);
        var entry = new Entry { time = t, label = label };
        mList.Add(entry);
        return entry;
    }

    private static float lastTime(Keyframe[] k) => k.Length == 0 ? 0 : k[^1].Time;

    protected override void Update()
    {
        mOffsets ??= offsetCurve.Keys;
        mAlphas ??= alphaCurve.Keys;
        mScales ??= scaleCurve.Keys;
        var end = MathF.Max(lastTime(mScales), MathF.Max(lastTime(mOffsets), lastTime(mAlphas)));
        var t = now;
        for (var i = mList.Count - 1; i >= 0; i--)
        {
            var e = mList[i];
            var since = t - e.movementStart;
            e.offset = offsetCurve.Evaluate(since).X;
            e.label.Alpha = alphaCurve.Evaluate(since).X;
            var s = MathF.Max(0.001f, scaleCurve.Evaluate(t - e.time).X);
            e.label.SceneObject.Transform.LocalScale = new Vector3(s, s, 1);
            if (since > end)
            {
                mList.RemoveAt(i);
                e.label.SceneObject.SetActive(false);
                mUnused.Add(e);
            }
        }
        var h = 0f;
        for (var i = mList.Count - 1; i >= 0; i--)
        {
            var e = mList[i];
            h = MathF.Max(h, e.offset);
            var p = e.label.SceneObject.Transform.LocalPosition;
            e.label.SceneObject.Transform.LocalPosition = p with { Y = h };
            h += MathF.Round(e.label.SceneObject.Transform.LocalScale.Y * fontSize, MidpointRounding.ToEven);
        }
    }

    protected override void OnDisable()
    {
        for (var i = mList.Count - 1; i >= 0; i--)
        {
            var e = mList[i];
            if (e.label.SceneObject.IsDestroyed) mList.RemoveAt(i);
            else e.label.Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        foreach (var e in mList) e.label.Enabled = true;
    }
}
