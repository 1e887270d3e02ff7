/*
 * Builds a demonstration scene of the toolkit's widgets and shows it in a window. Run opens the
 * window, loads the scene through Build and advances frames, optionally taking a screenshot. Build
 * makes the 3D objects first, then the canvas, and attaches a GalleryDriver to the canvas object.
 * From then on the components work frame by frame: Spin turns meshes, and the driver starts a
 * fade-out when its interval has passed. The fade-in is not timed by the driver but follows from
 * events of the shared CameraEffectManager, with m_FadeOut blocking a new automatic fade until the
 * fade-in has started.
 */
using System.Numerics;
using Kelvane.CameraEffect;
using Kiosk.config;
using Platform.Loop;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kiosk.Gallery;

/// <summary>Settings of the widget gallery.</summary>
public sealed record GalleryOptions
{
    /// <summary>Seconds between two fades (out to the colour, then in); 0 or less: no automatic fades.</summary>
    public float FadeInterval { get; init; } = 6f;
    public Color4 FadeColor { get; init; } = new(0.05f, 0.02f, 0.01f, 1);
    /// <summary>
    /// Length of each half of the fade, since both directions use it: with the defaults, about 1.2
    /// of every 6 seconds are spent fading.
    /// </summary>
    public float FadeSeconds { get; init; } = 0.6f;
}

/// <summary>
/// The visual reference of the drawing toolkit: every widget labelled in Traditional Chinese, a
/// small lit 3D scene, vertical text and a camera fade every few seconds.
/// </summary>
public static class GalleryScene
{
    public const string CanvasName = "galleryCanvas";
    public const string CameraName = "galleryCamera";

    private static readonly Color4 s_Paper = Color4.FromHex("#f6ead2");
    private static readonly Color4 s_Ink = Color4.FromHex("#3a2418");
    private static readonly Color4 s_Gold = Color4.FromHex("#f0c060");
    private static readonly Color4 s_Red = Color4.FromHex("#8c2f1b");

