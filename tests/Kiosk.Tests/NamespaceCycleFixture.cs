// Two namespaces that use each other, for the namespace graph's own test: A only inside a method body.
namespace Kiosk.Tests.CycleFixtureA
{
    internal static class User
    {
        public static int Count() => new global::Kiosk.Tests.CycleFixtureB.Used().Value;
    }
}

namespace Kiosk.Tests.CycleFixtureB
{
    internal sealed class Used
    {
        public int Value => 1;

        public static Type Back => typeof(global::Kiosk.Tests.CycleFixtureA.User);
    }
}
