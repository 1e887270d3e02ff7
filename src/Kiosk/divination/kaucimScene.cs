using System.Numerics;
using System.Security.Cryptography;
using Kelvane;
using Kiosk.service;
using Platform.Input;
using Platform.Log;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.divination;

/// <summary>
/// The stick cylinder: builds the cylinder and its sticks for the temple's stick set, deals the
/// numbers to the physical sticks afresh on every visit, turns the cylinder under the finger (it
/// coasts on a little after a flick), lets the visitor pull out one stick and turns the cylinder back
/// to where it stood before reporting the drawn stick to the stick-drawing panel. Built on its first
/// activation during start-up; the panel activates it for every visit. Frame thread only.
/// </summary>
public class kaucimScene : Component, IUIPanelScene
{
    public const string c_CameraInClip = "draw_lots_camera_in";
    public const string c_CameraCatchClip = "draw_lots_camera_catch";
    /// <summary>Longest touch ray from the camera.</summary>
    public const float c_TouchReach = 7.0f;
    /// <summary>Depth in front of the camera at which the finger is followed.</summary>
    public const float c_FingerDepth = 6.0f;
    /// <summary>The side step of the turning rule (10 degrees).</summary>
    public const float c_SideStep = 0.17453292f;

    /// <summary>Set sizes with a cylinder: stick group and cylinder for each.</summary>
    public static readonly (int Sticks, int Group, int Cylinder)[] s_SetSizes = [(101, 0, 0), (60, 1, 0), (33, 2, 1), (29, 3, 1)];

    internal static kaucimScene? s_Instance;

    // scene-configured
    public Camera? m_Camera;
    public Collider? m_Collider;
    public TransformAnimator? m_CameraA;
    public SceneObject? m_LotT;
    public SceneTemplate?[] m_DrewLots = new SceneTemplate?[4];
    public SceneTemplate?[] m_RaffleBoxes = new SceneTemplate?[2];
    public SceneObject? m_Effect;
    public float m_Interval = 3f;
    public float m_Factor = 2f;
    /// <summary>How fast a flicked cylinder comes to rest: its speed falls to 1/e in this many seconds.</summary>
    public float m_CoastTime = 0.45f;

    private bool m_Initialized, m_Started;
    private int m_Count;
    private kaucimLots? m_Lots;
    private SceneObject? m_Box;
    private int m_Group = -1, m_Cylinder = -1;
    private SceneObject?[] m_Sticks = [];
    private Collider? m_TouchCollider;
    private RandomNumberGenerator? m_RNG;
    private Vector3 m_Position;
    private Quaternion m_Rotation = Quaternion.Identity;
    private int m_State = -1;
    private float m_RotateBaseAngle;
    private Plane m_LotPlane;
    private float m_Timer = -1;
    private float m_RotateAngle;
    private float m_RotateAngleUnit;
    private float m_Accumulated;
    /// <summary>Degrees per second the cylinder coasts on with after the finger let go.</summary>
    private float m_Spin;
    private readonly byte[] m_Byte = new byte[1];

    public static kaucimScene? instance => s_Instance;

    // read by tests, the benchmarks and the operator's log
    public int state => m_State;
    public int count => m_Count;
    public int groupIndex => m_Group;
    public int cylinderIndex => m_Cylinder;
    public kaucimLots? lots => m_Lots;
    public SceneObject? cylinder => m_Box;
    public bool started => m_Started;
    public float rotateAngle => m_RotateAngle;
    public float rotateAngleUnit => m_RotateAngleUnit;
    public float spin => m_Spin;
    public Quaternion startRotation => m_Rotation;
    public IReadOnlyList<SceneObject?> sticks => m_Sticks;

    /// <summary>The shuffling source: cryptographically strong; a test may put a scripted one here.</summary>
    public RandomNumberGenerator randomSource
    {
        get => m_RNG ??= RandomNumberGenerator.Create();
        set => m_RNG = value;
    }