    /// <summary>Builds the gallery into the current scene (3D camera, light and meshes; the canvas with every widget).</summary>
    public static void Build(GalleryOptions? options = null)
    {
        options ??= new GalleryOptions();
        Build3D();
        var canvas = Canvas.Create(CanvasName);
        // The canvas object carries the main-camera tag, not the 3D camera made in Build3D. The
        // driver is attached to this same object and looks up its Camera there.
        canvas.SceneObject.Tag = Camera.MainCameraTag;
        var root = canvas.SceneObject;

        // Horizontal centre of the panel in canvas coordinates. Widgets parented to the panel are
        // placed relative to it, so the column constants subtract px: canvas x -700 becomes -410,
        // -220 becomes 70 and 200 becomes 490.
        const float px = -290;
        var panel = Ui.Panel(root, "panel", new Vector2(px, -10), new Vector2(1320, 1020), new Color4(0.14f, 0.08f, 0.05f, 0.86f));
        panel.CornerRadius = 28;
        var p = panel.SceneObject;
        var anim = p.AddComponent<UiAnimator>();
        // The position track must end where the panel was created, at (px, -10); when moving the
        // panel, change both, or the opening animation carries it back to the old place.
        anim.AddClip(new AnimationClip("open",
            new AnimationTrack("", AnimatedProperty.Alpha, Keyframe.At(0, 0f), Keyframe.At(0.5f, 1f)),
            new AnimationTrack("", AnimatedProperty.Position, Keyframe.At(0, new Vector2(px, -60)), Keyframe.At(0.5f, new Vector2(px, -10), Ease.OutCubic))));
        anim.Play("open");

        // Parented to the canvas rather than the panel, so it uses px directly and takes no part
        // in the panel's opening movement.
        Ui.Label(root, "title", "元件總覽：觸控介面工具組", new Vector2(px, 466), 1100, 44, TextAlign.Center, s_Gold);

        // column A: label, button, toggles, slider
        const float ax = -700 - px, bx = -220 - px, cx = 200 - px;
        Caption(p, "capLabel", "標籤（自動換行）", ax, 420);
        Ui.Label(p, "paragraph", "籤詩：天上聖母靈籤第十八首，上吉。凡事宜守舊，勿妄動；所求之事，待時而成，貴人自來。", new Vector2(ax, 330), 420, 30,
            TextAlign.Left, s_Paper);

        Caption(p, "capButton", "按鈕（按下動畫）", ax, 200);
        var counter = Ui.Label(p, "buttonCount", "尚未按下", new Vector2(ax, 30), 420, 28, TextAlign.Center, s_Paper);
        // Captured by the click handler, so the count persists between presses; the pre-increment
        // makes the first press show 1.
        var presses = 0;
        Ui.Button(p, "askButton", "問事", new Vector2(ax, 115), new Vector2(300, 96), null, _ => counter.Text = $"已按下 {++presses} 次");

        Caption(p, "capToggle", "切換與群組", ax, -40);
        var gender = new ToggleGroup();
        Ui.Toggle(p, "male", "男", new Vector2(ax - 110, -100), gender, width: 180, textColor: s_Paper).IsOn = true;
        Ui.Toggle(p, "female", "女", new Vector2(ax + 110, -100), gender, width: 180, textColor: s_Paper);
        var blood = new ToggleGroup();
        string[] types = ["A", "B", "O", "AB"];
        // The offsets -165, -55, 55 and 165 centre the four toggles on the column. IsOn is
        // assigned on each pass, true only for index 2, so "O" starts selected.
        for (var i = 0; i < types.Length; i++)
            Ui.Toggle(p, "blood" + types[i], types[i], new Vector2(ax - 165 + i * 110, -170), blood, width: 105, fontSize: 32, textColor: s_Paper).IsOn = i == 2;

        Caption(p, "capSlider", "滑桿", ax, -250);
        // The starting text repeats the slider's initial value of 60 by hand; keep the two in
        // step.
        var sliderValue = Ui.Label(p, "sliderValue", "音量 60", new Vector2(ax, -370), 420, 28, TextAlign.Center, s_Paper);
        Ui.Slider(p, "slider", new Vector2(ax, -310), 400, 0, 100, 60, (s, v) => sliderValue.Text = $"音量 {v:0}").WholeNumbers = true;

        // column B: text input with keypad, sprite and texture, tweens
        Caption(p, "capInput", "文字輸入與數字鍵盤", bx, 420);
        var input = Ui.TextInput(p, "stickInput", new Vector2(bx, 345), 400, "請輸入籤號", InputKind.Digits);
        input.MaxLength = 3;
        var keypad = Ui.Add<Keypad>(p, "keypad", new Vector2(bx, 95));
        keypad.Target = input;
        keypad.BuildKeys(120, 78, 12);

        Caption(p, "capSprite", "精靈圖與貼圖", bx, -150);
        var sprite = Ui.Sprite(p, "sprite", new Vector2(bx - 105, -245), new Vector2(180, 120), s_Red, 24);
        sprite.BorderColor = s_Gold;
        sprite.BorderWidth = 4;
        Ui.TextureView(p, "texture", MakeTexture(), new Vector2(bx + 105, -245), new Vector2(180, 120));

        Caption(p, "capTween", "補間動畫", bx, -345);
        var bead = Ui.Sprite(p, "tweenBead", new Vector2(bx - 160, -420), new Vector2(56, 56), s_Gold, 28);
        // Movement and colour share the same duration, easing and ping-pong style, so the bead is
        // fully red at the right end and gold again at the left.
        var move = Tween.Position(bead.SceneObject, new Vector2(bx + 160, -420), 1.6f, Ease.InOutSine);
        move.Style = TweenStyle.PingPong;
        var colour = Tween.Color(bead, s_Red, 1.6f, Ease.InOutSine);
        colour.Style = TweenStyle.PingPong;
        var pulse = Ui.Label(p, "tweenText", "呼吸", new Vector2(bx, -470), 300, 26, TextAlign.Center, s_Paper);
        var breathe = Tween.Alpha(pulse, 0.3f, 1.2f, Ease.InOutSine);
        breathe.Style = TweenStyle.PingPong;
        var grow = Tween.Scale(pulse.SceneObject, new Vector2(1.15f, 1.15f), 1.2f, Ease.InOutSine);
        grow.Style = TweenStyle.PingPong;

        // column C: picker and list
        Caption(p, "capPicker", "捲動選擇器", cx, 420);
        // Index i stands for year i + 15, so the list runs from 15 to 134.
        var years = Enumerable.Range(0, 120).Select(i => $"民國{i + 15}年").ToList();
        var chosen = Ui.Label(p, "pickerChoice", "請選擇年份", new Vector2(cx, -42), 320, 28, TextAlign.Center, s_Paper);
        var (view, center) = Ui.Picker(p, "yearPicker", new Vector2(cx, 175), new Vector2(320, 380), years, 76, 34, i => chosen.Text = "已選 " + years[i]);
        // the band marking the centre lies behind the items
        Ui.Panel(view.SceneObject, "pickerMark", Vector2.Zero, new Vector2(320, 76), new Color4(0.9f, 0.6f, 0.2f, 0.3f)).SceneObject.SetSiblingIndex(0);
        // The marking band was added to the view, not to its content, so it does not shift the
        // item indices: child 60 is the year 75.
        center.CenterOn(view.Content.Children[60], instant: true);
        // Subscribed after the initial centring, so a Finished raised during that call cannot
        // replace the prompt text.
        center.Finished += o => chosen.Text = "置中 " + o.GetComponentInChildren<Label>()!.Text;

        Caption(p, "capList", "範本清單", cx, -100);
        var listView = Ui.ScrollView(p, "stickList", new Vector2(cx, -318), new Vector2(320, 336), cellWidth: 320, cellHeight: 72);
        listView.Color = new Color4(1, 1, 1, 0.08f);
        // Half the view height less half a row, 336 / 2 - 72 / 2 = 132, puts the content origin
        // half a row below the view's top edge. Recalculate it when either size changes.
        listView.Content.Transform.LocalPosition = new Vector3(0, 132, 0);
        var list = listView.Content.AddComponent<TemplateList>();
        // Each row must contain a Label, because Populate finds it by type and dereferences it
        // without a null check. The 64-high background in a 72-high cell leaves a gap of 8 between
        // rows.
        list.Template = new SceneTemplate("stickRow", o =>
        {
            var bg = o.AddComponent<Sprite>();
            bg.Size = new Vector2(300, 64);
            bg.Color = s_Paper;
            bg.CornerRadius = 12;
            Ui.Label(o, "text", "", Vector2.Zero, 280, 30, TextAlign.Center, s_Ink).Overflow = LabelOverflow.ShrinkContent;
        });
        string[] grades = ["上上", "上吉", "中吉", "中平", "下下"];
        // Grades repeat every five rows: i = 5 gives stick 6 and the first grade again.
        list.Populate(20, (o, i) => o.GetComponentInChildren<Label>()!.Text = $"第{i + 1}籤　{grades[i % grades.Length]}");

        // column D: vertical text
        Ui.Label(root, "capVertical", "直式文字", new Vector2(470, 420), 160, 30, TextAlign.Center, s_Gold);
        Ui.Label(root, "verticalText", "天上聖母", new Vector2(470, 190), 90, 60, TextAlign.Center, s_Gold).Vertical = true;

        // the 3D area
        Ui.Label(root, "cap3D", "立體場景與光照", new Vector2(730, 420), 380, 30, TextAlign.Center, s_Gold);
        // The interval is shown in whole seconds. The driver rewrites this label during the fades,
        // and OnEffect holds its own copy of the interval sentence, so change both together.
        var fadeNote = Ui.Label(root, "fadeNote", options.FadeInterval > 0 ? $"每{options.FadeInterval:0}秒淡出淡入一次" : "淡出淡入：手動", new Vector2(730, -470), 380, 28, TextAlign.Center, s_Paper);

        // Options and Note are set only after the component is attached, so OnEnable must not
        // depend on them; Update and OnEffect read them at the time of use.
        var driver = root.AddComponent<GalleryDriver>();
        driver.Options = options;
        driver.Note = fadeNote;
    }

