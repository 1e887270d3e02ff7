using System.Numerics;
using Kiosk.divination;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.Time;
using Platform.UI;
using static Kiosk.scenes.KaucimSceneConfig;

namespace Kiosk.scenes;

/// <summary>The stick cylinder's and the stick-drawing panel's configured values, in one place (scene units: decimetres).</summary>
public static class KaucimSceneConfig
{
    /// <summary>Where the stick scene stands, well away from the moon-block altar.</summary>
    public static readonly Vector3 Origin = new(100, 0, 0);

    /// <summary>Seconds from a pick to the report of the drawn stick, and the speed factor of the return turn.</summary>
    public const float Interval = 3.0f;
    public const float Factor = 2.0f;
    /// <summary>Seconds before the first draw when the panel is opened from worship.</summary>
    public const float InitialInterval = 1.5f;

    /// <summary>The two cylinders: outer radius, height, wall; and the radius over which their sticks spread.</summary>
    public static readonly (float Radius, float Height, float Wall, float Spread)[] Cylinders = [(0.85f, 1.9f, 0.07f, 0.6f), (0.62f, 1.7f, 0.06f, 0.4f)];
    /// <summary>The stick groups by set size (index as the scene's table).</summary>
    public static readonly int[] GroupSizes = [101, 60, 33, 29];
    public static readonly int[] GroupCylinder = [0, 0, 1, 1];

    /// <summary>A stick: length, width, thickness; its lowest end above the cylinder's floor and the most it stands higher.</summary>
    public const float StickLength = 3.2f, StickWidth = 0.14f, StickThickness = 0.03f;
    public const float StickFoot = 0.08f, StickStagger = 0.22f;
    /// <summary>How far the outermost sticks lean out of the cylinder, radians.</summary>
    public const float StickLean = 0.12f;
    /// <summary>Share of a stick's length dipped in red lacquer at the top.</summary>
    public const float TipShare = 0.035f;
    /// <summary>The labels: width on the stick, first line below the top, gap between rank and trigram line, font size of their textures.</summary>
    public const float LabelWidth = 0.1f, LabelTop = 0.16f, LabelGap = 0.06f, LabelFont = 64;
    /// <summary>The longest rank text's height at the label width (five characters).</summary>
    public const float RankHeight = 0.47f;
    /// <summary>The touchable part of a stick: its upper part, a little wider than it looks.</summary>
    public static readonly Vector3 TouchSize = new(0.2f, 1.5f, 0.12f);

    /// <summary>The camera while the visitor turns the cylinder (looking down at it), where it comes in from, and its close-up of a drawn stick.</summary>
    public static readonly Vector3 LookAt = new(0, 2.0f, 0);
    public const float CameraElevation = 0.49f;   // about 28 degrees
    public static Vector3 CameraPosition => LookAt + new Vector3(0, MathF.Sin(CameraElevation), MathF.Cos(CameraElevation)) * kaucimScene.c_FingerDepth;
    public static readonly Vector3 InPosition = new(0, 7.8f, 10.5f);
    public static readonly Vector3 InLookAt = new(0, 1.2f, 0);
    public const float InSeconds = 1.2f;
    /// <summary>Where a drawn stick is shown (its centre, in the cylinder holder's frame) and how far it leans back towards the camera.</summary>
    public static readonly Vector3 PresentPosition = new(0, 2.25f, 1.55f);
    public const float PresentTilt = 0.26f;
    public const float CatchDistance = 2.0f;
    public const float CatchSeconds = 1.4f;
    /// <summary>The drawn stick's own clip: rising out of the cylinder, then coming to the front.</summary>
    public const string StickClip = "draw_lots_stick";
    public const float RiseSeconds = 0.5f, RiseHeight = 2.1f, PresentSeconds = 1.4f;
    public const float CameraFieldOfView = 46f;

    /// <summary>The point of a drawn stick the close-up looks at: the middle of its labels.</summary>
    public static Vector3 LabelCentre
    {
        get
        {
            var q = PresentRotation;
            // a little above the labels' middle: the top of the screen lies under the panel's banner
            var along = StickLength / 2 - 0.5f;
            return PresentPosition + Vector3.Transform(new Vector3(0, along, StickThickness / 2), q);
        }
    }

