using Kiosk.config;
using Platform.Rendering;

namespace Kiosk.scenes;

/// <summary>
/// The three calendar icons, drawn into pixels: "lc" (the lunisolar calendar) a gold crescent moon
/// with a cloud, "gc" (the Republic-of-China era) a plum blossom, "ad" (the Gregorian calendar) a
/// wall-calendar page. Each sits on a lacquer disc with a gold rim, so it reads on paper and on a
/// lacquer button alike. Made once and kept.
/// </summary>
public static class CalendarIcons
{
    public const string Lunisolar = KioskSceneConfig.LunisolarIcon;
    public const string RocEra = KioskSceneConfig.RocEraIcon;
    public const string Gregorian = KioskSceneConfig.GregorianIcon;
    public const int Size = 256;

    internal static Dictionary<string, Texture>? s_Icons;

    /// <summary>The icons by sprite name.</summary>
    public static IReadOnlyDictionary<string, Texture> All => s_Icons ??= new Dictionary<string, Texture>
    {
        [Lunisolar] = Moon(Size),
        [RocEra] = Blossom(Size),
        [Gregorian] = Page(Size),
    };

    private static IconCanvas Disc(int size)
    {
        var c = new IconCanvas(size);
        float h = size / 2f;
        c.Paint((x, y) => Dist(x, y, h, h) <= h - 2, TempleLook.GoldDeep);
        c.Paint((x, y) => Dist(x, y, h, h) <= h - 12, TempleLook.LacquerDeep);
        c.Paint((x, y) => { var d = Dist(x, y, h, h); return d <= h - 20 && d >= h - 24; }, TempleLook.Gold.WithAlpha(0.55f));
        return c;
    }

    /// <summary>A crescent moon over a small cloud.</summary>
    private static Texture Moon(int size)
    {
        var c = Disc(size);
        var u = size / 256f;
        c.Paint((x, y) => Dist(x, y, 118 * u, 112 * u) <= 70 * u && Dist(x, y, 150 * u, 92 * u) > 62 * u, TempleLook.Gold);
        // the cloud: three puffs on a flat foot
        bool Cloud(float x, float y) =>
            Dist(x, y, 150 * u, 176 * u) <= 24 * u || Dist(x, y, 180 * u, 166 * u) <= 28 * u || Dist(x, y, 206 * u, 180 * u) <= 20 * u
            || (x >= 150 * u && x <= 206 * u && y >= 176 * u && y <= 200 * u);
        c.Paint(Cloud, TempleLook.Paper);
        c.Paint((x, y) => Cloud(x, y) && y > 194 * u, TempleLook.PaperDeep);
        // two stars
        c.Circle(186 * u, 82 * u, 6 * u, TempleLook.Gold);
        c.Circle(78 * u, 190 * u, 5 * u, TempleLook.Gold);
        return c.ToTexture();
    }

    /// <summary>A five-petal plum blossom with a gold heart and stamens.</summary>
    private static Texture Blossom(int size)
    {
        var c = Disc(size);
        var u = size / 256f;
        float cx = 128 * u, cy = 128 * u;
        var petal = Color4.FromHex("#f7d6d0");
        for (var k = 0; k < 5; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.Tau / 5;
            float px = cx + MathF.Cos(a) * 48 * u, py = cy + MathF.Sin(a) * 48 * u;
            c.Circle(px, py, 38 * u, petal);
            c.Paint((x, y) => { var d = Dist(x, y, px, py); return d <= 38 * u && d > 34 * u; }, TempleLook.Lacquer, px - 38 * u, py - 38 * u, px + 38 * u, py + 38 * u);
        }
        c.Circle(cx, cy, 30 * u, petal);
        c.Circle(cx, cy, 18 * u, TempleLook.Gold);
        for (var k = 0; k < 10; k++)
        {
            var a = k * MathF.Tau / 10 + 0.3f;
            float sx = cx + MathF.Cos(a) * 27 * u, sy = cy + MathF.Sin(a) * 27 * u;
            c.Circle(sx, sy, 4 * u, TempleLook.GoldDeep);
        }
        return c.ToTexture();
    }

