using System.Numerics;
using Kiosk.config;
using Platform.Rendering;

namespace Kiosk.scenes;

/// <summary>
/// Meshes, collider points and textures of the throw scene, all made in code: the moon blocks
/// (red lacquer back, wooden flat face), their soft shadows, the altar table and the temple wall.
/// </summary>
public static class PoeArt
{
    public static readonly Color4 Lacquer = Color4.FromHex("#b3261e");
    public static readonly Color4 LacquerDark = Color4.FromHex("#6e120d");
    public static readonly Color4 FlatFace = Color4.FromHex("#d9a066");
    public static readonly Color4 Gold = Color4.FromHex("#f2c76e");
    public static readonly Color4 TableWood = Color4.FromHex("#5a1f12");

    // ---- the block ----

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>A point of the domed surface for s (tip to tip, −1..1) and u (across, −1..1), before centring.</summary>
    private static Vector3 DomePoint(PoeBlockShape k, float s, float u, float lift)
    {
        var along = Clamp01(1 - s * s);
        var half = k.Width / 2 * MathF.Pow(along, k.TipTaper);
        var zc = k.Bend * along - k.Bend / 2;
        var h = lift * k.Height * MathF.Pow(along, k.DomeTaper) * MathF.Pow(Clamp01(1 - u * u), k.DomeFullness);
        return new Vector3(s * k.Length / 2, h, zc + u * half);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<PoeBlockShape, Vector3> s_centroids = new();

    /// <summary>
    /// The volume centroid of the solid under the dome, from a fine height field (the mesh and collider are
    /// centred on it). Integrated once per shape: the meshes, the hull, the shadow and the ballast all ask.
    /// </summary>
    public static Vector3 Centroid(PoeBlockShape k) => s_centroids.GetOrAdd(k, IntegrateCentroid);

    private static Vector3 IntegrateCentroid(PoeBlockShape k)
    {
        const int n = 200;
        double vol = 0, mx = 0, my = 0, mz = 0;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                var s = -1 + (i + 0.5f) * 2 / n;
                var u = -1 + (j + 0.5f) * 2 / n;
                var p = DomePoint(k, s, u, 1);
                var along = Clamp01(1 - s * s);
                var dA = (k.Length / n) * (k.Width * MathF.Pow(along, k.TipTaper) / n);
                var dv = p.Y * dA;
                vol += dv;
                mx += p.X * dv;
                my += p.Y / 2 * dv;
                mz += p.Z * dv;
            }
        return vol <= 0 ? Vector3.Zero : new Vector3((float)(mx / vol), (float)(my / vol), (float)(mz / vol));
    }

    /// <summary>The points whose convex hull is the block's collider, centred on the centroid.</summary>
    public static Vector3[] HullPoints(PoeBlockShape k, int along = 13, int across = 7)
    {
        var c = Centroid(k);
        var pts = new List<Vector3>();
        for (var i = 0; i < along; i++)
        {
            var s = -1 + 2f * i / (along - 1);
            for (var j = 0; j < across; j++)
            {
                var u = -1 + 2f * j / (across - 1);
                var top = DomePoint(k, s, u, 1) - c;
                pts.Add(top);
                if (j == 0 || j == across - 1 || i == 0 || i == along - 1) continue;
                pts.Add(DomePoint(k, s, u, 0) - c);   // the flat face
            }
        }
        return [.. pts.Distinct()];
    }

    /// <summary>The rounded back (lacquered) of a block, centred on its centroid.</summary>
    public static MeshData BlockBack(PoeBlockShape k, int along = 40, int across = 16) => Surface(k, along, across, 1, true);

    /// <summary>The flat face of a block, centred on its centroid.</summary>
    public static MeshData BlockFace(PoeBlockShape k, int along = 40, int across = 6) => Surface(k, along, across, 0, false);

