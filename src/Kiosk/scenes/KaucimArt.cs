using System.Numerics;
using Platform.Rendering;

namespace Kiosk.scenes;

/// <summary>
/// Meshes and textures of the stick cylinder, all made in code: bamboo sticks with red-lacquered
/// tips, the lacquered wooden cylinder (an open tube with a rim and gold bands), and the glow
/// that rises behind a drawn stick.
/// </summary>
public static class KaucimArt
{
    public static readonly Color4 Bamboo = Color4.FromHex("#e3c48a");
    public static readonly Color4 BambooDeep = Color4.FromHex("#c39a5a");
    public static readonly Color4 TipLacquer = Color4.FromHex("#a51f17");
    public static readonly Color4 Lacquer = PoeArt.Lacquer;
    public static readonly Color4 LacquerDark = PoeArt.LacquerDark;
    public static readonly Color4 Gold = PoeArt.Gold;
    public static readonly Color4 InsideWood = Color4.FromHex("#3b1a0e");
    /// <summary>Ink of the stick labels: the rank in deep red, the trigram line in black ink.</summary>
    public static readonly Color4 RankInk = Color4.FromHex("#7a0f0a");
    public static readonly Color4 BaguaInk = Color4.FromHex("#24140c");

    // painted once per process and kind (and variant): every build of the scene takes a copy
    private static Texture Paint(int w, int h, Func<float, float, Color4> f, string variant = "",
        [System.Runtime.CompilerServices.CallerMemberName] string kind = "") => ArtPaint.Paint(nameof(KaucimArt), kind, variant, w, h, f);

    private static float Hash(int i, int j) => ArtPaint.Hash(i, j);

    private static float Noise(float x, float y) => ArtPaint.Noise(x, y);

    /// <summary>
    /// A stick's surface (v = 0 at the top): pale bamboo with fine fibres along it, a node ring a
    /// third of the way down and the top dipped in red lacquer.
    /// </summary>
    public static Texture StickTexture(float tipShare) => Paint(32, 512, (u, v) =>
    {
        if (v < tipShare)
        {
            var sheen = MathF.Exp(-MathF.Pow((u - 0.35f) * 5, 2)) * 0.18f;
            return new Color4(TipLacquer.R + sheen, TipLacquer.G + sheen * 0.5f, TipLacquer.B + sheen * 0.4f, 1);
        }
        if (v < tipShare + 0.006f) return Gold;
        var fibre = (Noise(u * 14, v * 160) - 0.5f) * 0.12f + (Noise(u * 40, v * 20) - 0.5f) * 0.05f;
        var edge = MathF.Pow(MathF.Abs(u - 0.5f) * 2, 4) * 0.12f;
        var c = Color4.Lerp(Bamboo, BambooDeep, 0.25f + fibre * 2 + edge);
        var node = MathF.Exp(-MathF.Pow((v - 0.62f) * 160, 2));
        c = Color4.Lerp(c, BambooDeep, node * 0.8f);
        return new Color4(c.R, c.G, c.B, 1);
    }, tipShare.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The cylinder's outside (u around, v = 0 at the rim): red lacquer over wood grain, gold bands near the rim and the foot.</summary>
    public static Texture CylinderTexture() => Paint(512, 256, (u, v) =>
    {
        var grain = (Noise(u * 90, v * 6) - 0.5f) * 0.07f;
        var sheen = MathF.Pow(MathF.Max(0, MathF.Cos((u - 0.08f) * MathF.Tau)), 12) * 0.25f;
        var c = Color4.Lerp(Lacquer, LacquerDark, 0.2f + grain * 2 + MathF.Pow(MathF.Abs(v - 0.5f) * 2, 3) * 0.35f);
        c = new Color4(c.R + sheen, c.G + sheen * 0.6f, c.B + sheen * 0.5f, 1);
        bool Band(float centre, float half) => MathF.Abs(v - centre) < half;
        if (Band(0.07f, 0.022f) || Band(0.93f, 0.022f)) return Color4.Lerp(Gold, Color4.White, sheen);
        if (Band(0.115f, 0.005f) || Band(0.885f, 0.005f)) return Color4.Lerp(Gold, c, 0.3f);
        // a row of gold lozenges between the bands
        var lx = u * 24 - MathF.Floor(u * 24) - 0.5f;
        var ly = (v - 0.16f) / 0.05f;
        if (MathF.Abs(ly) < 1 && MathF.Abs(lx) * 2.2f + MathF.Abs(ly) < 0.55f) return Color4.Lerp(Gold, c, 0.15f);
        return c;
    });

    /// <summary>The cylinder's inside and its rim top: dark oiled wood.</summary>
    public static Texture InsideTexture() => Paint(256, 64, (u, v) =>
    {
        var g = MathF.Sin((u * 40 + Noise(u * 8, v * 3) * 3) * MathF.PI) * 0.5f + 0.5f;
        var k = 0.8f + g * 0.2f + (Noise(u * 120, v * 12) - 0.5f) * 0.1f;
        return new Color4(InsideWood.R * k, InsideWood.G * k, InsideWood.B * k, 1);
    });

    /// <summary>The glow behind a drawn stick: a warm radial light with soft rays (transparent).</summary>
    public static Texture GlowTexture() => Paint(256, 256, (u, v) =>
    {
        var x = (u - 0.5f) * 2;
        var y = (v - 0.5f) * 2;
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x);
        var core = MathF.Exp(-r * r * 6);
        var rays = MathF.Pow(MathF.Max(0, MathF.Cos(a * 12)), 6) * MathF.Max(0, 1 - r) * 0.45f;
        var alpha = Math.Clamp(core * 0.85f + rays, 0, 1) * MathF.Max(0, 1 - r * r);
        return new Color4(1f, 0.86f, 0.5f, alpha);
    });