    /// <summary>A wall-calendar page: a red head with two rings, a grid of days, one day marked.</summary>
    private static Texture Page(int size)
    {
        var c = Disc(size);
        var u = size / 256f;
        float l = 66 * u, r = 190 * u, t = 66 * u, b = 196 * u;
        c.Paint((x, y) => RoundRect(x, y, l, t, r, b, 12 * u), TempleLook.Paper);
        c.Paint((x, y) => RoundRect(x, y, l, t, r, b, 12 * u) && y < 104 * u, TempleLook.Lacquer);
        foreach (var rx in new[] { 98 * u, 158 * u })
            c.Paint((x, y) => RoundRect(x, y, rx - 6 * u, 52 * u, rx + 6 * u, 82 * u, 6 * u), TempleLook.Gold, rx - 6 * u, 52 * u, rx + 6 * u, 82 * u);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
            {
                float x0 = 80 * u + col * 26 * u, y0 = 116 * u + row * 26 * u;
                var marked = row == 1 && col == 2;
                c.Paint((x, y) => RoundRect(x, y, x0, y0, x0 + 18 * u, y0 + 18 * u, 3 * u), marked ? TempleLook.Lacquer : TempleLook.Ink.WithAlpha(0.7f), x0, y0, x0 + 18 * u, y0 + 18 * u);
            }
        return c.ToTexture();
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static bool RoundRect(float x, float y, float l, float t, float r, float b, float radius)
    {
        if (x < l || x > r || y < t || y > b) return false;
        var qx = MathF.Max(MathF.Max(l + radius - x, x - (r - radius)), 0);
        var qy = MathF.Max(MathF.Max(t + radius - y, y - (b - radius)), 0);
        return qx * qx + qy * qy <= radius * radius;
    }

    /// <summary>RGBA pixels painted shape over shape, each pixel sampled 4x4 for smooth edges.</summary>
    private sealed class IconCanvas(int size)
    {
        private readonly float[] m_Rgba = new float[size * size * 4];

        /// <summary>A disc, sampled only inside its square.</summary>
        public void Circle(float cx, float cy, float radius, Color4 colour) =>
            Paint((x, y) => Dist(x, y, cx, cy) <= radius, colour, cx - radius, cy - radius, cx + radius, cy + radius);

        public void Paint(Func<float, float, bool> inside, Color4 colour, float left = 0, float top = 0, float right = float.MaxValue, float bottom = float.MaxValue)
        {
            int x0 = Math.Max(0, (int)left - 1), y0 = Math.Max(0, (int)top - 1);
            int x1 = (int)Math.Min(size, right + 2), y1 = (int)Math.Min(size, bottom + 2);
            for (var py = y0; py < y1; py++)
                for (var px = x0; px < x1; px++)
                {
                    var hits = 0;
                    for (var sy = 0; sy < 4; sy++)
                        for (var sx = 0; sx < 4; sx++)
                            if (inside(px + (sx + 0.5f) / 4, py + (sy + 0.5f) / 4)) hits++;
                    if (hits == 0) continue;
                    var a = colour.A * hits / 16f;
                    var i = (py * size + px) * 4;
                    var keep = 1 - a;
                    m_Rgba[i] = colour.R * a + m_Rgba[i] * keep;
                    m_Rgba[i + 1] = colour.G * a + m_Rgba[i + 1] * keep;
                    m_Rgba[i + 2] = colour.B * a + m_Rgba[i + 2] * keep;
                    m_Rgba[i + 3] = a + m_Rgba[i + 3] * keep;
                }
        }

        public Texture ToTexture()
        {
            var px = new byte[m_Rgba.Length];
            for (var i = 0; i < m_Rgba.Length; i += 4)
            {
                var a = m_Rgba[i + 3];
                // stored premultiplied while painting; the texture takes straight alpha
                var inv = a > 0 ? 1 / a : 0;
                px[i] = Color4.ToByte(m_Rgba[i] * inv);
                px[i + 1] = Color4.ToByte(m_Rgba[i + 1] * inv);
                px[i + 2] = Color4.ToByte(m_Rgba[i + 2] * inv);
                px[i + 3] = Color4.ToByte(a);
            }
            return Texture.FromPixels(size, size, px);
        }
    }
}
