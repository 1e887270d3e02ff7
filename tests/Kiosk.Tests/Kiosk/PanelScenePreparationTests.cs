using Kelvane;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Scene;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

/// <summary>
/// The 3D scene a panel opens (the moon-block altar, the stick cylinder with its sticks' label texts) is
/// asked for while the old panel fades out, so that on a window the first frames of the new panel upload
/// no mesh or texture themselves; the boot asks for the stick cylinder as soon as it has built it.
/// </summary>
[Collection(PlatformState.Collection)]
public class PanelScenePreparationTests : IDisposable
{
    private readonly KioskWorld _w = new();
    private UIController C => _w.Scene!.Controller;

    public void Dispose() => _w.Dispose();

    private static object[] Black => [FadeSeconds, new Color4(0, 0, 0, 1)];

    /// <summary>
    /// Changes to the panel behind a fade and steps until half a second after it ended: every frame draws
    /// only meshes and textures asked for (or drawn) in an earlier frame, and the scene is drawn.
    /// </summary>
    private void ChangeDrawsNothingUnasked(HeadlessRenderBackend backend, int panel, SceneObject scene)
    {
        var target = _w.Scene!.Panels[panel]!;
        Assert.True(C.changeUI(panel, 0, false, UICameraTag, FadeOut, Black, FadeIn, Black));
        var frames = 0;
        var firstShown = -1;
        var scenesDrawn = 0;
        while (C.state != 0 || frames < firstShown + 30)
        {
            Assert.True(frames++ < 600, "the change never ended");
            _w.Host.StepFrame();
            scenesDrawn += backend.ScenesDrawn;
            if (!target.ActiveInHierarchy) continue;
            if (firstShown < 0)
            {
                firstShown = frames;
                Assert.True(firstShown > 1, "the panel showed without a fade-out");
            }
            Assert.True(backend.UnpreparedUploadsDrawn == 0, $"frame {frames} of the change drew {backend.UnpreparedUploadsDrawn} meshes or textures met for the first time");
        }
        Assert.True(scenesDrawn > 0, "the panel's 3D scene was never drawn");
        // what the scene shows now (the labels dealt at its opening included) was all asked for ahead
        foreach (var r in scene.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled) continue;
            if (r.Mesh is { } mesh) Assert.Contains(mesh, backend.PreparedUploads);
            if (r.Material.Texture is { } t) Assert.True(backend.PreparedUploads.Contains(t), $"the texture of {r.SceneObject.Path} was not asked for ahead");
        }
    }

    private SceneObject SceneOf(int panel) => panel == KaucimPanel ? _w.Scene!.Sticks.Root : _w.Scene!.Throw.Root;

    [Theory]
    [InlineData(KaucimPanel)]
    [InlineData(PoePanel)]
    public void The_change_to_a_panel_with_a_scene_asks_for_its_meshes_and_textures_before_it_shows(int panel)
    {
        _w.BootToMenu();
        _w.Host.StepSeconds(1);
        // a backend that has met nothing yet: what the boot asked for is forgotten, the change alone must ask
        var backend = new HeadlessRenderBackend(_w.Host.Renderer.Width, _w.Host.Renderer.Height);
        _w.Host.Loop.Renderer = backend;
        _w.Host.StepFrame(); // the frame's backend is the loop's from its next frame on
        ChangeDrawsNothingUnasked(backend, panel, SceneOf(panel));
    }

    [Fact]
    public void The_boot_asks_for_the_stick_cylinder_and_every_label_text_once_it_has_built_them()
    {
        _w.BootToMenu();
        var backend = _w.Host.Renderer;
        var sticks = _w.Scene!.Sticks;
        var renderers = sticks.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
        Assert.NotEmpty(renderers);
        // the cylinder's gold characters are a text texture: asked for, not yet drawn by anyone
        var cylinderText = renderers.Single(r => r.SceneObject.Name == "cylinderText").Material.Texture!;
        Assert.NotNull(cylinderText.Text);
        Assert.Contains(cylinderText, backend.PreparedUploads);
        foreach (var r in renderers)
            if (r.Mesh is { } mesh) Assert.Contains(mesh, backend.PreparedUploads);
        Assert.Equal(0, backend.ScenesDrawn);

        // the panel opened straight away (no fade) still meets every mesh and texture, dealt labels too, ready
        Assert.True(C.changeUI(KaucimPanel));
        _w.Host.StepFrames(3);
        Assert.True(_w.Shown(KaucimPanel));
        var labels = sticks.Root.GetComponentsInChildren<kaucimText>().Where(l => !string.IsNullOrEmpty(l.text)).ToList();
        Assert.NotEmpty(labels);
        foreach (var r in sticks.Root.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled && r.Material.Texture is { } t) Assert.True(backend.PreparedUploads.Contains(t), $"the texture of {r.SceneObject.Path} was not asked for at the boot");
    }
}
