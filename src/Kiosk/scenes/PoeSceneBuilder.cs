/*
 * Assembles the moon-block throw: a 3D scene with camera, light, altar and two blocks, and the UI
 * that goes with it. BuildThrowScene has to run first, because BuildPanel takes the Throw it
 * returns and hands its scene component to the panel; BuildLeaveQuestion needs neither and makes a
 * canvas of its own. The builders only create objects, wire references between components and
 * leave the scene root and the panel switched off for other code to activate. Block geometry comes
 * from PoeArt, where the meshes, hull and shadow texture share one centroid, so they line up on a
 * block's origin without offsets. Once the scene runs, poeShadow keeps each shadow under its
 * block.
 */
using System.Numerics;
using Kiosk.config;
using Kiosk.divination;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.Time;
using Platform.UI;
using static Kiosk.config.PoeSceneConfig;

namespace Kiosk.scenes;

/// <summary>
/// Builds the moon-block throw scene (altar table "cube1", temple wall, two moon blocks with their
/// shadows, camera and light) and the moon-block panel's widgets, with the leave question overlay.
/// </summary>
public static class PoeSceneBuilder
{
    public const string SceneName = "poeScene";
    public const string CameraName = "poeCamera";
    public const string LeaveButtonName = "poeLeaveButton";
    public const string LeaveYesName = "leaveYesButton";
    public const string LeaveNoName = "leaveNoButton";

    // the keys of the panel's words (KioskText)
    public const string Title = "poe.title";
    public const string Subtitle = "poe.subtitle";
    public const string OneTimeTitle = "poe.oneTimeTitle";
    public const string OneTimeSubtitle = "poe.oneTimeSubtitle";
    public const string LeaveText = "poe.leave";
    /// <summary>
    /// Index i belongs to the mark disc i and to MarkPositions[i], so the two arrays and the loop
    /// in BuildPanel must keep the same length.
    /// </summary>
    public static readonly string[] MarkNumbers = ["poe.mark1", "poe.mark2", "poe.mark3"];
    public const string HolySign = "poe.holySign";
    /// <summary>
    /// The order of the rows matters: BuildPanel stores the plaque of row r in pictures[r] and then
    /// reads that array with poePanel.c_Negative, c_Positive and c_Laugh, so each constant must
    /// equal the index of its row.
    /// </summary>
    public static readonly (string Name, string Title, string Note)[] Results =
    [
        ("poeResultNegative", "poe.negative", "poe.negativeNote"),
        ("poeResultPositive", "poe.positive", "poe.positiveNote"),
        ("poeResultLaugh", "poe.laugh", "poe.laughNote"),
    ];

    /// <summary>
    /// Blocks holds the same two items as the scene's m_Poes, left block first. Table is the table
    /// object alone; the rims, wall and panes hang under Root.
    /// </summary>
    public sealed record Throw(SceneObject Root, poeScene Scene, poeItem[] Blocks, Camera Camera, SceneObject Table);

