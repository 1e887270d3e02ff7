using System.Numerics;
using System.Reflection;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.Loop;

/// <summary>A still screen is not drawn again; any change to what it shows is drawn in the frame it happens.</summary>
[Collection(PlatformState.Collection)]
public class StillFrameTests : UiFixture
{
    private readonly Label _label;
    private readonly Sprite _sprite;
    private readonly Texture _picture = Texture.Solid(4, 4, Color4.White);
    private readonly SceneObject _box;
    private readonly Camera _camera;

    public StillFrameTests()
    {
        Host.Loop.SkipStillFrames = true;
        Host.Loop.StillRedrawSeconds = 0;
        _label = Ui.Label(Root, "title", "平安", new Vector2(0, 200), 600);
        _sprite = Ui.Sprite(Root, "mark", new Vector2(-300, 0), new Vector2(200, 200), Color4.White);
        var picture = Ui.Sprite(Root, "picture", new Vector2(300, 0), new Vector2(200, 200), Color4.White);
        picture.Texture = _picture;
        _camera = new SceneObject("camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 2, 8);
        _box = new SceneObject("box");
        _box.AddComponent(new MeshRenderer { Mesh = MeshData.Box(Vector3.One) });
        Host.StepFrames(30);
    }

    /// <summary>Runs frames and returns how many of them were handed to the backend.</summary>
    private long Drawn(int frames)
    {
        var before = Host.Renderer.FramesDrawn;
        Host.StepFrames(frames);
        return Host.Renderer.FramesDrawn - before;
    }

    [Fact]
    public void A_still_screen_is_not_drawn_again_while_its_updates_go_on()
    {
        var updates = _box.AddComponent<CountUpdates>();
        Host.StepFrames(2);
        var skipped = Host.Loop.FramesSkipped;
        Assert.Equal(0, Drawn(60));
        Assert.Equal(60, Host.Loop.FramesSkipped - skipped);
        Assert.False(Host.Loop.LastFrameDrawn);
        Assert.True(updates.Count >= 60);
        // the counts of the picture on screen stay those of its last drawn frame
        Assert.Equal(1, Host.Renderer.ScenesDrawn);
        Assert.True(Host.Renderer.TextsDrawn >= 1);
    }

    [Theory]
    [InlineData("label text")]
    [InlineData("widget colour")]
    [InlineData("widget alpha")]
    [InlineData("widget moved")]
    [InlineData("widget hidden")]
    [InlineData("texture pixels")]
    [InlineData("3D object moved")]
    [InlineData("3D material colour")]
    [InlineData("camera moved")]
    [InlineData("camera background")]
    public void A_change_is_drawn_in_its_frame_and_then_the_screen_is_still_again(string change)
    {
        Assert.Equal(0, Drawn(5));
        switch (change)
        {
            case "label text": _label.Text = "平安吉祥"; break;
            case "widget colour": _sprite.Color = new Color4(1, 0, 0, 1); break;
            case "widget alpha": _sprite.Alpha = 0.5f; break;
            case "widget moved": _sprite.Transform.LocalPosition += new Vector3(1, 0, 0); break;
            case "widget hidden": _sprite.SceneObject.SetActive(false); break;
            case "texture pixels": _picture.SetPixel(0, 0, Color4.Black); _picture.Apply(); break;
            case "3D object moved": _box.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "3D material colour": _box.GetComponent<MeshRenderer>()!.Material.Color = new Color4(0, 1, 0, 1); break;
            case "camera moved": _camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0); break;
            case "camera background": _camera.Background = Color4.Black; break;
        }
        Assert.Equal(1, Drawn(1));
        Assert.True(Host.Loop.LastFrameDrawn);
        Assert.Equal(0, Drawn(10));
    }

    [Fact]
    public void A_playing_tween_is_drawn_every_frame_until_it_ends()
    {
        var tween = _sprite.SceneObject.AddComponent(new TweenAlpha { From = 1, To = 0.2f, Duration = 0.5f });
        tween.PlayForward();
        Assert.Equal(25, Drawn(25));
        Host.StepSeconds(0.5);
        Assert.False(tween.IsPlaying);
        Host.StepFrames(2);
        Assert.Equal(0, Drawn(10));
        Assert.Equal(0.2f, _sprite.Alpha, 3);
    }

    [Fact]
    public void Input_is_drawn_at_once()
    {
        Assert.Equal(0, Drawn(5));
        Host.Input.MovePointer(Host.CanvasToWindow(new Vector2(-300, 0)));
        Assert.Equal(1, Drawn(1));
        Host.Tap(Host.CanvasToWindow(new Vector2(-300, 0)));
        Assert.True(Host.Loop.LastFrameDrawn);
    }

    [Fact]
    public void A_body_in_flight_is_drawn_every_frame_and_not_once_it_rests()
    {
        var floor = new SceneObject("floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        var block = new SceneObject("block");
        block.Transform.LocalPosition = new Vector3(0, 1, 0);
        block.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
        block.AddComponent(new MeshRenderer { Mesh = MeshData.Box(new Vector3(0.5f)) });
        block.AddComponent(new RigidBody());
        Assert.Equal(20, Drawn(20));
        Host.StepSeconds(6);                           // landed and gone to sleep
        Host.StepFrames(2);
        var rest = block.Transform.Position;
        Assert.Equal(0, Drawn(20));
        Assert.Equal(rest, block.Transform.Position);
    }

    [Fact]
    public void A_redrawn_frame_draws_what_a_frame_drawn_straight_draws()
    {
        var view = Ui.ScrollView(Root, "list", new Vector2(0, -250), new Vector2(400, 200));
        for (var i = 0; i < 4; i++) Ui.Button(view.Content, "row" + i, "第" + i + "項", Vector2.Zero, new Vector2(380, 90));
        view.Content.GetComponent<Grid>()!.Reposition();
        Host.Loop.SkipStillFrames = false;
        Host.StepFrames(30);
        var straight = (Host.Renderer.RectsDrawn, Host.Renderer.TexturesDrawn, Host.Renderer.TextsDrawn, Host.Renderer.GlyphsDrawn, Host.Renderer.ScenesDrawn);
        Host.Loop.SkipStillFrames = true;
        Host.Loop.StillRedrawSeconds = 0.1;            // a still frame drawn from its record
        Host.StepFrames(2);
        Host.StepSeconds(0.2);
        Host.StepFrame();
        Assert.True(Host.Loop.LastFrameDrawn);
        Assert.Equal(straight, (Host.Renderer.RectsDrawn, Host.Renderer.TexturesDrawn, Host.Renderer.TextsDrawn, Host.Renderer.GlyphsDrawn, Host.Renderer.ScenesDrawn));
    }

    [Fact]
    public void Every_call_of_a_backend_is_recorded_by_the_recorder_itself()
    {
        // a call left to the interface's default would be dropped from a redrawn frame
        var map = typeof(FrameRecorder).GetInterfaceMap(typeof(IRenderBackend));
        var notOwn = map.TargetMethods.Where(m => m.DeclaringType != typeof(FrameRecorder)).Select(m => m.Name).ToList();
        Assert.Empty(notOwn);
        Assert.Equal(typeof(IRenderBackend).GetMethods(BindingFlags.Public | BindingFlags.Instance).Length, map.TargetMethods.Length);
    }

    private sealed class CountUpdates : Component
    {
        public int Count;
        protected internal override void Update() => Count++;
    }
}