    /// <summary>The group and cylinder of a set size, or (−1, −1) for a size without a cylinder.</summary>
    public static (int Group, int Cylinder) layoutFor(int count)
    {
        foreach (var s in s_SetSizes)
            if (s.Sticks == count) return (s.Group, s.Cylinder);
        return (-1, -1);
    }

    public void activate() => SceneObject.SetActive(true);

    public void deactivate() => SceneObject.SetActive(false);

    /// <summary>The panel was opened from worship: this visit's opening is the first.</summary>
    public void setStarted() => m_Started = true;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            build();
            return;
        }
        reset();
    }

    private void build()
    {
        s_Instance = this;
        m_Count = APIDataCenter.defaultManager.retrieveDivinationStickAmount();
        m_Sticks = new SceneObject?[m_Count];
        m_RNG ??= RandomNumberGenerator.Create();
        if (m_LotT is not null)
        {
            m_Position = m_LotT.Transform.Position;
            m_Rotation = m_LotT.Transform.Rotation;
        }
        (m_Group, m_Cylinder) = layoutFor(m_Count);
        if (m_Group >= 0 && m_LotT is not null && m_DrewLots[m_Group] is { } group && m_RaffleBoxes[m_Cylinder] is { } box)
        {
            var g = SceneWorld.Instantiate(group, m_LotT);
            m_Lots = g.GetComponent<kaucimLots>();
            m_Box = SceneWorld.Instantiate(box, m_LotT);
            labelsFor(APIDataCenter.defaultManager.retrieveAllDivinationStickBriefs());
            Log.Info($"stick cylinder: {m_Count} sticks, group {m_Group}, cylinder {m_Cylinder}");
        }
        else
        {
            m_Group = m_Cylinder = -1;
            Log.Error($"stick cylinder: no cylinder for a set of {m_Count} sticks; drawing is not offered");
        }
        m_LotPlane = new Plane(Vector3.UnitY, -m_Position.Y);
        deactivate();
    }

    protected override void OnDisable()
    {
        if (!m_Initialized)
        {
            m_Initialized = true;
            return;
        }
        m_Camera?.SceneObject.SetActive(false);
        m_Effect?.SetActive(false);
        m_State = -1;
        m_Spin = 0;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>
    /// Asks for what the scene's first frames draw to be made ready ahead (a change to the stick panel, or
    /// the boot once the cylinder is built): the meshes and textures of the cylinder, the sticks and the
    /// altar, and the texture of every label text the sticks may be dealt. Nothing changes on screen.
    /// </summary>
    public void sceneToCome()
    {
        Screen.PrepareScene(SceneObject);
        var physical = m_Lots?.sticks ?? [];
        var briefs = APIDataCenter.defaultManager.retrieveAllDivinationStickBriefs();
        labelsFor(briefs);
        // the labels of one kind share their style, so whichever stick a text is dealt to shows this texture
        for (var i = 0; i < physical.Length && i < briefs.Length; i++)
        {
            if (physical[i] is not { } stick || stick.Children.Count == 0) continue;
            var holder = stick.Children[0];
            if (holder.Children.Count > 0) holder.Children[0].GetComponent<kaucimText>()?.prepareText(briefs[i].rank);
            if (holder.Children.Count > 1) holder.Children[1].GetComponent<kaucimText>()?.prepareText(briefs[i].bagua);
        }
    }

    private static readonly Dictionary<string, TextAtlas> s_Atlases = new(StringComparer.Ordinal);

    /// <summary>The rank and trigram labels of every stick (the first text above, the second below), where there are two.</summary>
    private IEnumerable<(kaucimText Rank, kaucimText Bagua)> labels()
    {
        foreach (var stick in m_Lots?.sticks ?? [])
        {
            if (stick is null || stick.Children.Count == 0) continue;
            var holder = stick.Children[0];
            if (holder.Children.Count < 2) continue;
            if (holder.Children[0].GetComponent<kaucimText>() is { } rank && holder.Children[1].GetComponent<kaucimText>() is { } bagua)
                yield return (rank, bagua);
        }
    }

    /// <summary>
    /// Puts every label text the sticks may be dealt into one texture shared by all the labels, so that they are
    /// drawn in one call, not one per label; again only when the texts change (a stick set of another language).
    /// </summary>
    private void labelsFor(divinationStickBrief[] briefs)
    {
        var (rank, bagua) = labels().FirstOrDefault();
        if (rank is null || bagua is null) return;
        var atlas = rank.m_Atlas;
        if (atlas is not null && briefs.All(b => (string.IsNullOrEmpty(b.rank) || atlas.TryGet(b.rank, rank.style, rank.m_Color, out _))
            && (string.IsNullOrEmpty(b.bagua) || atlas.TryGet(b.bagua, bagua.style, bagua.m_Color, out _)))) return;
        var texts = briefs.SelectMany(b => new[] { (b.rank ?? "", rank.style, rank.m_Color), (b.bagua ?? "", bagua.style, bagua.m_Color) }).ToList();
        // kept per set of texts, as each label's texture is: a scene built again shows the texture already made
        var key = string.Join('\u0001', texts.Select(t => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t.Item1}\u0002{t.Item2}\u0002{t.Item3}")));
        lock (s_Atlases)
        {
            if (!s_Atlases.TryGetValue(key, out atlas))
            {
                if (s_Atlases.Count >= 8) s_Atlases.Clear();
                atlas = TextAtlas.Build(texts);
                s_Atlases[key] = atlas;
            }
        }
        var material = new Material { Texture = atlas.Texture, Lit = false, Transparent = true };
        foreach (var (r, g) in labels())
        {
            (r.m_Atlas, r.m_AtlasMaterial) = (atlas, material);
            (g.m_Atlas, g.m_AtlasMaterial) = (atlas, material);
        }
    }

    public void reset()
    {
        m_Started = false;
        var physical = m_Lots?.sticks ?? [];
        for (var i = 0; i < m_Count; i++) m_Sticks[i] = i < physical.Length ? physical[i] : null;
        shuffle();
        var briefs = APIDataCenter.defaultManager.retrieveAllDivinationStickBriefs();
        labelsFor(briefs);
        for (var i = 0; i < m_Count && i < briefs.Length; i++)
        {
            if (m_Sticks[i] is not { } stick || stick.Children.Count == 0) continue;
            var holder = stick.Children[0];
            if (holder.GetComponent<kaucimItem>() is { } item) item.divinationStickId = briefs[i].stickId;
            if (holder.Children.Count > 0) holder.Children[0].GetComponent<kaucimText>()?.setText(briefs[i].rank);
            if (holder.Children.Count > 1) holder.Children[1].GetComponent<kaucimText>()?.setText(briefs[i].bagua);
        }
        m_State = 0;
        m_RotateAngle = 0;
        m_Spin = 0;
        m_Timer = Clock.FrameTime + 0.1f;
        restorePose();
    }

    /// <summary>One random byte per place: the stick at i changes places with the one at byte mod count.</summary>
    private void shuffle()
    {
        if (m_Count == 0) return;
        var rng = randomSource;
        for (var i = 0; i < m_Count; i++)
        {
            rng.GetBytes(m_Byte);
            var j = m_Byte[0] % m_Count;
            if (j != i) (m_Sticks[i], m_Sticks[j]) = (m_Sticks[j], m_Sticks[i]);
        }
    }

    private void restorePose()
    {
        if (m_LotT is null) return;
        m_LotT.Transform.Position = m_Position;
        m_LotT.Transform.Rotation = m_Rotation;
    }

    /// <summary>A draw may begin: ready for a touch, with the leave button shown.</summary>
    public void startDivinationDraw()
    {
        m_State = 1;
        kaucimPanel.instance?.enableButLeave(true);
    }

    public void setFreeze(bool freeze)
    {
        m_State = freeze ? -1 : 1;
        m_Spin = 0;
    }

    /// <summary>A stick was drawn (from its <see cref="kaucimItem"/>): the panel hears its id and the stick plays its own clip.</summary>
    public void setDrawStick(string? sid, SceneObject? go)
    {
        var panel = kaucimPanel.instance;
        panel?.enableButLeave(false);
        panel?.reportDrawResult(sid);
        go?.GetComponent<TransformAnimator>()?.Play();
        Log.Info($"stick cylinder: stick {sid} drawn after turning {m_RotateAngle:0.#} degrees");
    }

    protected override void Update()
    {
        var now = Clock.FrameTime;
        switch (m_State)
        {
            case 0:
                if (now < m_Timer) return;
                m_State = -1;
                m_Camera?.SceneObject.SetActive(true);
                m_CameraA?.Play(c_CameraInClip);
                break;
            case 1:
                if (InputState.PointerDown)
                {
                    m_Spin = 0;
                    touch();
                }
                else coast();
                break;
            case 2:
                if (InputState.PointerDown) turn();
                else m_State = 1;
                break;
            case 3:
                if (InputState.PointerDown)
                {
                    if (!touching()) m_State = 4;
                }
                else draw();
                break;
            case 4:
                if (InputState.PointerDown)
                {
                    if (touching()) m_State = 3;
                }
                else m_State = 1;
                break;
            case 5:
                returnTurn();
                break;
            case 6:
                if (now < m_Timer) return;
                m_State = -1;
                if (kaucimPanel.instance is { } p) p.returnDrawResult();
                else Log.Error("stick cylinder: no stick-drawing panel to report the drawn stick to");
                break;
        }
    }

    private bool raycast(out RaycastHit hit)
    {
        hit = default;
        return m_Camera is not null && Physics.Raycast(m_Camera, InputState.PointerPosition, c_TouchReach, out hit);
    }

    private bool touching() => raycast(out var hit) && ReferenceEquals(hit.Collider, m_TouchCollider);

    private void touch()
    {
        if (raycast(out var hit) && !ReferenceEquals(hit.Collider, m_Collider))
        {
            m_State = 3;
            m_TouchCollider = hit.Collider;
            return;
        }
        m_State = 2;
        m_RotateBaseAngle = fingerDirection() is { } d ? angle(d, facing()) : 0;
    }

    /// <summary>The horizontal direction from the cylinder's axis to the point under the finger, or null right on the axis.</summary>
    public Vector3? fingerDirection() => m_Camera is null ? null : fingerDirection(m_Camera, InputState.PointerPosition);

    public Vector3? fingerDirection(Camera camera, Vector2 windowPixel)
    {
        if (m_LotT is null) return null;
        var ray = camera.ScreenPointToRay(windowPixel);
        var along = Vector3.Dot(ray.Direction, camera.Forward);
        if (along <= 1e-6f) return null;
        var p = ray.Origin + ray.Direction * (c_FingerDepth / along);
        // onto the plane through the cylinder, normal straight up
        p -= m_LotPlane.Normal * Plane.DotCoordinate(m_LotPlane, p);
        var d = p - m_LotT.Transform.Position;
        d.Y = 0;
        return d.LengthSquared() < 1e-10f ? null : Vector3.Normalize(d);
    }

    private Vector3 facing()
    {
        var f = Vector3.Transform(Vector3.UnitZ, m_LotT!.Transform.Rotation);
        f.Y = 0;
        return f.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    private void turn()
    {
        if (m_LotT is null || fingerDirection() is not { } d) return;
        var dt = Clock.DeltaTime;
        var f = facing();
        var a = signedAngle(d, f, Vector3.UnitY);
        if (MathF.Abs(a) < 1e-3f)
        {
            trackSpin(0, dt);
            return;
        }
        var s = a < 0 ? Vector3.Cross(f, Vector3.UnitY) : Vector3.Cross(Vector3.UnitY, f);
        var c = rotateTowards(f, s, c_SideStep);
        var t = rotateTowards(d, c, m_RotateBaseAngle);
        var b = signedAngle(f, t, Vector3.UnitY);
        if (MathF.Abs(b) < 1e-3f)
        {
            trackSpin(0, dt);
            return;
        }
        m_LotT.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(t.X, t.Z));
        m_RotateAngle += b;
        trackSpin(b, dt);
    }

    /// <summary>The finger's speed over the last frames: what the cylinder keeps when the finger lets go.</summary>
    private void trackSpin(float degrees, float dt)
    {
        if (dt <= 0) return;
        m_Spin = m_Spin * 0.5f + degrees / dt * 0.5f;
    }

    /// <summary>A flicked cylinder turns on and slows down; every degree counts for the return turn.</summary>
    private void coast()
    {
        if (m_Spin == 0 || m_LotT is null) return;
        var dt = Clock.DeltaTime;
        var step = m_Spin * dt;
        m_LotT.Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 180f) * m_LotT.Transform.Rotation);
        m_RotateAngle += step;
        m_Spin *= m_CoastTime > 0 ? MathF.Exp(-dt / m_CoastTime) : 0;
        if (MathF.Abs(m_Spin) < 2f) m_Spin = 0;
    }

    private void draw()
    {
        var a = m_RotateAngle % 360f;
        m_RotateAngle = MathF.Abs(a);
        m_RotateAngleUnit = m_Interval > 0 ? -a / m_Interval * m_Factor : 0;
        m_Accumulated = 0;
        m_CameraA?.Play(c_CameraCatchClip);
        m_Effect?.SetActive(true);
        var item = m_TouchCollider?.SceneObject.GetComponent<kaucimItem>();
        if (item is not null) item.pickup();
        else Log.Error("stick cylinder: the touched body carries no stick");
        m_State = 5;
        m_Timer = Clock.FrameTime + m_Interval;
    }

    private void returnTurn()
    {
        if (m_LotT is null || m_RotateAngle <= m_Accumulated || m_RotateAngleUnit == 0)
        {
            m_State = 6;
            restorePose();
            return;
        }
        var step = m_RotateAngleUnit * Clock.DeltaTime;
        m_LotT.Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 180f) * m_LotT.Transform.Rotation);
        m_Accumulated += MathF.Abs(step);
        if (m_RotateAngle <= m_Accumulated)
        {
            m_State = 6;
            restorePose();
        }
    }

    // ---- angles about the vertical ----

    /// <summary>Unsigned angle between two directions, radians.</summary>
    public static float angle(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f));
    }

    /// <summary>Signed angle from one direction to another about an axis, degrees (positive: the right-handed turn about the axis).</summary>
    public static float signedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var deg = angle(from, to) * 180f / MathF.PI;
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -deg : deg;
    }

    /// <summary>A unit direction turned towards another by at most <paramref name="maxRadians"/>.</summary>
    public static Vector3 rotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        current = Vector3.Normalize(current);
        target = Vector3.Normalize(target);
        var between = angle(current, target);
        if (between <= maxRadians || between < 1e-6f) return target;
        var axis = Vector3.Cross(current, target);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        return Vector3.Normalize(Vector3.Transform(current, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)));
    }
}