    private static void Caption(SceneObject parent, string name, string text, float x, float y) =>
        Ui.Label(parent, name, text, new Vector2(x, y), 440, 30, TextAlign.Center, s_Gold);

    private static Texture MakeTexture()
    {
        const int w = 96, h = 64;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // Integer division gives 16-pixel squares, 6 across and 4 down; (16, 0) sums to 1
                // and takes the second colour.
                var check = (x / 16 + y / 16) % 2 == 0;
                // The gradients stay within a byte at this size: red reaches 200 + 95 / 2 = 247
                // and green 80 + 63 = 143. A larger texture could wrap in these unchecked-looking
                // casts, so check the ranges first.
                px[i] = (byte)(check ? 240 : 200 + x / 2);
                px[i + 1] = (byte)(check ? 190 : 80 + y);
                px[i + 2] = (byte)(check ? 90 : 40);
                px[i + 3] = 255;
            }
        return Texture.FromPixels(w, h, px);
    }

    private static void Build3D()
    {
        var camObject = new SceneObject(CameraName);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.Depth = 0;
        cam.Background = Color4.FromHex("#2a1a12");
        // The meshes lie near z = 0, ten units from the camera, and at x of about 3.75 to 5.25,
        // which places them beside the panel instead of behind it.
        camObject.Transform.LocalPosition = new Vector3(0, 0, 10);

        var lightObject = new SceneObject("sun");
        lightObject.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.6f, -0.8f, 0);
        var light = lightObject.AddComponent<DirectionalLight>();
        light.Color = new Color4(1f, 0.95f, 0.85f, 1);
        light.Ambient = new Color4(0.28f, 0.24f, 0.22f, 1);

        // Creates an object without a parent and returns its renderer, so the caller can attach a
        // Spin or child objects through SceneObject.
        MeshRenderer Solid(string name, MeshData mesh, Vector3 pos, Color4 color, Texture? tex = null)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = pos;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material { Color = color, Texture = tex };
            return r;
        }

        Solid("ground", MeshData.Plane(3.8f, 3), new Vector3(4.7f, -2.2f, -0.5f), Color4.FromHex("#6b4a2f"));
        var box = Solid("altarBox", MeshData.Box(new Vector3(0.9f, 0.9f, 0.9f)), new Vector3(5.0f, 1.3f, 0), Color4.FromHex("#c8452c"));
        box.SceneObject.AddComponent<Spin>().Axis = Vector3.Normalize(new Vector3(0.3f, 1, 0.2f));
        Solid("stickCylinder", MeshData.Cylinder(0.55f, 1.9f, 40), new Vector3(3.75f, -1.2f, 0), Color4.FromHex("#b07a3a"));
        var block = Solid("moonBlock", MoonBlock(), new Vector3(5.25f, -1.7f, 0), Color4.FromHex("#b3261e"));
        block.SceneObject.AddComponent<Spin>().Axis = Vector3.UnitY;

        // a stick with its number drawn on it, in vertical text
        var stick = Solid("stick", MeshData.Box(new Vector3(0.32f, 2.6f, 0.06f)), new Vector3(3.75f, 1.1f, 0), Color4.FromHex("#e8c98f"));
        var labelTex = Texture.FromText("第十八籤", new TextStyle { FontSize = 64, Vertical = true, LineSpacing = 1.1f }, s_Ink, Color4.Clear);
        var label = new SceneObject("stickLabel", stick.SceneObject);
        // The stick is 0.06 thick, so its front face is at 0.03; the extra 0.005 keeps the label
        // from sharing that plane and flickering. As a child of the stick, the label turns with
        // it.
        label.Transform.LocalPosition = new Vector3(0, 0, 0.035f);
        var lr = label.AddComponent<MeshRenderer>();
        // Width follows from the texture's proportions, so the characters are not stretched; the
        // height of 2.3 fits within the stick's 2.6.
        var aspect = (float)labelTex.Width / labelTex.Height;
        lr.Mesh = MeshData.Quad(2.3f * aspect, 2.3f);
        lr.Material = new Material { Texture = labelTex, Lit = false, Transparent = true, DoubleSided = true };
        stick.SceneObject.AddComponent<Spin>().Axis = Vector3.UnitY;
        stick.SceneObject.GetComponent<Spin>()!.Speed = 0.5f;
    }

    /// <summary>A moon block built in code: a half-disc, flat on one side and domed on the other.</summary>
    internal static MeshData MoonBlock(int segments = 24)
    {
        // The position, normal and texture lists run in parallel, one entry each per vertex.
        // Segments must be at least 1, because it is a divisor, and at most 9360, so that the
        // highest index, 7 * (segments + 1) + 2, fits a ushort. The default gives 178 vertices.
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        const float r = 0.9f, thick = 0.35f;
        // domed side: rings of a half-ellipsoid over the half-disc
        const int rings = 6;
        for (var ring = 0; ring <= rings; ring++)
        {
            var t = (float)ring / rings;
            // Ring 0 is the rim, radius 0.9 at height 0. The radius shrinks by cosine while the
            // height grows by sine: halfway up they are about 0.64 and 0.25, and the last ring
            // closes to the apex at 0.35.
            var rr = r * MathF.Cos(t * MathF.PI / 2);
            var y = thick * MathF.Sin(t * MathF.PI / 2);
            for (var s = 0; s <= segments; s++)
            {
                // The angle covers only half a turn, from x = rr to x = -rr with z at or below 0,
                // which leaves the open cut in the plane z = 0.
                var a = MathF.PI * s / segments;
                var pos = new Vector3(rr * MathF.Cos(a), y, -rr * MathF.Sin(a));
                p.Add(pos);
                // The normal is the gradient of the ellipsoid, each coordinate divided by its
                // squared semi-axis. Normalizing the position alone would tilt the shading,
                // because the dome is flatter than a sphere.
                n.Add(Vector3.Normalize(new Vector3(pos.X / (r * r), pos.Y / (thick * thick), pos.Z / (r * r))));
                uv.Add(new Vector2((float)s / segments, t));
            }
        }
        for (var ring = 0; ring < rings; ring++)
            for (var s = 0; s < segments; s++)
            {
                // A ring holds segments + 1 vertices, so b lies directly above a on the next ring.
                // With 24 segments, ring 1 and s = 2 give a = 27 and b = 52, and the triangles 27,
                // 28, 52 and 28, 53, 52.
                var a = (ushort)(ring * (segments + 1) + s);
                var b = (ushort)(a + segments + 1);
                idx.AddRange([a, (ushort)(a + 1), b, (ushort)(a + 1), (ushort)(b + 1), b]);
            }
        // flat cut along the diameter
        var baseIndex = (ushort)p.Count;
        // The cut gets its own three vertices, 175 to 177 by default, because its normal points
        // along +Z while the dome's vertices at the same edge have curved normals.
        p.Add(new Vector3(-r, 0, 0)); p.Add(new Vector3(r, 0, 0)); p.Add(new Vector3(0, thick, 0));
        for (var i = 0; i < 3; i++) { n.Add(Vector3.UnitZ); uv.Add(Vector2.Zero); }
        idx.AddRange([baseIndex, (ushort)(baseIndex + 1), (ushort)(baseIndex + 2)]);
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>Opens a window with the gallery: --frames N, --screenshot file.png, --width W, --height H, --fullscreen.</summary>
    /// <summary>Opens the gallery in a window of the kiosk's size options (--size, --fullscreen; --frames, --screenshot).</summary>
    public static int Run(KioskOptions options)
    {
        // A screenshot needs a positive frame count; otherwise the path is ignored and the host
        // simply runs with the given count.
        var (frames, shot) = (options.Frames, options.Screenshot);
        WindowHost host;
        try
        {
            host = new WindowHost(new WindowOptions { Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen, Title = "元件總覽" });
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            // Only these two startup failures become exit code 1; other exceptions reach the
            // caller.
            Platform.Log.Log.Error("the gallery needs a display: " + ex.Message);
            return 1;
        }
        using (host)
        {
            // Build runs with default gallery options here; the kiosk options affect only the
            // window, the frame count and the screenshot.
            SceneWorld.LoadScene("gallery", () => Build());
            if (shot is not null && frames > 0)
            {
                // The request is made before the last frame, so the image shows the scene at the
                // end of the run: for 10 frames, 9 run first, then the captured one.
                host.Run(frames - 1);
                host.RequestScreenshot(shot);
                host.Run(1);
            }
            else
            {
                host.Run(frames);
            }
        }
        return 0;
    }
}

