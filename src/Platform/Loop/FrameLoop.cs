using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Platform.Loop;

/// <summary>A simulation that advances by fixed steps (physics).</summary>
public interface IFixedStepper
{
    void FixedStep(float dt);
}

/// <summary>
/// A part of the platform that joins every frame loop of the process by itself (the UI: its tap dispatch
/// right after input is read, and its canvas pass), so that the loop does not need to know it.
/// </summary>
public interface IFrameLoopModule
{
    /// <summary>Adds the module's steps and passes to <paramref name="loop"/>; once per loop, before its next frame.</summary>
    void Attach(FrameLoop loop);
}

/// <summary>One frame's work by phase (<see cref="FrameLoop.LastFramePhases"/>); drawing leaves the present out.</summary>
public readonly record struct FramePhases(TimeSpan Input, TimeSpan Physics, TimeSpan Update, TimeSpan Draw);

/// <summary>
/// Bytes the main thread allocated in one part of a frame: <see cref="Phase"/> names the part ("Update",
/// "canvas pass", "input" ...), <see cref="Source"/> the component, pass or step that ran in it.
/// </summary>
public readonly record struct FrameAllocation(string Phase, object Source, long Bytes)
{
    /// <summary>The part by its source's type, and by its object's path for a component: "Update of Foo on 'a/b'".</summary>
    public string Where => Source switch
    {
        Platform.Scene.Component c => $"{Phase} of {c.GetType().Name} on '{c.SceneObject.Path}'",
        Type t => $"{Phase} of {t.Name}",
        _ => $"{Phase} of {Source.GetType().Name}",
    };

    public override string ToString() => $"{Where}: {Bytes} B";
}

/// <summary>
/// One frame, in this order: read input; messages and a step of the pending scene load; fixed
/// steps from the accumulator (the physics world first, its contacts delivered after each step,
/// then the other fixed steppers); Update of every
/// active component in scene order; routines; LateUpdate; 3D passes by order; canvas passes;
/// the overlay pass (components' OnOverlay, then overlay passes); present. UI taps are
/// dispatched right after input is read (an input step of the UI's module).
/// Components created during a frame start stepping in the next one.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "its frame recorder holds nothing to release")]
public sealed class FrameLoop
{
    private static readonly List<IFrameLoopModule> s_modules = [];
    private static int s_moduleCount;

    private readonly List<IFixedStepper> _steppers = [];
    private readonly List<Action> _inputSteps = [];
    private int _modulesAttached;
    private readonly List<IRenderPass> _scenePasses = [];
    private readonly List<IRenderPass> _canvasPasses = [];
    private readonly List<IRenderPass> _overlayPasses = [];
    private long _start100ns = -1;
    private long _last100ns;
    private long _startMark = long.MinValue;
    private double _accumulator;

    public FrameLoop(IRenderBackend renderer, IInputBackend input)
    {
        Renderer = renderer;
        Input = input;
        // the built-in drawing: 3D cameras by depth and the immediate-mode overlay; the UI adds its canvases
        AddScenePass(new SceneRenderPass());
        AddOverlayPass(new ImmediateOverlayPass());
        AttachModules();
    }

    /// <summary>Makes <paramref name="module"/> part of every loop of the process, those made before included.</summary>
    public static void RegisterModule(IFrameLoopModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (s_modules)
        {
            if (s_modules.Contains(module)) return;
            s_modules.Add(module);
            Volatile.Write(ref s_moduleCount, s_modules.Count);
        }
    }

    private void AttachModules()
    {
        if (Volatile.Read(ref s_moduleCount) == _modulesAttached) return;
        IFrameLoopModule[] modules;
        lock (s_modules) modules = [.. s_modules];
        for (var i = _modulesAttached; i < modules.Length; i++) modules[i].Attach(this);
        _modulesAttached = modules.Length;
    }

    public IRenderBackend Renderer { get; set; }
    public IInputBackend Input { get; set; }