/// <summary>Sits on the touchable part of every physical stick: knows the stick id it carries and reports a pick. Frame thread only.</summary>
public class kaucimItem : Component
{
    private bool m_Initialized;
    private Vector3 m_Position;
    private Quaternion m_Rotation = Quaternion.Identity;
    private string? m_Dsid;

    public string? divinationStickId { set => m_Dsid = value; }

    /// <summary>The id this stick carries on the current visit.</summary>
    public string? stickId => m_Dsid;

    protected override void OnEnable()
    {
        var stick = SceneObject.Parent;
        if (stick is null) return;
        if (!m_Initialized)
        {
            m_Position = stick.Transform.LocalPosition;
            m_Rotation = stick.Transform.LocalRotation;
            m_Initialized = true;
            return;
        }
        // a drawn stick goes back into the cylinder
        stick.GetComponent<TransformAnimator>()?.Stop();
        stick.Transform.LocalPosition = m_Position;
        stick.Transform.LocalRotation = m_Rotation;
    }

    public void pickup() => kaucimScene.instance?.setDrawStick(m_Dsid, SceneObject.Parent);
}

/// <summary>Sits on a stick group: its physical sticks.</summary>
public class kaucimLots : Component
{
    public SceneObject[] m_DrewSticks = [];

    public SceneObject[] sticks => m_DrewSticks;
}