/// <summary>Turns its object about an axis (the gallery's 3D scene).</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// Must have unit length, because CreateFromAxisAngle does not normalize it; callers normalize
    /// a slanted axis themselves.
    /// </summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    /// <summary>Radians per second.</summary>
    public float Speed { get; set; } = 0.8f;

    /// <summary>
    /// The step scales with the frame time, so the speed does not depend on the frame rate: 0.8
    /// radians per second is a full turn in about 7.9 seconds. Normalizing each time stops rounding
    /// errors from building up in the stored rotation.
    /// </summary>
    protected override void Update() =>
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Axis, Speed * Clock.DeltaTime) * Transform.LocalRotation);
}

/// <summary>Fades the gallery out and in again every few seconds, the way panel changes are hidden.</summary>
public sealed class GalleryDriver : Component
{
    /// <summary>
    /// Frame time at which the next automatic fade is due. Negative means not scheduled yet; the
    /// first Update then sets it a full interval ahead.
    /// </summary>
    private float m_Next = -1;
    /// <summary>
    /// Id of the current fade-out; values of 0 or less mean none. It stays set after the fade-out
    /// completes, until the fade-in starts, so with FadeBackIn off it holds back further automatic
    /// fades.
    /// </summary>
    private int m_FadeOut = -1;
    private CameraEffectManager? m_Manager;

