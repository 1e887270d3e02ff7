/*
 * Counts the draw calls needed for sets of mesh renderers, and checks how texts are packed into a
 * shared texture. Most scene tests add a camera and renderers, step the headless host one frame
 * and read `SceneDrawCalls`; one passes a list straight to `SceneBatches` to see the order and the
 * batches themselves. The host comes from `UiFixture`, while the atlas tests need no scene.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tests.UI;

namespace Platform.Tests.Rendering;

/// <summary>The draw calls a 3D scene makes, as the headless backend counts them (planned as the window plans them).</summary>
[Collection(PlatformState.Collection)]
public class SceneDrawCallTests : UiFixture
{
    /// <summary>
    /// Shared by the tests that vary material or order, since batching goes by mesh instance: two
    /// boxes of equal size built separately count as two meshes.
    /// </summary>
    private static readonly MeshData s_Box = MeshData.Box(Vector3.One);

    /// <summary>
    /// Stands at z = 10 with the objects at z = 0 or below, so a lower z is farther away. Without
    /// this call a frame makes no scene calls.
    /// </summary>
    private static void Camera()
    {
        var o = new SceneObject("cam");
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        o.AddComponent<Camera>();
    }

    /// <summary>
    /// Hands back the renderer so that a test can move or hide its object after creation.
    /// </summary>
    private static MeshRenderer Thing(string name, MeshData mesh, Material material, float x)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    [Theory]
    // renderers, distinct materials among them, distinct meshes, expected calls
    [InlineData(101, 1, 1, 1)]   // a stick group: one mesh, one material
    [InlineData(101, 101, 1, 101)]
    [InlineData(10, 2, 1, 2)]
    [InlineData(10, 1, 2, 2)]
    [InlineData(1, 1, 1, 1)]
    public void Opaque_renderers_of_one_mesh_and_material_are_one_call(int count, int materials, int meshes, int calls)
    {
        Camera();
        var mats = Enumerable.Range(0, materials).Select(_ => new Material()).ToArray();
        var mesh = Enumerable.Range(0, meshes).Select(_ => MeshData.Box(Vector3.One)).ToArray();
        // The modulo deals materials and meshes out in turn, so equal ones are not neighbours:
        // with 10 renderers and 2 materials the order is 0, 1, 0, 1 and so on. Two expected calls
        // therefore show that opaque renderers are grouped whatever their order of creation.
        for (var i = 0; i < count; i++) Thing("r" + i, mesh[i % meshes], mats[i % materials], i * 0.1f);
        Host.StepFrame();
        Assert.Equal(calls, Host.Renderer.SceneDrawCalls);
        Assert.True(Host.Renderer.DrawCalls >= calls);
    }

    [Fact]
    public void Transparent_renderers_share_a_call_only_with_the_one_drawn_before_them()
    {
        Camera();
        // Two materials with the same settings are still two materials; the instance decides
        // whether a call can be shared.
        var glass = new Material { Transparent = true };
        var other = new Material { Transparent = true };
        // back to front: glass at -3, -2, other at -1, glass at 0: three calls
        Thing("a", s_Box, glass, 0).Transform.LocalPosition = new Vector3(0, 0, -3);
        Thing("b", s_Box, glass, 0).Transform.LocalPosition = new Vector3(0, 0, -2);
        Thing("c", s_Box, other, 0).Transform.LocalPosition = new Vector3(0, 0, -1);
        // Uses the same material as "a" and "b", but "c" is drawn between them. Joining it to
        // their call would break the back-to-front order that blending needs, so the runs are 2, 1
        // and 1.
        Thing("d", s_Box, glass, 0).Transform.LocalPosition = new Vector3(0, 0, 0);
        Host.StepFrame();
        Assert.Equal(3, Host.Renderer.SceneDrawCalls);
    }

    [Fact]
    public void A_material_with_its_own_shader_draws_each_renderer_alone_and_hidden_ones_cost_nothing()
    {
        Camera();
        // The four renderers share mesh and material and would be one call without the shader.
        // They cost 4, and the ordinary renderer adds 1 until it is hidden.
        var own = new Material { Shader = new ShaderProgram((null, null)) };
        for (var i = 0; i < 4; i++) Thing("s" + i, s_Box, own, i);
        var shared = new Material();
        var hidden = Thing("hidden", s_Box, shared, 0);
        Host.StepFrame();
        Assert.Equal(5, Host.Renderer.SceneDrawCalls);
        hidden.SceneObject.SetActive(false);
        Host.StepFrame();
        Assert.Equal(4, Host.Renderer.SceneDrawCalls);
    }

    [Fact]
    public void A_frame_without_a_camera_makes_no_scene_calls()
    {
        Thing("lonely", s_Box, new Material(), 0);
        Host.StepFrame();
        Assert.Equal(0, Host.Renderer.SceneDrawCalls);
    }

    [Fact]
    public void The_plan_keeps_every_renderer_once_with_its_batch()
    {
        var m1 = new Material();
        var m2 = new Material();
        var glass = new Material { Transparent = true };
        var list = new List<MeshRenderer>();
        Camera();
        list.Add(Thing("a", s_Box, m1, 0));
        list.Add(Thing("g", s_Box, glass, 0));
        list.Add(Thing("b", s_Box, m2, 0));
        list.Add(Thing("c", s_Box, m1, 0));
        var plan = new SceneBatches();
        plan.Plan(list);
        // "c" moves up beside "a" because they share `m1`, and the transparent "g" goes last
        // although it was added second. A batch holds its start in this list, its length and
        // whether it is transparent, so (0, 2, false) covers "a" and "c".
        Assert.Equal(["a", "c", "b", "g"], plan.Renderers.Select(r => r.Name));
        Assert.Equal([new SceneBatches.Batch(0, 2, false), new SceneBatches.Batch(2, 1, false), new SceneBatches.Batch(3, 1, true)], plan.Batches);
    }
}

public class TextAtlasTests
{
    [Fact]
    public void Each_text_gets_its_own_box_sized_as_its_texture_alone_and_repeats_share_one()
    {
        var style = new Platform.Rendering.Text.TextStyle { FontSize = 32 };
        var red = Color4.FromHex("#7a0f0a");
        // 62 entries: 60 different texts, one repeat and one empty string. The count of 60 shows
        // that the last two take no box of their own.
        var texts = Enumerable.Range(1, 60).Select(i => ("第" + i + "籤", style, red)).Append(("第1籤", style, red)).Append(("", style, red)).ToList();
        var atlas = TextAtlas.Build(texts, maxWidth: 512);
        Assert.Equal(60, atlas.Count);
        var boxes = new List<(float X0, float Y0, float X1, float Y1)>();
        for (var i = 1; i <= 60; i++)
        {
            Assert.True(atlas.TryGet("第" + i + "籤", style, red, out var e));
            var alone = Texture.FromText("第" + i + "籤", style, red, Color4.Clear);
            Assert.Equal((alone.Width, alone.Height), (e.Width, e.Height));
            // `Rect` holds fractions of the texture, with the corner in X and Y and the size in Z
            // and W; multiplying by the texture size gives pixels again.
            Assert.Equal(e.Width, e.Rect.Z * atlas.Texture.Width, 3);
            Assert.Equal(e.Height, e.Rect.W * atlas.Texture.Height, 3);
            Assert.InRange(e.Rect.X + e.Rect.Z, 0, 1.0001f);
            Assert.InRange(e.Rect.Y + e.Rect.W, 0, 1.0001f);
            boxes.Add((e.Rect.X, e.Rect.Y, e.Rect.X + e.Rect.Z, e.Rect.Y + e.Rect.W));
        }
        Assert.True(atlas.Texture.Width <= 512);
        // Compares each pair once. The comparisons are strict, so boxes that merely share an edge
        // do not count as overlapping.
        for (var a = 0; a < boxes.Count; a++)
            for (var b = a + 1; b < boxes.Count; b++)
                Assert.False(boxes[a].X0 < boxes[b].X1 && boxes[b].X0 < boxes[a].X1 && boxes[a].Y0 < boxes[b].Y1 && boxes[b].Y0 < boxes[a].Y1, $"boxes {a} and {b} overlap");
        // another colour or style is another text
        Assert.False(atlas.TryGet("第1籤", style, Color4.Black, out _));
        Assert.False(atlas.TryGet("第1籤", style with { FontSize = 64 }, red, out _));
    }
}