    /// <summary>Look at a point from a position (camera looks along −z, y up).</summary>
    public static Quaternion LookRotation(Vector3 from, Vector3 to)
    {
        // CreateLookAt gives the view matrix, which maps world to camera; its inverse is the
        // camera's pose in the world, and only the rotation part is read from it. The two points
        // must differ and must not lie straight above one another, or the cross product with the
        // up axis vanishes and the rotation is not a number.
        var m = Matrix4x4.CreateLookAt(from, to, Vector3.UnitY);
        Matrix4x4.Invert(m, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    /// <summary>The physics world's settings that the throw needs (gravity in scene units: one unit is a decimetre).</summary>
    public static void ApplyWorldSettings(PoeThrowSettings s)
    {
        // The world is shared by the whole process, so this reaches beyond the throw scene. The
        // with expression replaces only the six values named here and keeps the rest. The setting
        // holds gravity as a positive strength, and the sign is added here.
        Physics.World.Settings = Physics.World.Settings with
        {
            Gravity = new Vector3(0, -s.Gravity, 0),
            Substeps = s.Substeps,
            SolverIterations = s.SolverIterations,
            SleepLinearThreshold = s.SleepLinear,
            SleepAngularThreshold = s.SleepAngular,
            SleepTime = s.SleepTime,
        };
    }

    /// <summary>The 3D throw scene, inactive (the moon-block panel activates it).</summary>
    public static Throw BuildThrowScene(PoeThrowSettings s)
    {
        ApplyWorldSettings(s);
        var root = new SceneObject(SceneName);
        var scene = root.AddComponent<poeScene>();

        // camera and light
        var camObject = new SceneObject(CameraName, root);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = CameraFieldOfView;
        cam.Near = 0.1f;
        cam.Far = 200f;
        cam.Background = Color4.FromHex("#1a0705");
        // With PaneLayer at 1 this clears bit 1 of the mask and leaves the other layers set.
        cam.CullingMask = ~(1 << PaneLayer);   // the touch ray passes the unseen panes
        camObject.Transform.LocalPosition = CameraPosition;
        camObject.Transform.LocalRotation = LookRotation(CameraPosition, CameraLookAt);
        var catcher = camObject.AddComponent<TransformAnimator>();
        // The first keys repeat the resting pose, so the move starts without a jump. The rotation
        // is read back from the transform, which is why the two lines that set the pose must come
        // before this one.
        catcher.AddClip(TransformClip.Of(poeScene.c_CatchClip,
            [new PositionKey(0, CameraPosition), new PositionKey(CatchSeconds, CatchPosition, KeyInterpolation.EaseInOut)],
            [new RotationKey(0, camObject.Transform.LocalRotation), new RotationKey(CatchSeconds, LookRotation(CatchPosition, CatchLookAt), KeyInterpolation.EaseInOut)]));

        var lightObject = new SceneObject("poeLight", root);
        lightObject.Transform.LocalRotation = LookRotation(Vector3.Zero, LightDirection);
        var light = lightObject.AddComponent<DirectionalLight>();
        light.Color = new Color4(1f, 0.93f, 0.8f, 1);
        light.Intensity = 0.85f;
        light.Ambient = new Color4(0.36f, 0.3f, 0.28f, 1);

        var table = BuildAltar(root, s);

        // the blocks: side by side at the hold depth, domed side up, tips turned outwards
        var shape = s.Shape;
        // Hull, meshes, lacquer, wood and shadow texture are made once and shared by both blocks.
        // They are built from the same shape and centred on the same centroid, so a block's origin
        // is its centroid and its parts need no offset.
        var hull = PoeArt.HullPoints(shape);
        var back = PoeArt.BlockBack(shape);
        var face = PoeArt.BlockFace(shape);
        var lacquer = new Material { Texture = PoeArt.LacquerTexture() };
        var wood = new Material { Texture = PoeArt.FaceTexture() };
        var shadowTex = PoeArt.ShadowTexture(shape, ShadowExtent);
        var blocks = new poeItem[2];
        // Forward, right and up form the camera's own axes. The blocks are placed along these and
        // not along the world's, so BlockDrop and BlockSpacing move them straight down and
        // sideways in the picture even though the camera is tilted.
        var forward = Vector3.Normalize(CameraLookAt - CameraPosition);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        var centre = CameraPosition + forward * HoldDepth - up * BlockDrop;
        // Block 0 goes to the left and block 1 to the right; the index also picks the StartYaw
        // entry and is stored in m_Index.
        for (var i = 0; i < 2; i++)
        {
            var o = new SceneObject("poe" + i, root);
            o.Transform.LocalPosition = centre + right * (i == 0 ? -BlockSpacing : BlockSpacing);
            // the crescents' bows face each other; tilted a little towards the camera
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, StartYaw[i]);
            // The two meshes sit on children of their own while the collider and body sit on the
            // block itself. The present clip can therefore lift the meshes without moving the
            // physics. The names "back" and "face" must match the track names in that clip.
            var backObject = new SceneObject("back", o);
            var br = backObject.AddComponent<MeshRenderer>();
            br.Mesh = back;
            br.Material = lacquer;
            var faceObject = new SceneObject("face", o);
            var fr = faceObject.AddComponent<MeshRenderer>();
            fr.Mesh = face;
            fr.Material = wood;
            // Both tracks share one set of keys, so back and face rise together from 0.25 below
            // the block's origin and end exactly on it, where mesh and collider coincide again.
            var present = o.AddComponent<TransformAnimator>();
            PositionKey[] rise = [new(0, new Vector3(0, -0.25f, 0)), new(PresentSeconds, Vector3.Zero, KeyInterpolation.EaseInOut)];
            present.AddClip(new TransformClip(PresentClip, new TransformTrack("back", rise), new TransformTrack("face", rise)));
            var collider = o.AddComponent(new ConvexHullCollider { Points = hull });
            if (s.Ballast > 0)
            {
                // inside the hull along the flat face: it never touches anything, it only weighs
                var c = PoeArt.Centroid(shape);
                // Ballast is a fraction of the block's height, so 0.2 gives a box a fifth as thick
                // as the block is high.
                var t = s.Ballast * s.Height;
                // The flat face lies at y = -c.Y once centred, so adding t / 2 rests the box on
                // it. The box is half the block's length and ends at s = ±0.5 on the dome's scale,
                // where 1 - s * s is 0.75; the z centre is thus the crescent's centre line at the
                // box's ends, by the same formula as the dome's.
                o.AddComponent(new BoxCollider
                {
                    Size = new Vector3(s.Length * 0.5f, t, s.Width * 0.5f),
                    Center = new Vector3(0, -c.Y + t / 2, s.Bend * 0.75f - s.Bend / 2 - c.Z),
                });
            }
            // The body starts kinematic, so gravity does not pull the block away until that is
            // switched off. The sleep values are the same ones given to the world in
            // ApplyWorldSettings.
            var body = o.AddComponent(new RigidBody
            {
                IsKinematic = true,
                Mass = s.Mass,
                Friction = s.Friction,
                Restitution = s.Restitution,
                LinearDamping = s.LinearDamping,
                AngularDamping = s.AngularDamping,
                SleepLinearThreshold = s.SleepLinear,
                SleepAngularThreshold = s.SleepAngular,
                SleepTime = s.SleepTime,
                ContinuousCollision = true,
            });

            // The shadow is a child of the root and not of the block, because it must stay flat on
            // the table while the block tumbles.
            var shadow = new SceneObject("poeShadow" + i, root);
            var sr = shadow.AddComponent<MeshRenderer>();
            sr.Mesh = MeshData.Plane(ShadowExtent, ShadowExtent);
            // Each shadow needs its own material: poeShadow writes the fade into the material's
            // colour, and a shared one would give both shadows the fade of whichever updated last.
            sr.Material = new Material { Texture = shadowTex, Lit = false, Transparent = true };
            var follow = shadow.AddComponent<poeShadow>();
            follow.m_Block = o;
            follow.m_Renderer = sr;
            // This is the same height that BuildAltar calls top; the shadow's position and fade
            // are measured from it.
            follow.m_TableTop = TableCentre.Y + TableSize.Y / 2;
            follow.m_LightDirection = Vector3.Normalize(LightDirection);
            shadow.SetActive(false);

            // The hold box keeps HoldMargin from the table top, the back and both sides, but
            // reaches right to the front edge. Its upper limit of 8 is a fixed height, not one
            // measured from the table, so the table top must stay below 7.3 for the lower bound to
            // remain under the upper one.
            var item = new poeItem
            {
                m_Shadow = shadow,
                m_Camera = cam,
                m_Rigidbody = body,
                m_Collider = collider,
                m_BasePoint = BasePoint,
                m_CalibrationPoint = CalibrationPoint,
                m_CollisionTime = s.CollisionTime,
                m_ExpireTime = s.ExpireTime,
                m_Index = i,
                m_ForceFactor = s.ForceFactor,
                m_ForceForward = s.ForceForward,
                m_ForceSideward = s.ForceSideward,
                m_UpwardMagnifyFactor = s.UpwardMagnifyFactor,
                m_ForceUpward = s.ForceUpward,
                m_HoldDepth = HoldDepth,
                m_TouchReach = TouchReach,
                m_HoldMin = new Vector3(-TableSize.X / 2 + HoldMargin, TableCentre.Y + TableSize.Y / 2 + HoldMargin, TableCentre.Z - TableSize.Z / 2 + HoldMargin),
                m_HoldMax = new Vector3(TableSize.X / 2 - HoldMargin, 8f, TableCentre.Z + TableSize.Z / 2),
            };
            o.AddComponent(item);
            o.SetActive(false);
            blocks[i] = item;
        }
        // The scene component was added at the start, but it can get its references only now that
        // the camera clip and both blocks exist. Blocks and shadows were also switched off one by
        // one, separately from the root.
        scene.m_Camera = cam;
        scene.m_CameraAnimaton = catcher;
        scene.m_Settings = s;
        scene.m_Poes = [blocks[0], blocks[1]];
        root.SetActive(false);
        return new Throw(root, scene, blocks, cam, table);
    }

    /// <summary>The light's direction: from the upper left, in front of the altar.</summary>
    public static readonly Vector3 LightDirection = new(0.35f, -1f, -0.45f);
    /// <summary>
    /// The side of the shadow's plane and also the width that its texture covers. Both must use the
    /// same number, or the crescent no longer has the block's size. It must exceed the block's
    /// length plus the soft edge, which runs 3.5 % of the extent beyond the outline, about 0.07
    /// here; otherwise the shadow is cut off.
    /// </summary>
    private const float ShadowExtent = 1.9f;
    /// <summary>How far a held block keeps from the table top and the rims.</summary>
    private const float HoldMargin = 0.7f;
    /// <summary>The blocks' own clip, played whenever they are set out: their meshes rise into the hand.</summary>
    public const string PresentClip = "poe_present";
    public const float PresentSeconds = 0.35f;

    private static SceneObject BuildAltar(SceneObject root, PoeThrowSettings s)
    {
        // Heights in this method are measured from the table's upper surface. The table's collider
        // grows downwards only: it is taller by TableColliderDepth and its centre drops by half of
        // that, so its upper face stays at this height. Rims, wall and panes are placed at x = 0,
        // so they fit a table centred there.
        var top = TableCentre.Y + TableSize.Y / 2;
        var table = new SceneObject(TableName, root);
        table.Transform.LocalPosition = TableCentre;
        var tr = table.AddComponent<MeshRenderer>();
        tr.Mesh = MeshData.Box(TableSize);
        tr.Material = new Material { Texture = PoeArt.TableTopTexture() };
        // the collider reaches well below the top, so that nothing fast passes through it
        table.AddComponent(new BoxCollider
        {
            Size = new Vector3(TableSize.X, TableSize.Y + TableColliderDepth, TableSize.Z),
            Center = new Vector3(0, -TableColliderDepth / 2, 0),
            Friction = s.TableFriction,
            Restitution = s.TableRestitution,
        });

        var apron = new SceneObject("altarApron", root);
        // 0.55 is half of the quad's height of 1.1, so the apron's upper edge meets the underside
        // of the table. It stands 0.01 in front of the table's front face.
        apron.Transform.LocalPosition = new Vector3(TableCentre.X, top - TableSize.Y - 0.55f, TableCentre.Z + TableSize.Z / 2 + 0.01f);
        var ar = apron.AddComponent<MeshRenderer>();
        ar.Mesh = MeshData.Quad(TableSize.X, 1.1f);
        ar.Material = new Material { Texture = PoeArt.ApronTexture() };

        // a low lacquered rim on three sides keeps the blocks on the altar, as a tray's edge does
        // the three sides never move: one mesh, one draw call
        var rims = new List<(MeshData, Matrix4x4)>();
        // The object made here carries only the collider; the visible box goes into the list for
        // the merged mesh. Its translation must equal the object's position, because the merged
        // mesh hangs at the root's origin. The extra collider height is added upwards only, since
        // the centre rises by half of it, and so the collider reaches 1.38 above the table top
        // while the rim shows 0.18.
        void Rim(string name, Vector3 centre, Vector3 size)
        {
            var o = new SceneObject(name, root);
            o.Transform.LocalPosition = centre;
            rims.Add((MeshData.Box(size), Matrix4x4.CreateTranslation(centre)));
            o.AddComponent(new BoxCollider { Size = size + new Vector3(0, RimColliderExtra, 0), Center = new Vector3(0, RimColliderExtra / 2, 0), Friction = s.TableFriction, Restitution = s.TableRestitution });
        }
        var zBack = TableCentre.Z - TableSize.Z / 2;
        // The rims are 0.2 thick and their centres lie 0.1 inside the table's edge, so the outer
        // sides are flush with it. The front has no rim, only the pane below.
        Rim("altarRimBack", new Vector3(0, top + RimHeight / 2, zBack + 0.1f), new Vector3(TableSize.X, RimHeight, 0.2f));
        Rim("altarRimLeft", new Vector3(-TableSize.X / 2 + 0.1f, top + RimHeight / 2, TableCentre.Z), new Vector3(0.2f, RimHeight, TableSize.Z));
        Rim("altarRimRight", new Vector3(TableSize.X / 2 - 0.1f, top + RimHeight / 2, TableCentre.Z), new Vector3(0.2f, RimHeight, TableSize.Z));
        var rim = new SceneObject("altarRims", root);
        var rr = rim.AddComponent<MeshRenderer>();
        // The merge has to follow the three Rim calls, which fill the list.
        rr.Mesh = MeshData.Merge(rims);
        rr.Material = new Material { Color = PoeArt.LacquerDark };

        var wall = new SceneObject("altarWall", root);
        wall.Transform.LocalPosition = new Vector3(0, 3.5f, zBack);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = MeshData.Quad(26, 13);
        wr.Material = new Material { Texture = PoeArt.WallTexture(), Lit = false };
        // The box is 1 thick and set back by half of that, so its front face lies in the plane of
        // the picture and blocks stop where the wall is seen.
        wall.AddComponent(new BoxCollider { Size = new Vector3(26, 13, 1), Center = new Vector3(0, 0, -0.5f) });

        // unseen panes above the front and the sides: a wild throw stays on the altar
        void Pane(string name, Vector3 centre, Vector3 size)
        {
            // There is no renderer here, and the layer is the one that the camera's mask leaves
            // out.
            var o = new SceneObject(name, root);
            o.Transform.LocalPosition = centre;
            o.AddComponent(new BoxCollider { Size = size, Friction = s.TableFriction, Restitution = s.TableRestitution, Layer = PaneLayer });
        }
        var zFront = TableCentre.Z + TableSize.Z / 2;
        // Each side pane is 1 thick with its centre 0.5 beyond the table's edge, so its inner face
        // is flush with the edge. The panes stand from top to top + 10, where the upper pane
        // closes the space. The extra 2 in length makes neighbours overlap at the corners, leaving
        // no gap to slip through. The back needs no pane because the wall stands there.
        Pane("altarPaneFront", new Vector3(0, top + 5, zFront + 0.5f), new Vector3(TableSize.X + 2, 10, 1));
        Pane("altarPaneLeft", new Vector3(-TableSize.X / 2 - 0.5f, top + 5, TableCentre.Z), new Vector3(1, 10, TableSize.Z + 2));
        Pane("altarPaneRight", new Vector3(TableSize.X / 2 + 0.5f, top + 5, TableCentre.Z), new Vector3(1, 10, TableSize.Z + 2));
        Pane("altarPaneTop", new Vector3(0, top + 10.5f, TableCentre.Z), new Vector3(TableSize.X + 2, 1, TableSize.Z + 2));

        var floor = new SceneObject("altarFloor", root);
        floor.Transform.LocalPosition = new Vector3(0, top - 8f, 0);
        // The centre is lowered by half the thickness, so the floor's surface is exactly 8 below
        // the table top.
        floor.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60), Center = new Vector3(0, -0.5f, 0) });
        return table;
    }

    // ---- the moon-block panel ----

    private static readonly Color4 s_Paper = Color4.FromHex("#f6ead2");
    private static readonly Color4 s_Crimson = Color4.FromHex("#8c1c13");
    private static readonly Color4 s_Gold = Color4.FromHex("#f2c76e");
    private static readonly Color4 s_Ink = Color4.FromHex("#3a2418");

    /// <summary>The marks' places on the canvas.</summary>
    public static readonly Vector2[] MarkPositions = [new(-830, 230), new(-830, 80), new(-830, -70)];

    /// <summary>The widgets of the moon-block panel on its (transparent) panel object, and its component.</summary>
    public static poePanel BuildPanel(SceneObject o, Throw t)
    {
        // The panel object is switched off while its widgets are put together and stays off on
        // return.
        o.SetActive(false);
        // An empty track path animates the animator's own object, here the whole panel; a name
        // picks a child, as "box" does in the leave question.
        var show = o.AddComponent<UiAnimator>();
        show.AddClip(new AnimationClip(poePanel.c_ShowClip,
            new AnimationTrack("", AnimatedProperty.Alpha, Keyframe.At(0, 0f), Keyframe.At(0.4f, 1f, Ease.OutQuad))));

        // full mode: the banner with the title and the three empty places of the run
        var bg = Banner(o, "poeBG", Title, Subtitle);
        foreach (var p in MarkPositions)
        {
            // The last argument is half the side, which rounds the square into a disc: 64 for 128
            // here, 56 for 112 on the holy sign, 55 for 110 on the hint's ring. Change both
            // together.
            var slot = Ui.Sprite(bg, "markSlot", p, new Vector2(128, 128), Color4.Black.WithAlpha(0.35f), 64);
            slot.BorderColor = s_Gold.WithAlpha(0.6f);
            slot.BorderWidth = 3;
        }
        // one-time mode (the throw that confirms a drawn stick): the same banner with its own words, no places
        var oneTimeBg = Banner(o, "poeOneTimeBG", OneTimeTitle, OneTimeSubtitle);

        var marks = new SceneObject?[3];
        for (var i = 0; i < 3; i++)
        {
            // A mark takes the position and size of its empty slot, so it covers the slot exactly.
            // The holy sign is a child laid over the number, and disc and sign are hidden
            // separately: showing the disc alone gives the number, showing both gives the sign.
            var disc = Ui.Sprite(o, "poeMark" + i, MarkPositions[i], new Vector2(128, 128), s_Paper, 64);
            disc.BorderColor = s_Gold;
            disc.BorderWidth = 5;
            var number = Ui.Label(disc.SceneObject, "number", "", Vector2.Zero, 110, 58, TextAlign.Center, s_Ink, LabelOverflow.ShrinkContent);
            number.Size = new Vector2(110, 100);
            // Labels are created with empty text, and their words come from the key bound to them.
            KioskText.bind(number, MarkNumbers[i]);
            var holy = Ui.Sprite(disc.SceneObject, "holy", Vector2.Zero, new Vector2(112, 112), s_Crimson, 56);
            holy.BorderColor = s_Gold;
            holy.BorderWidth = 3;
            var sign = Ui.Label(holy.SceneObject, "sign", "", Vector2.Zero, 100, 66, TextAlign.Center, s_Gold, LabelOverflow.ShrinkContent);
            sign.Size = new Vector2(100, 90);
            KioskText.bind(sign, HolySign);
            holy.SceneObject.SetActive(false);
            disc.SceneObject.SetActive(false);
            marks[i] = disc.SceneObject;
        }

        var pictures = new SceneObject[3];
        // One plaque per row of Results, all in the same place, so no more than one should be
        // visible at a time.
        for (var r = 0; r < 3; r++)
        {
            var plaque = Ui.Sprite(o, Results[r].Name, new Vector2(0, -330), new Vector2(720, 300), s_Paper.WithAlpha(0.96f), 30);
            plaque.BorderColor = s_Gold;
            plaque.BorderWidth = 6;
            var inner = Ui.Sprite(plaque.SceneObject, "inner", Vector2.Zero, new Vector2(680, 260), Color4.Clear, 22);
            inner.BorderColor = s_Crimson.WithAlpha(0.8f);
            inner.BorderWidth = 2;
            var title = Ui.Label(plaque.SceneObject, "title", "", new Vector2(0, 40), 640, 130, TextAlign.Center, s_Crimson, LabelOverflow.ShrinkContent);
            title.Size = new Vector2(640, 160);
            KioskText.bind(title, Results[r].Title);
            var note = Ui.Label(plaque.SceneObject, "note", "", new Vector2(0, -92), 640, 42, TextAlign.Center, s_Ink, LabelOverflow.ShrinkContent);
            note.Size = new Vector2(640, 70);
            KioskText.bind(note, Results[r].Note);
            var pop = plaque.SceneObject.AddComponent<UiAnimator>();
            pop.AddClip(new AnimationClip("pop",
                new AnimationTrack("", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.7f, 0.7f)), Keyframe.At(0.3f, Vector2.One, Ease.OutBack))));
            // The pop plays each time the plaque is switched on, so showing a result needs no
            // separate call. OutBack overshoots full size a little before it settles.
            pop.PlayOnEnable = "pop";
            plaque.SceneObject.SetActive(false);
            pictures[r] = plaque.SceneObject;
        }

        // The component is created before the leave button because the button's handler captures
        // it, but it is attached to the panel object only at the end, when the button and hint
        // fields are filled too.
        var panel = new poePanel
        {
            m_BG = bg,
            m_OneTimeBG = oneTimeBg,
            m_PoeMarks = marks,
            m_PoeResultNegative = pictures[poePanel.c_Negative],
            m_PoeResultPositive = pictures[poePanel.c_Positive],
            m_PoeResultLaugh = pictures[poePanel.c_Laugh],
            m_PoeScene = t.Scene,
            m_InitialInterval = InitialInterval,
            m_Interval = ResultInterval,
        };

        var leave = Ui.Button(o, LeaveButtonName, "", new Vector2(-800, -455), new Vector2(240, 100),
            onAnimationFinished: _ => panel.onButLeave(), fontSize: 46);
        // This relies on Ui.Button naming its text child "label"; under another name the lookup
        // would fail here with a null reference.
        KioskText.bind(leave.SceneObject.FindChild("label")!.GetComponent<Label>()!, LeaveText);
        leave.BorderColor = s_Gold;
        leave.BorderWidth = 3;
        panel.m_PoeButLeave = leave.SceneObject;

        // the hint: a gold touch ring rises from the blocks twice; the words wait below
        var hint = new SceneObject("poeHint", o);
        var ring = Ui.Sprite(hint, "touchRing", new Vector2(0, -170), new Vector2(110, 110), Color4.Clear, 55);
        ring.BorderColor = s_Gold;
        ring.BorderWidth = 8;
        var dot = Ui.Sprite(ring.SceneObject, "touchDot", Vector2.Zero, new Vector2(44, 44), s_Gold.WithAlpha(0.85f), 22);
        var swing = ring.SceneObject.AddComponent<UiAnimator>();
        var keysPos = new List<Keyframe>();
        var keysAlpha = new List<Keyframe>();
        // Two rounds, 1.3 s apart. In each the ring rests for 0.35 s, then rises with growing
        // speed until 1.1 s, while it fades in by 0.25 s and out between 0.8 s and 1.1 s. From 1.1
        // s to 1.3 s the position runs back down, unseen because alpha is 0 at both ends. The
        // second round starts at 1.3 s, so the clip ends at 2.4 s.
        for (var k = 0; k < 2; k++)
        {
            var t0 = k * 1.3f;
            keysPos.Add(Keyframe.At(t0, new Vector2(0, -170)));
            keysPos.Add(Keyframe.At(t0 + 0.35f, new Vector2(0, -170)));
            keysPos.Add(Keyframe.At(t0 + 1.1f, new Vector2(0, 150), Ease.InCubic));
            keysAlpha.Add(Keyframe.At(t0, 0f));
            keysAlpha.Add(Keyframe.At(t0 + 0.25f, 1f));
            keysAlpha.Add(Keyframe.At(t0 + 0.8f, 1f));
            keysAlpha.Add(Keyframe.At(t0 + 1.1f, 0f));
        }
        swing.AddClip(new AnimationClip("swing",
            new AnimationTrack("", AnimatedProperty.Position, [.. keysPos]),
            new AnimationTrack("", AnimatedProperty.Alpha, [.. keysAlpha])));
        swing.PlayOnEnable = "swing";
        // The dot is a child of the ring and moves with it, so no reference to it is kept.
        _ = dot;
        var words = Ui.Sprite(hint, "poeHintWords", new Vector2(0, -330), new Vector2(620, 96), s_Crimson.WithAlpha(0.9f), 24);
        words.BorderColor = s_Gold;
        words.BorderWidth = 3;
        var wordsLabel = Ui.Label(words.SceneObject, "text", "", Vector2.Zero, 580, 48, TextAlign.Center, s_Gold, LabelOverflow.ShrinkContent);
        wordsLabel.Size = new Vector2(580, 84);
        words.SceneObject.SetActive(false);
        // The words are a child of the hint and start hidden, so showing the hint brings up the
        // ring alone. Both the hint component and the panel receive the words object.
        hint.AddComponent(new poeHint { m_HintWords = words.SceneObject, m_HintWordsLab = wordsLabel });
        hint.SetActive(false);
        panel.m_PoeHint = hint;
        panel.m_PoeHintWords = words.SceneObject;

        o.AddComponent(panel);
        return panel;
    }

    /// <summary>The leave question: an overlay of its own above the panels, hidden after its first activation.</summary>
    /// <summary>The crimson banner across the top with its gold lines, title and line on what to do; hidden until its mode shows it.</summary>
    private static SceneObject Banner(SceneObject panel, string name, string titleKey, string subtitleKey)
    {
        // A plain container holds the banner and its two lines, so one SetActive call switches
        // them together. Both modes' banners occupy the same place, so only one should be shown.
        // The banner spans y from 416 to 540, and the first gold line, from 411 to 417, overlaps
        // its lower edge by 1.
        var bg = new SceneObject(name, panel);
        var banner = Ui.Sprite(bg, "banner", new Vector2(0, 478), new Vector2(1920, 124), s_Crimson.WithAlpha(0.92f));
        Ui.Sprite(bg, "bannerLine", new Vector2(0, 414), new Vector2(1920, 6), s_Gold);
        Ui.Sprite(bg, "bannerLine2", new Vector2(0, 403), new Vector2(1920, 2), s_Gold.WithAlpha(0.7f));
        var title = Ui.Label(banner.SceneObject, "title", "", new Vector2(0, 14), 1400, 60, TextAlign.Center, s_Gold, LabelOverflow.ShrinkContent);
        title.Size = new Vector2(1400, 70);
        KioskText.bind(title, titleKey);
        var subtitle = Ui.Label(banner.SceneObject, "subtitle", "", new Vector2(0, -38), 1400, 30, TextAlign.Center, s_Paper, LabelOverflow.ShrinkContent);
        subtitle.Size = new Vector2(1400, 40);
        KioskText.bind(subtitle, subtitleKey);
        bg.SetActive(false);
        return bg;
    }

    /// <summary>
    /// The box and its buttons hang under the blocker, which also carries the component, so
    /// switching that one object shows or hides the whole question. It is still active when this
    /// method returns.
    /// </summary>
    public static leaveConfirmPanel BuildLeaveQuestion(int sortOrder)
    {
        var canvas = Canvas.Create("LeaveQuestionRoot", sortOrder);
        var dim = Ui.Blocker(canvas.SceneObject, "leaveConfirmPanel", new Color4(0, 0, 0, 0.55f));
        var q = dim.SceneObject;
        var box = Ui.Sprite(q, "box", Vector2.Zero, new Vector2(1040, 520), s_Paper, 28);
        box.BorderColor = s_Gold;
        box.BorderWidth = 6;
        // the limit question (up to two-digit counts) fits one line
        var message = Ui.Label(box.SceneObject, "message", "", new Vector2(0, 70), 960, 46, TextAlign.Center, s_Ink);
        // Created before the buttons because their handlers capture it. The message label is
        // handed over without a text key, unlike the button labels.
        var panel = new leaveConfirmPanel { m_Message = message };
        var yes = Ui.Button(box.SceneObject, LeaveYesName, "", new Vector2(-200, -150), new Vector2(300, 110),
            onAnimationFinished: _ => panel.onButLeaveYes(), fontSize: 50);
        var no = Ui.Button(box.SceneObject, LeaveNoName, "", new Vector2(200, -150), new Vector2(300, 110),
            onAnimationFinished: _ => panel.onButLeaveNo(), fontSize: 50);
        KioskText.bind(yes.SceneObject.GetComponentInChildren<Label>()!, leaveConfirmPanel.c_YesKey);
        KioskText.bind(no.SceneObject.GetComponentInChildren<Label>()!, leaveConfirmPanel.c_NoKey);
        var open = q.AddComponent<UiAnimator>();
        // Only the box grows; the dimmed background is the animator's own object and keeps its
        // size.
        open.AddClip(new AnimationClip(leaveConfirmPanel.c_OpenClip,
            new AnimationTrack("box", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.85f, 0.85f)), Keyframe.At(0.2f, Vector2.One, Ease.OutBack))));
        q.AddComponent(panel);
        return panel;
    }

    /// <summary>The layer of the unseen panes around the altar (the camera's rays ignore it).</summary>
    public const int PaneLayer = 1;
    private const float RimHeight = 0.18f;
    /// <summary>The rims' colliders stand higher than they look (a block thrown hard still stays on the altar).</summary>
    private const float RimColliderExtra = 1.2f;
}