    /// <summary>The physics step; at most 1/60 s.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0) || value > 1f / 60f + 1e-7f) throw new ArgumentOutOfRangeException(nameof(value), "the fixed step lies in (0, 1/60] s");
            _fixedDeltaTime = value;
        }
    }

    private float _fixedDeltaTime = 1f / 60f;

    /// <summary>The physics world this loop steps (the world of the process).</summary>
    public PhysicsWorld Physics => PhysicsWorld.Instance;

    /// <summary>Fixed steps at most per frame; time beyond is dropped so a stall never snowballs.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public void AddFixedStepper(IFixedStepper s) => _steppers.Add(s);
    public void RemoveFixedStepper(IFixedStepper s) => _steppers.Remove(s);

    /// <summary>A step run right after input is read, before anything else of the frame; in the order added.</summary>
    public void AddInputStep(Action step) => _inputSteps.Add(step);

    public void AddScenePass(IRenderPass p) => Insert(_scenePasses, p);
    public void AddCanvasPass(IRenderPass p) => Insert(_canvasPasses, p);
    public void AddOverlayPass(IRenderPass p) => Insert(_overlayPasses, p);
    public void RemovePass(IRenderPass p)
    {
        _scenePasses.Remove(p);
        _canvasPasses.Remove(p);
        _overlayPasses.Remove(p);
    }

    private static void Insert(List<IRenderPass> list, IRenderPass p)
    {
        if (list.Contains(p)) return;
        var i = list.FindIndex(x => x.Order > p.Order);
        if (i < 0) list.Add(p); else list.Insert(i, p);
    }

    /// <summary>
    /// Main-thread time the last frame took from its start to its present, without the present itself
    /// (the buffer swap, vertical sync and the frame cap's wait: <see cref="IRenderBackend.LastPresentWait"/>);
    /// benchmarks, diagnostics.
    /// </summary>
    public TimeSpan LastFrameWork { get; private set; }

    /// <summary>Time the last frame's present took (see <see cref="LastFrameWork"/>).</summary>
    public TimeSpan LastPresentWait { get; private set; }

    /// <summary>Bytes the main thread allocated during the last frame.</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    /// <summary>
    /// Where the last frame's work went: input and messages, physics steps, the components' updates,
    /// and drawing (scene, canvas and overlay up to the present); benchmarks, diagnostics.
    /// </summary>
    public FramePhases LastFramePhases => _phases;

    private FramePhases _phases;

    /// <summary>
    /// When set, each frame's allocation is taken apart by where it happened (<see cref="LastFrameAllocations"/>);
    /// off by default, and then it costs one test of the flag per part. Tests and benchmarks that look for the code
    /// allocating in a steady frame.
    /// </summary>
    public bool AttributeAllocations { get; set; }

    /// <summary>The parts of the last frame that allocated, in the order they ran (with <see cref="AttributeAllocations"/>).</summary>
    public IReadOnlyList<FrameAllocation> LastFrameAllocations => _allocations;

    private readonly List<FrameAllocation> _allocations = new(32);

    private long Mark() => AttributeAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;

    private void Took(string phase, object source, long mark)
    {
        if (!AttributeAllocations) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes > 0) _allocations.Add(new FrameAllocation(phase, source, bytes));
    }

    public void RunFrame()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _allocations.Clear();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            RunFrameSteps();
        }
        finally
        {
            var present = PresentWait;
            var total = System.Diagnostics.Stopwatch.GetElapsedTime(started);
            LastFrameWork = present < total ? total - present : TimeSpan.Zero;
            LastPresentWait = present;
            LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // a still screen lets the window wait for the idle rate (or input) before the next frame
            _endedStill = FrameActivity.IsIdle;
        }
    }

    private bool _endedStill = true;

    private void RunFrameSteps()
    {
        AttachModules();
        var now = Clock.Now100ns;
        var mark = Clock.ApplicationStart100ns;
        if (_start100ns < 0 || Clock.StartEpoch != _startMark)
        {
            // the frame clock counts from the application's start, so time spent setting up counts too;
            // a new start (the clocks reset, the start marked again) starts the count again
            _startMark = Clock.StartEpoch;
            _start100ns = mark >= 0 && mark <= now ? mark : now;
            _last100ns = now;
        }
        Clock.FrameTime = (float)((now - _start100ns) / 1e7);
        var dt = (now - _last100ns) / 1e7;
        Clock.DeltaTime = (float)dt;
        _last100ns = now;
        Clock.FrameCount++;

        var mark0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // after a still frame a long gap is the window's own wait for the idle rate, not lag
        var afterStill = _endedStill;
        InputState.Backend = Input;
        Screen.Backend = Renderer;
        var at = Mark();
        Input.Poll();
        if (Input.PointerSamples.Count > 0 || Input.PointerDown || Input.TextEntered.Length > 0) FrameActivity.KeepFor(1.0);
        Took("input", Input, at);
        for (var i = 0; i < _inputSteps.Count; i++)
        {
            at = Mark();
            _inputSteps[i]();
            Took("input step", _inputSteps[i].Target ?? _inputSteps[i].Method, at);
        }
        at = Mark();
        MessageDelivery.DeliverPending();
        Took("messages", typeof(MessageDelivery), at);
        at = Mark();
        SceneLoader.Step();
        Took("scene load", typeof(SceneLoader), at);

        var mark1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var physics = PhysicsWorld.Instance;
        if (_steppers.Count > 0 || physics.BodyCount > 0)
        {
            _accumulator += dt;
            var steps = 0;
            while (_accumulator >= FixedDeltaTime && steps < MaxFixedStepsPerFrame)
            {
                at = Mark();
                try { physics.Step(FixedDeltaTime); }
                catch (Exception ex) { Platform.Log.Log.Error("physics step failed", ex); }
                Took("physics", physics, at);
                FixedSteps();
                _accumulator -= FixedDeltaTime;
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame && _accumulator >= FixedDeltaTime)
            {
                if (!afterStill) Platform.Log.Log.Warn($"frame loop lagging: dropped {_accumulator:F3} s of fixed steps");
                _accumulator = 0;
            }
        }
        else
        {
            _accumulator = 0; // nothing to simulate: the next body starts on a whole step
        }

        var mark2 = System.Diagnostics.Stopwatch.GetTimestamp();
        var order = SceneWorld.StepOrder();
        foreach (var c in order)
        {
            if (!c.IsActiveAndEnabled) continue;
            at = Mark();
            try { c.Update(); }
            catch (Exception ex) { Report(c, "Update", ex); }
            Took("Update", c, at);
        }
        at = Mark();
        Routines.ResumeAll();
        Took("routines", typeof(Routines), at);
        foreach (var c in order)
        {
            if (!c.IsActiveAndEnabled) continue;
            at = Mark();
            try { c.LateUpdate(); }
            catch (Exception ex) { Report(c, "LateUpdate", ex); }
            Took("LateUpdate", c, at);
        }

        var mark3 = System.Diagnostics.Stopwatch.GetTimestamp();
        // a still frame is recorded first and drawn only when it differs from the picture on screen
        var record = SkipStillFrames && FrameActivity.IsIdle && !Renderer.HasWorkAhead;
        var target = record ? _recorder.Begin(Renderer) : Renderer;
        at = Mark();
        target.BeginFrame();
        Took("begin frame", Renderer, at);
        DrawPasses(_scenePasses, target, "scene pass");
        DrawPasses(_canvasPasses, target, "canvas pass");
        at = Mark();
        target.BeginOverlay();
        Took("begin overlay", Renderer, at);
        foreach (var c in SceneWorld.StepOrder())
        {
            if (!c.IsActiveAndEnabled) continue;
            at = Mark();
            try { c.OnOverlay(); }
            catch (Exception ex) { Report(c, "OnOverlay", ex); }
            Took("OnOverlay", c, at);
        }
        DrawPasses(_overlayPasses, target, "overlay pass");
        at = Mark();
        target.EndFrame();
        Took("end frame", Renderer, at);
        var drawn = true;
        if (record)
        {
            drawn = !_recorder.MatchesLast || (StillRedrawSeconds > 0 && Clock.FrameTime - _lastDrawnAt >= StillRedrawSeconds);
            if (drawn) _recorder.Replay(Renderer);
            _recorder.KeepAsLast();
        }
        else
        {
            _recorder.Forget();
        }
        LastFrameDrawn = drawn;
        if (drawn) _lastDrawnAt = Clock.FrameTime;
        else FramesSkipped++;
        var mark4 = System.Diagnostics.Stopwatch.GetTimestamp();
        _phases = new FramePhases(Ticks(mark0, mark1), Ticks(mark1, mark2), Ticks(mark2, mark3), Ticks(mark3, mark4) - PresentWait);
    }

    private readonly FrameRecorder _recorder = new();
    private float _lastDrawnAt;

    /// <summary>
    /// When set, a frame in which nothing moves (<see cref="FrameActivity.IsIdle"/>) is first recorded and handed to
    /// the backend only when it differs from the last picture drawn (<see cref="FrameRecorder"/>): a still screen is
    /// not drawn again, while input, updates and timers run as before. The window sets it; headless, off unless set.
    /// </summary>
    public bool SkipStillFrames { get; set; }

    /// <summary>A still screen is drawn again after this many seconds of the frame clock all the same; 0: never.</summary>
    public double StillRedrawSeconds { get; set; } = 5;

    /// <summary>Whether the last frame was handed to the backend (false: it showed what was on screen already).</summary>
    public bool LastFrameDrawn { get; private set; } = true;

    /// <summary>The picture on screen may be lost (the window shown again, resized): the next frame is drawn whatever it shows.</summary>
    public void Redraw() => _recorder.Forget();

    /// <summary>Frames not drawn because they showed what was on screen already.</summary>
    public long FramesSkipped { get; private set; }

    private TimeSpan PresentWait => LastFrameDrawn ? Renderer.LastPresentWait : TimeSpan.Zero;

    private static TimeSpan Ticks(long from, long to) => System.Diagnostics.Stopwatch.GetElapsedTime(from, to);

    /// <summary>Each pass in order; one that fails is logged and the others still draw.</summary>
    private void DrawPasses(List<IRenderPass> passes, IRenderBackend target, string phase)
    {
        for (var i = 0; i < passes.Count; i++)
        {
            var p = passes[i];
            var at = Mark();
            try { p.Draw(target); }
            catch (Exception ex) { Platform.Log.Log.Error($"{p.GetType().Name} failed", ex); }
            Took(phase, p, at);
        }
    }

    private IFixedStepper[] _stepping = [];

    /// <summary>Every fixed stepper once, on a copy (a stepper may add or remove steppers), each failure logged alone.</summary>
    private void FixedSteps()
    {
        var n = _steppers.Count;
        if (_stepping.Length < n) _stepping = new IFixedStepper[Math.Max(n, 2 * _stepping.Length)];
        _steppers.CopyTo(_stepping);
        for (var i = 0; i < n; i++)
        {
            var s = _stepping[i];
            _stepping[i] = null!;
            var at = Mark();
            try { s.FixedStep(FixedDeltaTime); }
            catch (Exception ex) { Platform.Log.Log.Error($"{s.GetType().Name} failed", ex); }
            Took("fixed step", s, at);
        }
    }

    private static void Report(Component c, string what, Exception ex) =>
        Platform.Log.Log.Error($"{what} of {c.GetType().Name} on '{c.SceneObject.Path}' failed", ex);
}