/// <summary>
/// Text on a 3D object: a quad of a fixed width whose height follows the text, its top edge at the
/// object's origin. Each distinct text is drawn once and kept, so dealing the labels anew on every
/// visit only swaps finished textures. Frame thread only.
/// </summary>
public sealed class kaucimText : Component
{
    private static readonly Dictionary<(string, float, Color4), Texture> s_Cache = [];

    public MeshRenderer? m_Renderer;
    /// <summary>The labels' shared texture and material (one draw call for all of them); a text it lacks gets a texture of its own.</summary>
    public TextAtlas? m_Atlas;
    public Material? m_AtlasMaterial;
    private Material? m_Own;
    /// <summary>The text above this one on the same stick: this one starts <see cref="m_Gap"/> below its end.</summary>
    public kaucimText? m_Follows;
    public float m_Gap;
    public float m_Width = 0.1f;
    public float m_FontSize = 64;
    public Color4 m_Color = Color4.Black;
    private string? m_Text;
    private float m_Height;
    private float m_Top = float.NaN;

    public string? text => m_Text;

    /// <summary>
    /// Asks for the texture this label would show <paramref name="text"/> with to be made ready before it
    /// is dealt (the scene about to show): it is made now and kept, its characters rasterised off the frame.
    /// </summary>
    public void prepareText(string? text)
    {
        if (string.IsNullOrEmpty(text) || m_Renderer is null) return;
        if (m_Atlas is not null && m_Atlas.TryGet(text, style, m_Color, out _)) Screen.PrepareTexture(m_Atlas.Texture);
        else Screen.PrepareTexture(textureFor(text));
    }