/// <summary>A block's soft shadow on the table: under the block along the light, turned with it, fainter and wider as it rises.</summary>
public sealed class poeShadow : Component
{
    public SceneObject? m_Block;
    public MeshRenderer? m_Renderer;
    public float m_TableTop;
    /// <summary>
    /// Has to point downwards to cast a slanted shadow. The default, straight down, puts the shadow
    /// directly under the block.
    /// </summary>
    public Vector3 m_LightDirection = -Vector3.UnitY;

    /// <summary>
    /// Follows the light's ray from the block's centre to the table plane and places, turns, widens
    /// and fades the shadow from that. Without a block it does nothing, and without a renderer it
    /// still moves but does not fade.
    /// </summary>
    protected override void LateUpdate()
    {
        if (m_Block is null) return;
        var p = m_Block.Transform.Position;
        var height = MathF.Max(0, p.Y - m_TableTop);
        // The number of steps along the light needed to come down by height. With the builder's
        // light a block 2 above the table casts its shadow 0.7 along +x and 0.9 along -z. A light
        // that is level or points up would give a division by zero or a point behind the block, so
        // the shadow then stays under the centre.
        var t = m_LightDirection.Y < -1e-3f ? height / -m_LightDirection.Y : 0;
        var ground = p + m_LightDirection * t;
        // The small lift keeps the shadow from lying in the same plane as the table top, where the
        // two would flicker. A world position is written as a local one, which holds only while
        // the parent root stays at the origin, unturned and unscaled.
        Transform.LocalPosition = new Vector3(ground.X, m_TableTop + 0.004f, ground.Z);
        // the block's heading: its long axis projected on the table
        var axis = Vector3.Transform(Vector3.UnitX, m_Block.Transform.Rotation);
        // Turning the x axis by yaw about y gives (cos, 0, -sin), hence the minus sign: an axis
        // along -z yields 90 degrees. If the block stands on its tip both inputs are near zero,
        // and Atan2 still returns a finite angle.
        var yaw = MathF.Atan2(-axis.Z, axis.X);
        var spread = 1 + height * 0.12f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Transform.LocalScale = new Vector3(spread, 1, spread);
        // At a height of 2 the shadow is 1.24 times as wide and its alpha is 0.74. Alpha stays at
        // 1 up to a height of about 0.56 and stops falling at 0.15, near 5.3, so a high block
        // keeps a faint shadow.
        if (m_Renderer is not null) m_Renderer.Material.Color = Color4.White.WithAlpha(Math.Clamp(1.1f - height * 0.18f, 0.15f, 1));
    }
}