    /// <summary>
    /// An open tube standing on y = 0: outer wall, a rounded rim, inner wall and a floor, with
    /// texture coordinates around (u) and down from the rim (v) on the outside.
    /// </summary>
    public static (MeshData Outside, MeshData Inside) Cylinder(float radius, float height, float wall, int segments = 64)
    {
        var inner = radius - wall;
        // the outside: a slight waist and a foot, like a turned wooden cup
        (float R, float Y, float V)[] profile =
        [
            (radius * 1.04f, 0, 1), (radius * 1.04f, height * 0.05f, 0.95f), (radius * 0.985f, height * 0.09f, 0.91f),
            (radius * 0.97f, height * 0.5f, 0.5f), (radius * 0.985f, height * 0.91f, 0.09f), (radius * 1.02f, height * 0.96f, 0.04f),
            (radius * 1.02f, height, 0),
        ];
        var outside = Lathe(profile, segments, true);
        (float R, float Y, float V)[] inProfile =
        [
            (radius * 1.02f, height, 0), (inner + wall * 0.5f, height + wall * 0.25f, 0.1f), (inner, height, 0.2f),
            (inner, wall, 0.9f), (inner * 0.5f, wall, 0.95f), (0.001f, wall, 1),
        ];
        var inside = Lathe(inProfile, segments, true);
        return (outside, inside);
    }

    /// <summary>A surface of revolution about y from a profile (radius, height, v); normals outwards or inwards.</summary>
    private static MeshData Lathe((float R, float Y, float V)[] profile, int segments, bool outwards)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        var rows = profile.Length;
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (var k = 0; k < rows; k++)
            {
                var (r, y, v) = profile[k];
                p.Add(dir * r + new Vector3(0, y, 0));
                // the profile's normal in its plane, from the neighbours
                var prev = profile[Math.Max(0, k - 1)];
                var next = profile[Math.Min(rows - 1, k + 1)];
                var dr = next.R - prev.R;
                var dy = next.Y - prev.Y;
                var pn = Vector3.Normalize(dir * dy - Vector3.UnitY * dr);
                if (!outwards) pn = -pn;
                n.Add(pn);
                uv.Add(new Vector2((float)s / segments, v));
            }
        }
        for (var s = 0; s < segments; s++)
            for (var k = 0; k < rows - 1; k++)
            {
                var a = s * rows + k;
                var b = a + rows;
                Tri(a, b, a + 1);
                Tri(a + 1, b, b + 1);
            }
        void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (face.LengthSquared() < 1e-14f) return;
            var want = n[a] + n[b] + n[c];
            if (Vector3.Dot(face, want) >= 0) idx.AddRange([(ushort)a, (ushort)b, (ushort)c]);
            else idx.AddRange([(ushort)a, (ushort)c, (ushort)b]);
        }
        return new MeshData([.. p], [.. n], [.. uv], [.. idx]);
    }

    /// <summary>Where the sticks of a set stand in the cylinder: an even spread over the disc (sunflower pattern), radius 1.</summary>
    public static Vector2[] StickSpread(int count)
    {
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        var pts = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var r = MathF.Sqrt((i + 0.5f) / count);
            var a = i * golden;
            pts[i] = new Vector2(r * MathF.Sin(a), r * MathF.Cos(a));
        }
        return pts;
    }

    /// <summary>A fixed small offset per stick (0..1), so the sticks stand at slightly different heights.</summary>
    public static float Stagger(int i) => Hash(i, 7);
}