    public GalleryOptions Options { get; set; } = new();
    public Label? Note { get; set; }

    protected override void OnEnable()
    {
        // OnEnable can run again after a disable, and the subscription is kept until OnDestroy; a
        // second one would handle each event twice.
        if (m_Manager is not null) return;
        m_Manager = CameraEffectManager.defaultManager;
        m_Manager.effectEvent += OnEffect;
    }

    protected override void OnDestroy()
    {
        // unsubscribe from the manager subscribed to (never create one while the scene is torn down)
        if (m_Manager is not null) m_Manager.effectEvent -= OnEffect;
        m_Manager = null;
    }

    protected override void Update()
    {
        if (Options.FadeInterval <= 0) return;
        if (m_Next < 0) m_Next = Clock.FrameTime + Options.FadeInterval;
        if (Clock.FrameTime < m_Next || m_FadeOut > 0) return;
        // Rescheduled before the start attempt and from the current time, so a failed start waits
        // a full interval and a long frame causes no burst of overdue fades.
        m_Next = Clock.FrameTime + Options.FadeInterval;
        FadeOut();
    }

    /// <summary>Starts a fade-out; when it is complete a fade-in follows.</summary>
    public int FadeOut()
    {
        var cam = SceneObject.GetComponent<Camera>();
        // Passing this as user data lets OnEffect recognise the driver's own effects.
        m_FadeOut = CameraEffectManager.defaultManager.startEffect("fadeoutcolor", cam, this, [Options.FadeSeconds, Options.FadeColor]);
        if (m_FadeOut > 0) CameraEffectManager.defaultManager.commandEffect(m_FadeOut, cameraEffectCommand.START);
        return m_FadeOut;
    }

