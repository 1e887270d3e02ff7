/*
 * Draws the same resting 3D scene twice, renderer by renderer and then batched, and compares the
 * number of draw calls and the pixels. Each test brings the kiosk scene to rest on virtual time,
 * switches host.Renderer.Batching off, runs two frames, reads SceneDrawCalls and requests a
 * screenshot, then repeats this with batching on. Differ compares the two images after window.Run
 * has returned. Nothing in the scene may move between the two shots, or the comparison would
 * measure motion instead of batching.
 */
using Kiosk.Tests;
using Platform.Rendering;
using Platform.Resources;
using Platform.Time;

namespace Kiosk.WindowTests;

/// <summary>The 3D scenes drawn batched look as they did drawn renderer by renderer, with far fewer draw calls.</summary>
[Collection("window")]
public sealed class SceneBatchingWindowTests(WindowFixture window) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("batchwin").FullName;

    public void Dispose()
    {
        if (WindowFixture.HasDisplay) window.Run(host =>
        {
            // Batching belongs to the shared renderer, and an assertion failing midway would leave
            // it off for the tests that follow.
            host.Renderer.Batching = true;
            KioskWindowTest.BackToRealTime(host);
        });
        // The stick test overrides a built-in resource, which would otherwise stay in force for
        // later tests.
        BuiltInResources.ClearOverrides();
        SettingsStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    /// <summary>Share of pixels whose colour differs by more than <paramref name="tolerance"/> in a channel, and the largest difference.</summary>
    private static (double Share, int Worst) Differ((int W, int H, byte[] Rgba) a, (int W, int H, byte[] Rgba) b, int tolerance)
    {
        // Both arrays are walked with one index, which only pairs the same pixels when the sizes
        // agree.
        Assert.Equal((a.W, a.H), (b.W, b.H));
        long off = 0;
        var worst = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
        {
            var d = 0;
            // The largest of the three colour differences counts and alpha is ignored: (100, 50,
            // 20) against (110, 80, 20) gives 30, which is over a tolerance of 24.
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a.Rgba[i + k] - b.Rgba[i + k]));
            worst = Math.Max(worst, d);
            if (d > tolerance) off++;
        }
        return ((double)off / (a.W * a.H), worst);
    }

    [WindowFact]
    public void The_cylinder_of_101_sticks_draws_the_same_pixels_batched_in_a_handful_of_calls()
    {
        var before = Path.Combine(WindowFixture.ShotDirectory, "kaucim-each.png");
        var after = Path.Combine(WindowFixture.ShotDirectory, "kaucim-batched.png");
        var (callsBefore, callsAfter) = window.Run(host =>
        {
            KVFramework.resetAll();
            KioskWindowTest.RunOnVirtualTime(host, new VirtualClocks(DateTime.Now));
            SettingsStore.UseDefaultFolder(_dir);
            KioskWindowTest.KeepOffWindowAway();
            // The set of 101 sticks has to be in place before assignData names it below.
            BuiltInResources.Set("divjsonA", StickCylinder.SetJson(101));
            var built = KioskScene.Build(host.Loop);
            host.Run(2);
            var dc = APIDataCenter.defaultManager;
            dc.assignData("divjsonA", "divjsonB", "divjsonC");
            built.Sticks.Root.SetActive(true);
            dc.apiVerb = "kaucim";
            Assert.True(built.Controller.forceChangeUI(KioskSceneConfig.KaucimPanel));
            var scene = built.Sticks.Scene;
            // The camera's animation must be over as well, since a moving camera would shift the
            // picture between the two shots.
            Assert.True(host.RunUntil(() => scene.state == 1 && !scene.m_CameraA!.IsPlaying, TimeSpan.FromSeconds(20)), "the draw never became possible");
            host.RunUntilSettled();
            // as it was drawn before: every renderer alone, every label with a texture of its own
            var labels = scene.lots!.sticks.SelectMany(stick => stick.Children[0].Children).Select(o => o.GetComponent<kaucimText>()).OfType<kaucimText>().ToList();
            // OfType drops children without a label component, so the count proves that both
            // labels of each stick were found: 2 * 101 = 202.
            Assert.Equal(2 * 101, labels.Count);
            // Kept so that the shared atlas and its material can be given back for the batched
            // half.
            var atlas = (labels[0].m_Atlas, labels[0].m_AtlasMaterial);
            Assert.NotNull(atlas.m_Atlas);
            // Setting the same text again makes each label take up the atlas it has just been
            // given, or do without one when it is null.
            void Labels((TextAtlas?, Material?) shared)
            {
                foreach (var l in labels)
                {
                    (l.m_Atlas, l.m_AtlasMaterial) = shared;
                    l.setText(l.text);
                }
            }
            Labels((null, null));
            host.Renderer.Batching = false;
            // Frames have to be drawn in the new mode before the call count is read, as it would
            // otherwise still describe the old one.
            host.Run(2);
            var each = host.Renderer.SceneDrawCalls;
            host.RequestScreenshot(before);
            host.Run(1);
            // The labels return to the shared atlas before batching goes on; with a texture each
            // they could not share a call.
            Labels(atlas);
            host.Renderer.Batching = true;
            host.Run(2);
            var batched = host.Renderer.SceneDrawCalls;
            host.RequestScreenshot(after);
            host.Run(1);
            return (each, batched);
        });
        // every stick and each of its two labels had a call of its own; now the sticks share one, the labels one or two
        Assert.True(callsBefore > 3 * 101, $"{callsBefore} calls renderer by renderer");
        // The lower bound rules out a pass with nothing drawn at all.
        Assert.InRange(callsAfter, 1, 12);
        var (share, worst) = Differ(ScreenCheck.ReadPng(before), ScreenCheck.ReadPng(after), 24);
        // Slight differences at edges are allowed: 0.2% of a 1920x1080 screen is about 4147
        // pixels.
        Assert.True(share < 0.002, $"{share:P3} of the pixels differ (worst {worst})");
    }

    [WindowFact]
    public void The_moon_blocks_draw_the_same_pixels_batched_with_fewer_calls()
    {
        var before = Path.Combine(WindowFixture.ShotDirectory, "poe-each.png");
        var after = Path.Combine(WindowFixture.ShotDirectory, "poe-batched.png");
        var (callsBefore, callsAfter) = window.Run(host =>
        {
            KVFramework.resetAll();
            KioskWindowTest.RunOnVirtualTime(host, new VirtualClocks(DateTime.Now));
            SettingsStore.UseDefaultFolder(_dir);
            KioskWindowTest.KeepOffWindowAway();
            var built = KioskScene.Build(host.Loop);
            host.Run(2);
            APIDataCenter.defaultManager.apiVerb = "poe";
            Assert.True(built.Controller.forceChangeUI(KioskSceneConfig.PoePanel));
            var blocks = built.Throw.Blocks;
            // All blocks must be shown and idle, so that both shots hold the same blocks in the
            // same place.
            Assert.True(host.RunUntil(() => blocks.All(b => b.state == poeItem.c_Idle && b.SceneObject.ActiveInHierarchy), TimeSpan.FromSeconds(20)), "the blocks never came to hand");
            host.RunUntilSettled();
            // Alone, two backs and two faces take four calls; batched they take two. The rest of
            // the scene should cost the same either way, hence the exact difference of 2 asserted
            // below.
            host.Renderer.Batching = false;
            host.Run(2);
            var each = host.Renderer.SceneDrawCalls;
            host.RequestScreenshot(before);
            host.Run(1);
            host.Renderer.Batching = true;
            host.Run(2);
            var batched = host.Renderer.SceneDrawCalls;
            host.RequestScreenshot(after);
            host.Run(1);
            return (each, batched);
        });
        // the two blocks' backs share a call, and their faces another
        Assert.Equal(callsBefore - 2, callsAfter);
        var (share, worst) = Differ(ScreenCheck.ReadPng(before), ScreenCheck.ReadPng(after), 24);
        Assert.True(share < 0.002, $"{share:P3} of the pixels differ (worst {worst})");
    }
}
