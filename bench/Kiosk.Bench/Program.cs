namespace Kiosk.Bench;

public static class BenchProgram
{
    public static int Main(string[] args)
    {
        // the kill probe: a real process killed mid-way, again and again (see KillProbe)
        if (args.Length > 0 && args[0].StartsWith("kill-probe", StringComparison.Ordinal)) return KillProbe.Run(args);
        // the power cut at any moment: every durable store, killed mid-write a thousand times (see PowerLoss)
        if (args.Length > 0 && args[0].StartsWith("powerloss", StringComparison.Ordinal)) return PowerLoss.Run(args);
        // a temple chain's load: one service on SQLite against two instances on one PostgreSQL, and a kill -9 under load (see ChainLoad)
        if (args.Length > 0 && args[0] == "chain-load") return ChainLoad.Run(args);
        // the outbox through a dead service and SIGKILLs of the kiosk while it sends (see OutboxLoss)
        if (args.Length > 0 && args[0] == "outbox") return OutboxLoss.Run(args);
        // the 3D scenes frame by frame in a window, renderer by renderer and batched, against an empty frame (see SceneDrawBench)
        if (args.Length > 0 && args[0] == "scene-draw") return SceneDrawBench.Run(args);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