    /// <summary>When false, a completed fade-out stays (screenshots of the cover).</summary>
    public bool FadeBackIn { get; set; } = true;

    private void OnEffect(int id, string name, cameraEffectCommand cmd, object? ps, object? ud)
    {
        // The manager's event also reports effects started by others, so only those carrying this
        // driver as user data are handled.
        if (!ReferenceEquals(ud, this)) return;
        if (name == "fadeoutcolor" && cmd == cameraEffectCommand.FINISH && FadeBackIn)
        {
            var cam = SceneObject.GetComponent<Camera>();
            // The fade-out is still in place here and is cleared only on the fade-in's START, so
            // the picture is not uncovered between the two.
            var fin = CameraEffectManager.defaultManager.startEffect("fadeincolor", cam, this, [Options.FadeSeconds, Options.FadeColor]);
            CameraEffectManager.defaultManager.commandEffect(fin, cameraEffectCommand.START);
            if (Note is not null) Note.Text = "淡入中";
        }
        else if (name == "fadeincolor" && cmd == cameraEffectCommand.START)
        {
            CameraEffectManager.defaultManager.commandEffect(m_FadeOut, cameraEffectCommand.CLEAR);
            // Lets Update start the next fade once the interval has passed.
            m_FadeOut = -1;
        }
        else if (name == "fadeincolor" && cmd == cameraEffectCommand.FINISH && Note is not null)
        {
            Note.Text = $"每{Options.FadeInterval:0}秒淡出淡入一次";
        }
    }
}
