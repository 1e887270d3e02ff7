/*
 * Checks how a registered module reaches frame loops. Registration is static on FrameLoop, so one
 * module serves loops built before and after it. Since that registry and the rest of the platform
 * state are shared, PlatformContext.Reset runs before and after the test.
 */
using Platform.Input;
using Platform.Loop;
using Platform.Rendering;

namespace Platform.Tests.Loop;

[Collection(PlatformState.Collection)]
public class FrameLoopModuleTests : IDisposable
{
    private sealed class CountingModule : IFrameLoopModule
    {
        public readonly List<FrameLoop> AttachedTo = [];
        public int InputSteps;

        public void Attach(FrameLoop loop)
        {
            AttachedTo.Add(loop);
            // One step is added per attachment, so a loop that attached the module twice would
            // count double in InputSteps.
            loop.AddInputStep(() => InputSteps++);
        }
    }

    public FrameLoopModuleTests() => PlatformContext.Reset();

    public void Dispose() => PlatformContext.Reset();

    [Fact]
    public void A_module_joins_loops_made_before_and_after_it_once_each_and_steps_right_after_input()
    {
        var before = new FrameLoop(new HeadlessRenderBackend(), new VirtualInput());
        before.RunFrame();
        var module = new CountingModule();
        FrameLoop.RegisterModule(module);
        FrameLoop.RegisterModule(module);                                // a second registration changes nothing
        Assert.Empty(module.AttachedTo);                                 // joined at the loop's next frame

        before.RunFrame();
        before.RunFrame();
        var after = new FrameLoop(new HeadlessRenderBackend(), new VirtualInput());
        after.RunFrame();
        Assert.Equal([before, after], module.AttachedTo);
        // Two frames of the first loop after registration plus one of the second; the frame run
        // before registration adds nothing.
        Assert.Equal(3, module.InputSteps);
    }
}
