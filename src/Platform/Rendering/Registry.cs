using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>The enabled components of one kind, in the order they were enabled (no scene walk per frame).</summary>
internal static class Registry<T> where T : Component
{
    public static readonly List<T> Live = [];
    public static void Add(T c) { if (!Live.Contains(c)) Live.Add(c); }
    public static void Remove(T c) => Live.Remove(c);
}