    /// <summary>How the label's text is set.</summary>
    public Platform.Rendering.Text.TextStyle style => new() { FontSize = m_FontSize, LineSpacing = 1.02f, Align = Platform.Rendering.Text.TextAlign.Center };

    private Texture textureFor(string text)
    {
        var key = (text, m_FontSize, m_Color);
        if (!s_Cache.TryGetValue(key, out var tex))
        {
            tex = Texture.FromText(text, style, m_Color, Color4.Clear);
            s_Cache[key] = tex;
        }
        return tex;
    }

    public void setText(string? text)
    {
        m_Text = text;
        if (float.IsNaN(m_Top)) m_Top = Transform.LocalPosition.Y;
        if (m_Follows is not null)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, m_Follows.m_Top - m_Follows.m_Height - m_Gap, p.Z);
        }
        m_Height = 0;
        if (m_Renderer is null) return;
        if (string.IsNullOrEmpty(text))
        {
            m_Renderer.Enabled = false;
            return;
        }
        m_Own ??= m_Renderer.Material;
        int tw, th;
        if (m_Atlas is not null && m_AtlasMaterial is not null && m_Atlas.TryGet(text, style, m_Color, out var e))
        {
            m_Renderer.Material = m_AtlasMaterial;
            m_Renderer.TextureRect = e.Rect;
            (tw, th) = (e.Width, e.Height);
        }
        else
        {
            var tex = textureFor(text);
            m_Renderer.Material = m_Own;
            m_Renderer.TextureRect = new Vector4(0, 0, 1, 1);
            m_Own.Texture = tex;
            (tw, th) = (tex.Width, tex.Height);
        }
        m_Renderer.Enabled = true;
        var h = m_Width * th / Math.Max(1, tw);
        m_Height = h;
        m_Renderer.Transform.LocalScale = new Vector3(m_Width, h, 1);
        m_Renderer.Transform.LocalPosition = new Vector3(0, -h / 2, 0);
    }
}