    public static Quaternion PresentRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -PresentTilt);
    public static Vector3 CatchPosition => LabelCentre + Vector3.Transform(Vector3.UnitZ, PresentRotation) * CatchDistance;
}

/// <summary>
/// Builds the stick scene (the altar with the temple wall behind, the cylinder holder with its
/// turning area, the four stick groups and two cylinders as templates, the camera with its two
/// clips, the light and the glow of a drawn stick) and the stick-drawing panel's widgets.
/// </summary>
public static class KaucimSceneBuilder
{
    public const string SceneName = "kaucimScene";
    public const string CameraName = "kaucimCamera";
    public const string LeaveButtonName = "kaucimLeaveButton";
    public const string HintName = "kaucimHint";

    // the keys of the panel's words (KioskText)
    public const string Title = "kaucim.title";
    public const string Subtitle = "kaucim.subtitle";
    public const string HintText = "kaucim.hint";
    public const string LeaveText = "kaucim.leave";
    /// <summary>The gold characters on the cylinder's front.</summary>
    public const string CylinderText = "靈\n籤";

    public sealed record Sticks(SceneObject Root, kaucimScene Scene, Camera Camera, SceneObject LotHolder, Collider TurnArea, SceneObject Effect);

    /// <summary>The stick scene, inactive (the boot activates it once so that it builds itself).</summary>
    public static Sticks BuildScene()
    {
        var root = new SceneObject(SceneName);
        root.Transform.LocalPosition = Origin;
        // built inactive: the scene builds its cylinder on its first activation, once the stick set is known
        root.SetActive(false);
        // the component before the children, so that it is the first to hear the activation
        var scene = new kaucimScene { m_Interval = Interval, m_Factor = Factor };

        var camObject = new SceneObject(CameraName, root);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = CameraFieldOfView;
        cam.Near = 0.1f;
        cam.Far = 200f;
        cam.Background = Color4.FromHex("#1a0705");
        camObject.Transform.LocalPosition = CameraPosition;
        camObject.Transform.LocalRotation = PoeSceneBuilder.LookRotation(CameraPosition, LookAt);
        var camA = camObject.AddComponent<TransformAnimator>();
        var main = PoeSceneBuilder.LookRotation(CameraPosition, LookAt);
        camA.AddClip(TransformClip.Of(kaucimScene.c_CameraInClip,
            [new PositionKey(0, InPosition), new PositionKey(InSeconds, CameraPosition, KeyInterpolation.EaseInOut)],
            [new RotationKey(0, PoeSceneBuilder.LookRotation(InPosition, InLookAt)), new RotationKey(InSeconds, main, KeyInterpolation.EaseInOut)]));
        camA.AddClip(TransformClip.Of(kaucimScene.c_CameraCatchClip,
            [new PositionKey(0, CameraPosition), new PositionKey(0.3f, CameraPosition), new PositionKey(CatchSeconds, CatchPosition, KeyInterpolation.EaseInOut)],
            [new RotationKey(0, main), new RotationKey(0.3f, main), new RotationKey(CatchSeconds, PoeSceneBuilder.LookRotation(CatchPosition, LabelCentre), KeyInterpolation.EaseInOut)]));
        camObject.SetActive(false);

        // lit as the moon-block altar is
        var lightObject = new SceneObject("kaucimLight", root);
        lightObject.Transform.LocalRotation = PoeSceneBuilder.LookRotation(Vector3.Zero, PoeSceneBuilder.LightDirection);
        var light = lightObject.AddComponent<DirectionalLight>();
        light.Color = new Color4(1f, 0.93f, 0.8f, 1);
        light.Intensity = 0.85f;
        light.Ambient = new Color4(0.36f, 0.3f, 0.28f, 1);

        BuildAltar(root);

        var holder = new SceneObject("lotHolder", root);
        var turn = new SceneObject("turnArea", root);
        var (r0, h0, _, _) = Cylinders[0];
        turn.Transform.LocalPosition = new Vector3(0, h0 / 2, 0);
        var turnArea = turn.AddComponent(new BoxCollider { Size = new Vector3(r0 * 2.1f, h0, r0 * 2.1f) });

        var effect = new SceneObject("drawGlow", root);
        effect.Transform.LocalPosition = PresentPosition + new Vector3(0, 0.75f, -0.25f);
        effect.Transform.LocalRotation = PoeSceneBuilder.LookRotation(CatchPosition, LabelCentre);
        var glow = new SceneObject("glow", effect);
        var gr = glow.AddComponent<MeshRenderer>();
        gr.Mesh = MeshData.Quad(2.4f, 2.4f);
        gr.Material = new Material { Texture = KaucimArt.GlowTexture(), Lit = false, Transparent = true, DoubleSided = true };
        glow.AddComponent<kaucimGlow>();
        effect.SetActive(false);

        scene.m_Camera = cam;
        scene.m_CameraA = camA;
        scene.m_Collider = turnArea;
        scene.m_LotT = holder;
        scene.m_Effect = effect;
        var stickTexture = KaucimArt.StickTexture(TipShare);
        var stickMaterial = new Material { Texture = stickTexture };
        var stickMesh = MeshData.Box(new Vector3(StickWidth, StickLength, StickThickness));
        var quad = MeshData.Quad(1, 1);
        for (var g = 0; g < GroupSizes.Length; g++)
        {
            var n = GroupSizes[g];
            var spread = Cylinders[GroupCylinder[g]].Spread;
            scene.m_DrewLots[g] = new SceneTemplate("drewLots" + n, o => BuildGroup(o, n, spread, stickMesh, stickMaterial, quad));
        }
        for (var c = 0; c < Cylinders.Length; c++)
        {
            var k = c;
            scene.m_RaffleBoxes[c] = new SceneTemplate("raffleBox" + c, o => BuildCylinder(o, Cylinders[k].Radius, Cylinders[k].Height, Cylinders[k].Wall));
        }
        root.AddComponent(scene);
        return new Sticks(root, scene, cam, holder, turnArea, effect);
    }

