/*
 * Holds triangle geometry and builds common shapes from code. Each builder, and the merge of
 * several placed meshes, gathers vertices and indices and ends in the one constructor, which
 * checks the counts and derives the bounds. A vertex is one shared index into positions, normals
 * and texture coordinates, and three consecutive indices make a triangle. The built shapes wind
 * counter-clockwise seen from the side their normals point to. Ray tests on renderers use the
 * bounds rather than the triangles.
 */
using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Triangles built in code: positions, normals, texture coordinates and 16-bit indices.</summary>
public sealed class MeshData
{
    /// <summary>
    /// Keeps the given arrays themselves, without copying, so a later write by the caller changes
    /// this mesh too. Index values are not checked against the vertex count; the caller must keep
    /// them below it.
    /// </summary>
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("positions, normals and texture coordinates differ in count");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices are not triangles");
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Indices = indices;
        // Starting from the opposite extremes lets the first position replace both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Without vertices the loop never runs, so zero stands in for the inverted extremes.
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UVs { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int Version { get; private set; }
    /// <summary>
    /// Writes into the arrays go unnoticed by themselves; calling this after them gives the mesh a
    /// new Version. The bounds stay as computed at construction.
    /// </summary>
    public void Changed() => Version++;

    /// <summary>
    /// One mesh of several, each placed by its matrix (what does not move, baked so that one material's parts
    /// are one draw call); normals are carried by the inverse transpose.
    /// </summary>
    public static MeshData Merge(IReadOnlyList<(MeshData Mesh, Matrix4x4 Placement)> parts)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        foreach (var (mesh, m) in parts)
        {
            // 65536 vertices still fit, since the highest index is then 65535; one more and the
            // cast below would wrap round to the wrong vertices.
            if (p.Count + mesh.Positions.Length > ushort.MaxValue + 1) throw new ArgumentException("the merged mesh has more vertices than 16-bit indices reach");
            // Keeps normals perpendicular under uneven scale: stretching x by 2 halves a normal's
            // x before it is normalised again. A matrix with no inverse is used as it is.
            var normal = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            // Vertices already merged; added to each index of this part, so index 2 of a part
            // starting at 24 becomes 26.
            var b = p.Count;
            foreach (var v in mesh.Positions) p.Add(Vector3.Transform(v, m));
            foreach (var v in mesh.Normals) n.Add(Vector3.Normalize(Vector3.TransformNormal(v, normal)));
            uv.AddRange(mesh.UVs);
            foreach (var i in mesh.Indices) idx.Add((ushort)(b + i));
        }
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static MeshData Box(Vector3 size)
    {
        var h = size / 2;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        // Needs u × v = normal, or the face winds inwards. For size (2, 4, 6) the +z face has its
        // centre at (0, 0, 3) and corners at x ±1, y ±2. Corners are not shared between faces
        // because each face needs its own normal, giving 24 vertices.
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var c = normal * h;
            var uu = u * h;
            var vv = v * h;
            var b = (ushort)p.Count;
            p.Add(c - uu - vv); p.Add(c + uu - vv); p.Add(c + uu + vv); p.Add(c - uu + vv);
            for (var i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A closed cylinder along y, centred on the origin.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 32)
    {
        // At most 4 × 2000 + 6 = 8006 vertices result, well within 16-bit indices.
        segments = Math.Clamp(segments, 3, 2000);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        var hh = height / 2;
        // Runs one step past the last segment: the seam's vertices are doubled so that u can end
        // at 1 there instead of jumping back to 0.
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            p.Add(dir * radius + new Vector3(0, -hh, 0)); n.Add(dir); uv.Add(new((float)i / segments, 1));
            p.Add(dir * radius + new Vector3(0, hh, 0)); n.Add(dir); uv.Add(new((float)i / segments, 0));
        }
        for (var i = 0; i < segments; i++)
        {
            var b = (ushort)(i * 2);
            idx.AddRange([b, (ushort)(b + 2), (ushort)(b + 3), b, (ushort)(b + 3), (ushort)(b + 1)]);
        }
        // The caps get their own rim vertices, as their normals point along y while the side's
        // point outwards.
        foreach (var (y, ny) in new[] { (hh, 1f), (-hh, -1f) })
        {
            var centre = (ushort)p.Count;
            p.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, ny, 0)); uv.Add(new(0.5f, 0.5f));
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                p.Add(new Vector3(MathF.Cos(a) * radius, y, -MathF.Sin(a) * radius));
                n.Add(new Vector3(0, ny, 0));
                uv.Add(new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (var i = 0; i < segments; i++)
            {
                var a = (ushort)(centre + 1 + i);
                var b = (ushort)(centre + 2 + i);
                // The rim runs counter-clockwise seen from above, so the bottom cap swaps two
                // corners to face down.
                if (ny > 0) idx.AddRange([centre, a, b]); else idx.AddRange([centre, b, a]);
            }
        }
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A flat rectangle in the xz plane facing +y.</summary>
    public static MeshData Plane(float width, float depth)
    {
        var w = width / 2;
        var d = depth / 2;
        return new MeshData(
            [new(-w, 0, d), new(w, 0, d), new(w, 0, -d), new(-w, 0, -d)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>A flat rectangle in the xy plane facing +z (text and pictures on objects).</summary>
    public static MeshData Quad(float width, float height)
    {
        var w = width / 2;
        var h = height / 2;
        return new MeshData(
            [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 1, 2, 0, 2, 3]);
    }
}
