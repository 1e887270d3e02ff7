using Platform.Loop;

namespace Kelvane.Tests.Framework;

/// <summary>A fresh framework on the Headless host; everything process-wide is forgotten afterwards.</summary>
public sealed class FrameworkWorld : IDisposable
{
    public FrameworkWorld(double frameMilliseconds = 10)
    {
        KVFramework.resetAll();
        Host = new HeadlessHost(frameMilliseconds: frameMilliseconds);
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        KVFramework.resetAll();
        Host.Dispose();
    }
}