    private static MeshData Surface(PoeBlockShape k, int along, int across, float lift, bool up)
    {
        var c = Centroid(k);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var i = 0; i <= along; i++)
        {
            var s = -1 + 2f * i / along;
            for (var j = 0; j <= across; j++)
            {
                var u = -1 + 2f * j / across;
                p.Add(DomePoint(k, s, u, lift) - c);
                uv.Add(new Vector2((float)i / along, (float)j / across));
                if (!up) { n.Add(-Vector3.UnitY); continue; }
                // the normal from the surface's derivatives (kept pointing outwards)
                const float e = 1e-3f;
                var ds = DomePoint(k, Math.Clamp(s + e, -1, 1), u, lift) - DomePoint(k, Math.Clamp(s - e, -1, 1), u, lift);
                var du = DomePoint(k, s, Math.Clamp(u + e, -1, 1), lift) - DomePoint(k, s, Math.Clamp(u - e, -1, 1), lift);
                var nn = Vector3.Cross(du, ds);
                if (nn.Y < 0) nn = -nn;
                if (nn.LengthSquared() < 1e-14f) nn = Vector3.UnitY;
                nn = Vector3.Normalize(nn);
                // the rim meets the flat face at an edge: lean its normal outwards
                if (j == 0 || j == across) nn = Vector3.Normalize(nn + new Vector3(0, 0, j == 0 ? -0.6f : 0.6f));
                n.Add(nn);
            }
        }
        var idx = new List<ushort>();
        var row = across + 1;
        for (var i = 0; i < along; i++)
            for (var j = 0; j < across; j++)
            {
                var a = i * row + j;
                var b = a + row;
                Tri(a, b, a + 1);
                Tri(a + 1, b, b + 1);
            }
        void Tri(int a, int b, int d)
        {
            var face = Vector3.Cross(p[b] - p[a], p[d] - p[a]);
            var want = up ? n[a] + n[b] + n[d] : -Vector3.UnitY;
            if (face.LengthSquared() < 1e-16f) return;   // degenerate at the tips
            if (Vector3.Dot(face, want) >= 0) idx.AddRange([(ushort)a, (ushort)b, (ushort)d]);
            else idx.AddRange([(ushort)a, (ushort)d, (ushort)b]);
        }
        return new MeshData([.. p], [.. n], [.. uv], [.. idx]);
    }

    // ---- textures ----

    // painted once per process and kind (and variant): every build of the scene takes a copy
    private static Texture Paint(int w, int h, Func<float, float, Color4> f, string variant = "",
        [System.Runtime.CompilerServices.CallerMemberName] string kind = "") => ArtPaint.Paint(nameof(PoeArt), kind, variant, w, h, f);

    private static float Noise(float x, float y) => ArtPaint.Noise(x, y);

    /// <summary>Red lacquer with a soft sheen along the back and darker edges.</summary>
    public static Texture LacquerTexture() => Paint(128, 64, (u, v) =>
    {
        var across = MathF.Abs(v - 0.5f) * 2;
        var sheen = MathF.Exp(-MathF.Pow((v - 0.42f) * 6, 2)) * 0.35f * (1 - MathF.Abs(u - 0.5f));
        var grain = (Noise(u * 30, v * 4) - 0.5f) * 0.06f;
        var c = Color4.Lerp(Lacquer, LacquerDark, across * across * 0.7f);
        return new Color4(c.R + sheen + grain, c.G + sheen * 0.55f + grain * 0.5f, c.B + sheen * 0.45f, 1);
    });

    /// <summary>The flat face: pale wood with grain along the block.</summary>
    public static Texture FaceTexture() => Paint(128, 32, (u, v) =>
    {
        var g = MathF.Sin((v * 9 + Noise(u * 6, v * 3) * 3) * MathF.PI * 2) * 0.5f + 0.5f;
        var k = 0.82f + g * 0.12f + (Noise(u * 40, v * 8) - 0.5f) * 0.08f;
        return new Color4(FlatFace.R * k, FlatFace.G * k, FlatFace.B * k, 1);
    });

    /// <summary>A soft crescent shadow seen from above (transparent black), the shape of <paramref name="k"/>'s plan.</summary>
    public static Texture ShadowTexture(PoeBlockShape k, float extent)
    {
        var centroidZ = Centroid(k).Z;
        return Paint(128, 128, (u, v) =>
    {
        var x = (u - 0.5f) * extent;
        var z = (v - 0.5f) * extent;
        var s = x / (k.Length / 2);
        var along = Clamp01(1 - s * s);
        var half = k.Width / 2 * MathF.Pow(along, k.TipTaper);
        var zc = k.Bend * along - k.Bend / 2 - centroidZ;
        var d = MathF.Abs(s) >= 1 ? (MathF.Abs(x) - k.Length / 2) + MathF.Abs(z - zc) : MathF.Abs(z - zc) - half;
        var soft = extent * 0.07f;
        var a = Clamp01(0.5f - d / soft);
        a = a * a * (3 - 2 * a);
        return new Color4(0.05f, 0.02f, 0.01f, a * 0.62f);
    }, FormattableString.Invariant($"{k}/{extent:R}"));
    }

    /// <summary>The altar table's top: dark red lacquer over wood, with a gold border inlaid.</summary>
    public static Texture TableTopTexture() => Paint(512, 320, (u, v) =>
    {
        var grain = MathF.Sin((v * 22 + Noise(u * 5, v * 12) * 2.5f) * MathF.PI * 2) * 0.5f + 0.5f;
        var k = 0.78f + grain * 0.16f + (Noise(u * 80, v * 20) - 0.5f) * 0.08f;
        var c = new Color4(TableWood.R * k * 1.15f, TableWood.G * k, TableWood.B * k, 1);
        var edge = MathF.Min(MathF.Min(u, 1 - u) * 1.6f, MathF.Min(v, 1 - v));
        if (edge > 0.035f && edge < 0.045f) c = Color4.Lerp(c, Gold, 0.85f);
        else if (edge > 0.055f && edge < 0.06f) c = Color4.Lerp(c, Gold, 0.55f);
        return c;
    });

    /// <summary>The table's front: red lacquer panels framed in gold, with a meander band along the top.</summary>
    public static Texture ApronTexture() => Paint(512, 96, (u, v) =>
    {
        var c = Color4.Lerp(Lacquer, LacquerDark, 0.35f + (Noise(u * 60, v * 6) - 0.5f) * 0.1f);
        // meander (回紋) band
        if (v < 0.28f && v > 0.06f)
        {
            var cx = u * 512 / 20f;
            var cy = (v - 0.06f) / 0.22f;
            var fx = cx - MathF.Floor(cx);
            var step = (int)MathF.Floor(cx) % 2 == 0;
            var line = fx < 0.16f || cy < 0.16f || cy > 0.84f || (step ? (fx > 0.5f && fx < 0.66f && cy > 0.3f) : (cy > 0.45f && cy < 0.6f && fx > 0.3f));
            if (line) c = Gold;
        }
        if (v > 0.33f && v < 0.36f) c = Gold;
        // panels
        var pu = u * 4 - MathF.Floor(u * 4);
        var inside = pu > 0.08f && pu < 0.92f && v > 0.45f && v < 0.9f;
        var border = inside && (pu < 0.1f || pu > 0.9f || v < 0.47f || v > 0.88f);
        if (border) c = Color4.Lerp(c, Gold, 0.8f);
        return c;
    });

    /// <summary>The temple wall behind the altar: deep red with a gold lattice and a glow in the middle.</summary>
    public static Texture WallTexture() => Paint(512, 256, (u, v) =>
    {
        var glow = MathF.Exp(-(MathF.Pow((u - 0.5f) * 2.2f, 2) + MathF.Pow((v - 0.45f) * 2.5f, 2)));
        var baseC = Color4.Lerp(Color4.FromHex("#2a0806"), Color4.FromHex("#7a1d12"), glow);
        var gx = u * 24 - MathF.Floor(u * 24);
        var gy = v * 12 - MathF.Floor(v * 12);
        var lattice = (gx < 0.06f || gy < 0.12f) && v > 0.12f && v < 0.88f;
        if (lattice) baseC = Color4.Lerp(baseC, Gold, 0.22f + glow * 0.25f);
        if (MathF.Abs(v - 0.1f) < 0.012f || MathF.Abs(v - 0.9f) < 0.012f) baseC = Color4.Lerp(baseC, Gold, 0.7f);
        return baseC;
    });
}
