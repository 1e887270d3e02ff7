using Platform.Rendering;

namespace Kiosk.scenes;

/// <summary>What the scenes' art painters share: textures painted per texel from a function, and fixed value noise.</summary>
internal static class ArtPaint
{
    /// <summary>
    /// A texture painted by <paramref name="f"/> (u, v in 0..1 at texel centres), once per process for the key
    /// (owner, kind, variant): every build of a scene takes a copy of the same pixels.
    /// </summary>
    public static Texture Paint(string owner, string kind, string variant, int w, int h, Func<float, float, Color4> f) =>
        Texture.FromGenerated($"{owner}.{kind}.{variant}", w, h, () =>
        {
            var px = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var c = f((x + 0.5f) / w, (y + 0.5f) / h);
                    var i = (y * w + x) * 4;
                    px[i] = Color4.ToByte(c.R); px[i + 1] = Color4.ToByte(c.G); px[i + 2] = Color4.ToByte(c.B); px[i + 3] = Color4.ToByte(c.A);
                }
            return px;
        });

    /// <summary>A fixed hash of a lattice point in 0..1.</summary>
    public static float Hash(int i, int j)
    {
        var h = (uint)(i * 374761393 + j * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    /// <summary>Smooth value noise in 0..1 (fixed, so every run draws the same grain).</summary>
    public static float Noise(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy) + (Hash(ix + 1, iy) - Hash(ix, iy)) * fx;
        var b = Hash(ix, iy + 1) + (Hash(ix + 1, iy + 1) - Hash(ix, iy + 1)) * fx;
        return a + (b - a) * fy;
    }
}
