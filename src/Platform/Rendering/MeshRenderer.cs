using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, for cameras whose mask includes its layer.</summary>
public sealed class MeshRenderer : Component
{
    protected internal override void OnEnable() => Registry<MeshRenderer>.Add(this);
    protected internal override void OnDisable() => Registry<MeshRenderer>.Remove(this);

    public MeshData? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>0..31; a camera draws it when bit Layer of its culling mask is set.</summary>
    public int Layer { get; set; }

    /// <summary>
    /// The part of the material's texture this renderer shows (offset x, offset y, scale x, scale y; texture
    /// coordinates, top-left origin): renderers that show different parts of one texture (a <see cref="TextAtlas"/>)
    /// share their material and so one draw call. The whole texture by default.
    /// </summary>
    public Vector4 TextureRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Nearest hit of the ray with this renderer's bounds (world space), or null.</summary>
    public float? Raycast(Ray worldRay)
    {
        if (Mesh is null) return null;
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inv)) return null;
        var o = Vector3.Transform(worldRay.Origin, inv);
        var d = Vector3.TransformNormal(worldRay.Direction, inv);
        var len = d.Length();
        if (len < 1e-12f) return null;
        var local = new Ray(o, d / len);
        var t = local.IntersectBox(Mesh.BoundsMin, Mesh.BoundsMax);
        if (t is null) return null;
        var worldHit = Vector3.Transform(local.GetPoint(t.Value), Transform.WorldMatrix);
        return Vector3.Distance(worldRay.Origin, worldHit);
    }
}
