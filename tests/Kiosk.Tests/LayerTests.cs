/*
 * Reads the compiled references of the assemblies that hold the two given types, and requires one
 * named Platform and none whose name starts with Raylib.
 */
using Kiosk.scenes;

namespace Kiosk.Tests;

public class LayerTests
{
    [Theory]
    [InlineData(typeof(KioskScene))]
    [InlineData(typeof(Kelvane.KVFramework))]
    public void The_kiosk_and_the_framework_reach_the_window_only_through_the_platform(Type inAssembly)
    {
        var references = inAssembly.Assembly.GetReferencedAssemblies();
        Assert.Contains(references, r => r.Name == "Platform");
        Assert.DoesNotContain(references, r => r.Name!.StartsWith("Raylib", StringComparison.Ordinal));
    }
}