    /// <summary>The altar the cylinder stands on and the temple wall behind it, as at the moon-block altar.</summary>
    private static void BuildAltar(SceneObject root)
    {
        var table = new SceneObject("kaucimAltar", root);
        var size = new Vector3(7f, 0.5f, 4.6f);
        table.Transform.LocalPosition = new Vector3(0, -size.Y / 2, -0.2f);
        var tr = table.AddComponent<MeshRenderer>();
        tr.Mesh = MeshData.Box(size);
        tr.Material = new Material { Texture = PoeArt.TableTopTexture() };
        var apron = new SceneObject("kaucimApron", root);
        apron.Transform.LocalPosition = new Vector3(0, -size.Y - 0.55f, -0.2f + size.Z / 2 + 0.01f);
        var ar = apron.AddComponent<MeshRenderer>();
        ar.Mesh = MeshData.Quad(size.X, 1.1f);
        ar.Material = new Material { Texture = PoeArt.ApronTexture() };
        var wall = new SceneObject("kaucimWall", root);
        wall.Transform.LocalPosition = new Vector3(0, 3.5f, -2.6f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = MeshData.Quad(26, 13);
        wr.Material = new Material { Texture = PoeArt.WallTexture(), Lit = false };
    }

    /// <summary>A stick group: its sticks spread over the cylinder's floor, leaning outwards, labels facing out.</summary>
    private static void BuildGroup(SceneObject o, int count, float spread, MeshData stickMesh, Material stickMaterial, MeshData quad)
    {
        var lots = o.AddComponent<kaucimLots>();
        var sticks = new SceneObject[count];
        var places = KaucimArt.StickSpread(count);
        for (var i = 0; i < count; i++)
        {
            var p = places[i] * spread;
            var r = p.Length();
            var yaw = r > 1e-4f ? MathF.Atan2(p.X, p.Y) : 0;
            var lean = StickLean * r / spread;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var foot = new Vector3(p.X, StickFoot + KaucimArt.Stagger(i + count * 1000) * StickStagger, p.Y);
            var stick = new SceneObject("stick" + i, o);
            stick.Transform.LocalPosition = foot + up * (StickLength / 2);
            stick.Transform.LocalRotation = rot;
            var sr = stick.AddComponent<MeshRenderer>();
            sr.Mesh = stickMesh;
            sr.Material = stickMaterial;
            var rise = foot + up * (StickLength / 2) + Vector3.UnitY * RiseHeight;
            var clip = TransformClip.Of(StickClip,
                [new PositionKey(0, stick.Transform.LocalPosition), new PositionKey(RiseSeconds, rise, KeyInterpolation.EaseInOut), new PositionKey(PresentSeconds, PresentPosition, KeyInterpolation.EaseInOut)],
                [new RotationKey(0, rot), new RotationKey(RiseSeconds, rot), new RotationKey(PresentSeconds, PresentRotation, KeyInterpolation.EaseInOut)]);
            stick.AddComponent<TransformAnimator>().AddClip(clip);

            var holder = new SceneObject("touch", stick);
            holder.AddComponent(new BoxCollider { Size = TouchSize, Center = new Vector3(0, StickLength / 2 - TouchSize.Y / 2, 0) });
            holder.AddComponent<kaucimItem>();
            var top = StickLength / 2 - LabelTop;
            var rank = Label(holder, "rank", new Vector3(0, top, StickThickness / 2 + 0.002f), KaucimArt.RankInk, quad);
            var bagua = Label(holder, "bagua", new Vector3(0, top - RankHeight - LabelGap, StickThickness / 2 + 0.002f), KaucimArt.BaguaInk, quad);
            bagua.m_Follows = rank;
            bagua.m_Gap = LabelGap;
            sticks[i] = stick;
        }
        lots.m_DrewSticks = sticks;
    }

    private static kaucimText Label(SceneObject parent, string name, Vector3 topCentre, Color4 ink, MeshData quad)
    {
        var label = new SceneObject(name, parent);
        label.Transform.LocalPosition = topCentre;
        var face = new SceneObject("text", label);
        var r = face.AddComponent<MeshRenderer>();
        r.Mesh = quad;
        r.Material = new Material { Lit = false, Transparent = true };
        r.Enabled = false;
        return label.AddComponent(new kaucimText { m_Renderer = r, m_Width = LabelWidth, m_FontSize = LabelFont, m_Color = ink });
    }

    /// <summary>A lacquered cylinder with two gold characters on its front.</summary>
    private static void BuildCylinder(SceneObject o, float radius, float height, float wall)
    {
        var (outside, inside) = KaucimArt.Cylinder(radius, height, wall);
        var outer = o.AddComponent<MeshRenderer>();
        outer.Mesh = outside;
        outer.Material = new Material { Texture = KaucimArt.CylinderTexture() };
        var inner = new SceneObject("inside", o);
        var ir = inner.AddComponent<MeshRenderer>();
        ir.Mesh = inside;
        ir.Material = new Material { Texture = KaucimArt.InsideTexture() };
        var text = Texture.FromText(CylinderText, new TextStyle { FontSize = 96, LineSpacing = 1.05f, Align = TextAlign.Center }, KaucimArt.Gold, Color4.Clear);
        var w = radius * 0.42f;
        var h = w * text.Height / text.Width;
        var front = new SceneObject("cylinderText", o);
        front.Transform.LocalPosition = new Vector3(0, height * 0.52f, radius * 0.97f + 0.012f);
        var fr = front.AddComponent<MeshRenderer>();
        fr.Mesh = MeshData.Quad(w, h);
        fr.Material = new Material { Texture = text, Lit = false, Transparent = true };
    }

    // ---- the stick-drawing panel ----

    /// <summary>The widgets of the stick-drawing panel on its (transparent) panel object, and its component.</summary>
    public static kaucimPanel BuildPanel(SceneObject o, Sticks s)
    {
        o.SetActive(false);
        var show = o.AddComponent<UiAnimator>();
        show.AddClip(new AnimationClip(kaucimPanel.c_ShowClip,
            new AnimationTrack("", AnimatedProperty.Alpha, Keyframe.At(0, 0f), Keyframe.At(0.4f, 1f, Ease.OutQuad))));

        var banner = Ui.Sprite(o, "banner", new Vector2(0, 478), new Vector2(1920, 124), TempleLook.Lacquer.WithAlpha(0.92f));
        Ui.Sprite(o, "bannerLine", new Vector2(0, 414), new Vector2(1920, 6), TempleLook.Gold);
        Ui.Sprite(o, "bannerLine2", new Vector2(0, 403), new Vector2(1920, 2), TempleLook.Gold.WithAlpha(0.7f));
        var title = Ui.Label(banner.SceneObject, "title", "", new Vector2(0, 14), 1400, 60, TextAlign.Center, TempleLook.Gold, LabelOverflow.ShrinkContent);
        title.Size = new Vector2(1400, 70);
        VisitTexts.Bind(title, Title);
        var subtitle = Ui.Label(banner.SceneObject, "subtitle", "", new Vector2(0, -38), 1400, 30, TextAlign.Center, TempleLook.Paper, LabelOverflow.ShrinkContent);
        subtitle.Size = new Vector2(1400, 40);
        VisitTexts.Bind(subtitle, Subtitle);

        var panel = new kaucimPanel { m_KaucimScene = s.Scene, m_InitialInterval = InitialInterval };
        var leave = VisitTexts.Bind(Ui.Button(o, LeaveButtonName, "", new Vector2(-800, -455), new Vector2(240, 100),
            onAnimationFinished: _ => panel.onButLeave(), fontSize: 46), LeaveText);
        leave.BorderColor = TempleLook.Gold;
        leave.BorderWidth = 3;
        leave.SceneObject.SetActive(false);
        panel.m_KaucimButLeave = leave.SceneObject;

        // the hint: words below the cylinder and a gold ring that circles as the finger should
        var hint = new SceneObject(HintName, o);
        var words = Ui.Sprite(hint, "words", new Vector2(0, TempleLook.HintY), new Vector2(700, 96), TempleLook.Lacquer.WithAlpha(0.9f), 24);
        words.BorderColor = TempleLook.Gold;
        words.BorderWidth = 3;
        var hintText = Ui.Label(words.SceneObject, "text", "", Vector2.Zero, 660, 46, TextAlign.Center, TempleLook.Gold, LabelOverflow.ShrinkContent);
        hintText.Size = new Vector2(660, 84);
        VisitTexts.Bind(hintText, HintText);
        var ring = Ui.Sprite(hint, "touchRing", new Vector2(0, -230), new Vector2(100, 100), Color4.Clear, 50);
        ring.BorderColor = TempleLook.Gold;
        ring.BorderWidth = 8;
        ring.RaycastTarget = false;
        var circle = ring.SceneObject.AddComponent<UiAnimator>();
        var keys = new List<Keyframe>();
        // to and fro along the front of the cylinder
        for (var k = 0; k <= 48; k++)
        {
            var f = k % 32 <= 16 ? k % 32 : 32 - k % 32;
            var a = MathF.PI + f / 16f * MathF.PI;
            keys.Add(Keyframe.At(k * 0.1f, new Vector2(MathF.Cos(a) * 360, 20 + MathF.Sin(a) * 250)));
        }
        circle.AddClip(new AnimationClip("circle", new AnimationTrack("", AnimatedProperty.Position, [.. keys])));
        circle.PlayOnEnable = "circle";
        words.RaycastTarget = false;
        // as the moon-block panel's hint: it goes once its animation has played
        hint.AddComponent(new poeHint());
        hint.SetActive(false);
        panel.m_KaucimHint = hint;

        o.AddComponent(panel);
        return panel;
    }
}

/// <summary>The glow behind a drawn stick: turns slowly and breathes.</summary>
public sealed class kaucimGlow : Component
{
    private float m_Time;

    protected override void OnEnable() => m_Time = 0;

    protected override void Update()
    {
        m_Time += Clock.DeltaTime;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, m_Time * 0.35f);
        var s = 1 + 0.06f * MathF.Sin(m_Time * 3.2f);
        var grow = MathF.Min(1, m_Time / 0.5f);
        Transform.LocalScale = new Vector3(s * grow, s * grow, 1);
    }
}
