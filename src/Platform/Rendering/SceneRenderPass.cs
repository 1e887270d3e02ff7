using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Draws every active perspective camera by depth, each with the renderers its mask includes.</summary>
public sealed class SceneRenderPass : IRenderPass
{
    // kept for the life of the pass, so a frame allocates nothing
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _visible = [];
    private readonly List<(float Key, int Index, MeshRenderer Renderer)> _transparent = [];

    public float Order => 0;

    public static List<MeshRenderer> CollectRenderers() => [.. Registry<MeshRenderer>.Live];

    public void Draw(IRenderBackend backend)
    {
        // perspective cameras by depth, equal depths in the order they became active
        _cameras.Clear();
        foreach (var c in Registry<Camera>.Live)
        {
            if (c.Kind != CameraKind.Perspective) continue;
            var i = _cameras.Count;
            while (i > 0 && _cameras[i - 1].Depth > c.Depth) i--;
            _cameras.Insert(i, c);
        }
        if (_cameras.Count == 0) return;
        var renderers = Registry<MeshRenderer>.Live;
        var light = DirectionalLight.Active;
        foreach (var cam in _cameras)
        {
            var eye = cam.Transform.Position;
            // opaque first in any order (depth buffer), then transparent back to front
            _visible.Clear();
            _transparent.Clear();
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.Mesh is null || (cam.CullingMask & (1 << r.Layer)) == 0) continue;
                if (r.Material.Transparent) _transparent.Add((-Vector3.DistanceSquared(eye, r.Transform.Position), i, r));
                else _visible.Add(r);
            }
            if (_transparent.Count > 1) _transparent.Sort(BackToFront.Compare);
            foreach (var t in _transparent) _visible.Add(t.Renderer);
            backend.DrawScene(cam, _visible, light);
        }
    }

    /// <summary>Farthest first; equal distances in registry order. A delegate made once: sorting by a comparer object makes one every call.</summary>
    private static class BackToFront
    {
        public static readonly Comparison<(float Key, int Index, MeshRenderer Renderer)> Compare = static (a, b) =>
        {
            var k = a.Key.CompareTo(b.Key);
            return k != 0 ? k : a.Index.CompareTo(b.Index);
        };
    }
}
