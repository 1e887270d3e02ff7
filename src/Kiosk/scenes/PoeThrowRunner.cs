using System.Numerics;
using System.Security.Cryptography;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>A scripted random source: a fixed byte sequence, or one drawn from a seed (replays, tuning, tests).</summary>
public sealed class ScriptedRandomSource : RandomNumberGenerator
{
    private readonly Queue<byte> m_Bytes = new();
    private readonly Random? m_Seeded;

    public ScriptedRandomSource(int seed) => m_Seeded = new Random(seed);

    public ScriptedRandomSource(IEnumerable<ushort> draws)
    {
        foreach (var d in draws) { m_Bytes.Enqueue((byte)d); m_Bytes.Enqueue((byte)(d >> 8)); }
    }

    public override void GetBytes(byte[] data) => GetBytes(data.AsSpan());

    public override void GetBytes(Span<byte> data)
    {
        for (var i = 0; i < data.Length; i++)
            data[i] = m_Bytes.Count > 0 ? m_Bytes.Dequeue() : m_Seeded is not null ? (byte)m_Seeded.Next(256) : (byte)0;
    }
}

/// <summary>A swipe over the blocks: where it starts (canvas units from the block pair's centre), how it moves, how long it is held still before the release.</summary>
public sealed record PoeSwipe(Vector2 Start, Vector2 Move, int MoveFrames, int HoldFrames)
{
    /// <summary>Swipes of every kind: slow and fast, short and long, straight and slanted, and plain drops.</summary>
    public static PoeSwipe Random(Random r)
    {
        var start = new Vector2((float)(r.NextDouble() - 0.5) * 60, (float)(r.NextDouble() - 0.5) * 40);
        if (r.NextDouble() < 0.08) return new PoeSwipe(start, Vector2.Zero, 0, r.Next(0, 3));
        var angle = (r.NextDouble() - 0.5) * 1.3;       // up to ±37° from straight up
        var length = 80 + r.NextDouble() * 620;          // canvas units
        var frames = r.Next(3, 40);                      // fast flick to slow push
        var move = new Vector2((float)(Math.Sin(angle) * length), (float)(Math.Cos(angle) * length));
        return new PoeSwipe(start, move, frames, r.NextDouble() < 0.2 ? r.Next(1, 12) : 0);
    }
}

/// <summary>How one throw went.</summary>
public sealed record PoeThrowOutcome(int Result, float SecondsToRest, Vector3[] Positions, Quaternion[] Rotations);

/// <summary>
/// The throw scene alone on the Headless host (virtual time, 1920x1080): throws the blocks with a
/// swipe and steps until the scene reports its result. Tuning, benchmarks and tests use it.
/// </summary>
public sealed class PoeThrowRunner : IDisposable
{
    private int m_Result = -1;

    public PoeThrowRunner(PoeThrowSettings? settings = null, int width = 1920, int height = 1080)
    {
        KVFramework.resetAll();
        Host = new HeadlessHost(width: width, height: height);
        PoeSceneBuilder.Throw? t = null;
        SceneWorld.LoadScene("poeThrow", () => t = PoeSceneBuilder.BuildThrowScene(settings ?? PoeSceneConfig.Throw));
        Throw = t!;
        Host.Loop.FixedDeltaTime = (settings ?? PoeSceneConfig.Throw).FixedStep;
        Throw.Scene.resultReported += r => m_Result = r;
        Throw.Scene.m_LogThrows = false;
        Throw.Scene.activate();
        Host.StepFrame();
    }

    public HeadlessHost Host { get; }
    public PoeSceneBuilder.Throw Throw { get; }

    /// <summary>The window pixel where a world point shows through the throw camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var c = Throw.Camera.WorldToCanvasPoint(world) ?? Vector2.Zero;
        return new Letterbox(Host.Renderer.Width, Host.Renderer.Height).CanvasToWindow(c);
    }

    /// <summary>Shows the blocks at their starting pose, ready to be picked up (the scene puts its camera back home and the blocks away).</summary>
    public void Prepare()
    {
        Throw.Scene.startDivinationPoe(false);
        Host.StepFrame();
        m_Result = -1;
    }

    /// <summary>Picks the blocks up, swipes and lets go; steps until the result (or the time limit).</summary>
    public PoeThrowOutcome Run(PoeSwipe swipe, float maxSeconds = 15)
    {
        Prepare();
        Swipe(Host, Throw.Camera, Throw.Blocks, swipe);
        var released = Platform.Time.Clock.FrameTime;
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames && m_Result < 0; i++) Host.StepFrame();
        var rest = Platform.Time.Clock.FrameTime - released;
        return new PoeThrowOutcome(m_Result, rest,
            [.. Throw.Blocks.Select(x => x.Transform.Position)], [.. Throw.Blocks.Select(x => x.Transform.Rotation)]);
    }

    /// <summary>
    /// A finger's swipe through the host's pointer: pressed on a block where the camera shows it now (the
    /// swipe's start offset from it), moved over the swipe's frames, held, released (the frame of the release
    /// included). Whether the blocks are picked up is the scene's business, as it is for a visitor's finger.
    /// </summary>
    public static void Swipe(ISteppedHost host, Camera camera, IReadOnlyList<poeItem> blocks, PoeSwipe swipe)
    {
        var a = blocks[0].Transform.Position;
        var b = blocks[1].Transform.Position;
        var box = new Letterbox(host.Renderer.Width, host.Renderer.Height);
        var onBlock = box.CanvasToWindow(camera.WorldToCanvasPoint(swipe.Start.X < 0 ? a : b) ?? Vector2.Zero);
        // the swipe's start and move are canvas units: in window pixels by the window's width
        var scale = host.Renderer.Width / Letterbox.CanvasWidth;
        var from = onBlock + new Vector2(swipe.Start.X, -swipe.Start.Y) * scale * 0.3f;
        var input = host.Input;
        input.MovePointer(from);
        input.SetPointerDown(true);
        host.StepFrame();
        for (var i = 1; i <= swipe.MoveFrames; i++)
        {
            var f = (float)i / swipe.MoveFrames;
            input.MovePointer(from + new Vector2(swipe.Move.X, -swipe.Move.Y) * scale * f);
            host.StepFrame();
        }
        for (var i = 0; i < swipe.HoldFrames; i++) host.StepFrame();
        input.SetPointerDown(false);
        host.StepFrame();
    }

    public void Dispose()
    {
        KVFramework.resetAll();
        Host.Dispose();
    }
}
