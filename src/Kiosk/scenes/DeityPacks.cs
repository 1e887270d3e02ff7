using System.Text;
using System.Text.Json;
using Platform.Log;
using Platform.Rendering;
using Platform.Resources;

namespace Kiosk.scenes;

/// <summary>
/// The temples' deity packs, made by the project: for each pack a carved spirit tablet per deity
/// (a lacquer board with a gold frame, crown and pedestal drawn in code into a texture, the deity's
/// name written on it in vertical gold Kai script), arranged in the object template "ggroup" as one
/// toggle per deity; the mapping text of temple accounts to pack names; and the pack manifest.
/// <c>kiosk packs FOLDER</c> writes them into a streaming-assets folder (the build does so into
/// the output's StreamingAssets).
/// </summary>
public static class DeityPacks
{
    public const string MappingName = "templeMap";
    public const string MappingExt = "txt";
    public const string GroupName = "ggroup";
    public const string ManifestPack = "android";
    public const string TabletTexture = "tablet";

    /// <summary>Tablet size in canvas units (drawn 1:1).</summary>
    public const int TabletWidth = 260, TabletHeight = 640;
    public const float NameFontSize = 52;

    /// <summary>The packs: name and the deities on its altar, left to right.</summary>
    public static readonly (string Pack, string[] Deities)[] Packs =
    [
        ("fude", ["觀世音菩薩", "福德正神", "天上聖母"]),
        ("baiqian", ["天上聖母", "關聖帝君", "福德正神"]),
        ("guanyin", ["觀世音菩薩", "地藏王菩薩"]),
        ("xingxiu", ["文昌帝君", "斗姆元君", "紫微大帝"]),
    ];

    /// <summary>Temple account = pack name, as the mapping text holds them.</summary>
    public static readonly (string Account, string Pack)[] Temples =
    [
        ("temple001", "fude"), ("test01", "fude"), ("temple101", "baiqian"), ("temple033", "guanyin"), ("temple029", "xingxiu"),
    ];

    public static string MappingText()
    {
        var sb = new StringBuilder();
        foreach (var (acc, pack) in Temples) sb.Append(acc).Append('=').Append(pack).Append("\r\n");
        return sb.ToString();
    }

    /// <summary>The object template of a pack's altar: one toggle per deity, each with its tablet, name and a "selected" glow.</summary>
    public static byte[] GroupTemplate(string[] deities)
    {
        const float gap = 60;
        var step = TabletWidth + gap;
        var children = new List<object>();
        for (var i = 0; i < deities.Length; i++)
        {
            var x = (i - (deities.Length - 1) / 2f) * step;
            children.Add(new Dictionary<string, object>
            {
                ["kind"] = "toggle",
                ["name"] = "god" + i,
                ["position"] = new[] { x, 0f },
                ["size"] = new[] { TabletWidth + 20f, TabletHeight + 20f },
                ["boxSize"] = 0,
                ["children"] = new object[]
                {
                    new Dictionary<string, object>
                    {
                        ["kind"] = "sprite", ["name"] = "selected", ["size"] = new[] { TabletWidth + 36f, TabletHeight + 36f },
                        ["color"] = "#f2c76e55", ["cornerRadius"] = 26, ["borderColor"] = "#f2c76e", ["borderWidth"] = 8, ["active"] = false,
                    },
                    new Dictionary<string, object>
                    {
                        ["kind"] = "texture", ["name"] = "tablet", ["texture"] = TabletTexture, ["size"] = new[] { (float)TabletWidth, TabletHeight },
                    },
                    new Dictionary<string, object>
                    {
                        ["kind"] = "label", ["name"] = "godName", ["text"] = deities[i], ["vertical"] = true, ["fontSize"] = NameFontSize,
                        ["color"] = "#f2c76e", ["position"] = new[] { 0f, -6f }, ["size"] = new[] { 100f, 340f },
                    },
                },
            });
        }
        var root = new Dictionary<string, object> { ["name"] = GroupName, ["children"] = children };
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }

    /// <summary>Writes the mapping text, every pack and the manifest pack into the folder's "android" folder.</summary>
    public static void Write(string streamingAssets)
    {
        var dir = Path.Combine(streamingAssets, "android");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, MappingName + "." + MappingExt), MappingText(), new UTF8Encoding(false));
        var tablet = Tablet();
        var png = PngCodec.Encode(tablet.Width, tablet.Height, tablet.Pixels);
        foreach (var (pack, deities) in Packs)
            ResourcePack.Write(Path.Combine(dir, pack),
            [
                new(GroupName + ".tmpl", GroupTemplate(deities)),
                new(TabletTexture + ".png", png),
            ]);
        ResourcePack.Write(Path.Combine(dir, ManifestPack), [new(ManifestPack + ".manifest", PackManifest.ToJson(Packs.Select(p => p.Pack)))]);
    }

    /// <summary><c>kiosk packs FOLDER</c>: writes the packs; 0, or 2 without a folder.</summary>
    public static int RunCommand(IReadOnlyList<string> args)
    {
        if (args.Count < 2)
        {
            Console.Error.WriteLine("usage: kiosk packs STREAMING-ASSETS-FOLDER");
            return 2;
        }
        Write(args[1]);
        Log.Info("deity packs written to " + Path.GetFullPath(args[1]));
        return 0;
    }

    // ---- the tablet ----

    /// <summary>
    /// A carved spirit tablet: a crown of two gold cloud scrolls over a pearl, an arched lacquer
    /// board with a double gold frame and a recessed name panel, on a stepped pedestal.
    /// </summary>
    public static Texture Tablet()
    {
        const int w = TabletWidth, h = TabletHeight;
        var px = new byte[w * h * 4];
        var lacquer = TempleLook.Lacquer;
        var deep = TempleLook.LacquerDeep;
        var gold = TempleLook.Gold;
        var goldDeep = TempleLook.GoldDeep;

        void Put(int x, int y, Color4 c, float cover)
        {
            if (x < 0 || y < 0 || x >= w || y >= h || cover <= 0) return;
            var i = (y * w + x) * 4;
            var a = Math.Clamp(cover, 0, 1) * c.A;
            float Blend(byte d, float s) => d / 255f * (1 - a) + s * a;
            var outA = a + px[i + 3] / 255f * (1 - a);
            px[i] = Color4.ToByte(Blend(px[i], c.R));
            px[i + 1] = Color4.ToByte(Blend(px[i + 1], c.G));
            px[i + 2] = Color4.ToByte(Blend(px[i + 2], c.B));
            px[i + 3] = Color4.ToByte(outA);
        }

        // a shape given by a signed distance (negative inside), filled with a colour per row
        void Fill(Func<float, float, float> sd, Func<int, int, Color4> color)
        {
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var d = sd(x + 0.5f, y + 0.5f);
                    if (d < 0.5f) Put(x, y, color(x, y), 0.5f - d);
                }
        }

        static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
        {
            var qx = MathF.Abs(x - cx) - hw + r;
            var qy = MathF.Abs(y - cy) - hh + r;
            return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }

        // the board: a rectangle with an arched top
        const float boardTop = 110, boardBottom = h - 96, cxm = w / 2f;
        const float halfW = w / 2f - 16;
        float Board(float x, float y, float inset)
        {
            var hw = halfW - inset;
            var a = 84f - inset * 0.6f;
            var archY = boardTop + inset + a;
            var bottom = boardBottom - inset;
            if (y >= archY) return Box(x, y, cxm, (archY + bottom) / 2, hw, (bottom - archY) / 2, 0);
            // the arch: half an ellipse, distance by the gradient of its equation
            var ex = (x - cxm) / hw;
            var ey = (y - archY) / a;
            var g = ex * ex + ey * ey - 1;
            var gx = 2 * ex / hw;
            var gy = 2 * ey / a;
            return g / MathF.Max(1e-4f, MathF.Sqrt(gx * gx + gy * gy));
        }

        Color4 Shade(Color4 a, Color4 b, int x, int y)
        {
            var t = Math.Clamp(MathF.Abs(x - cxm) / halfW, 0, 1);
            return Color4.Lerp(a, b, t * t * 0.9f + y / (float)h * 0.1f);
        }

        // pedestal: two steps
        Fill((x, y) => Box(x, y, cxm, h - 30, w / 2f - 2, 28, 8), (x, y) => Shade(deep, Color4.FromHex("#3a0a06"), x, y));
        Fill((x, y) => Box(x, y, cxm, h - 78, w / 2f - 22, 22, 6), (x, y) => Shade(lacquer, deep, x, y));
        Fill((x, y) => MathF.Abs(Box(x, y, cxm, h - 30, w / 2f - 10, 20, 6)) - 1.5f, (_, _) => goldDeep);
        Fill((x, y) => MathF.Abs(Box(x, y, cxm, h - 78, w / 2f - 30, 14, 4)) - 1.5f, (_, _) => gold);

        // board body, outer gold frame, inner frame, recessed name panel
        Fill((x, y) => Board(x, y, 0), (x, y) => Shade(lacquer, deep, x, y));
        Fill((x, y) => MathF.Abs(Board(x, y, 8)) - 3.5f, (x, y) => Color4.Lerp(gold, goldDeep, y / (float)h));
        Fill((x, y) => MathF.Abs(Board(x, y, 22)) - 1.5f, (_, _) => goldDeep);
        const float panelTop = 176, panelBottom = boardBottom - 30;
        Fill((x, y) => Box(x, y, cxm, (panelTop + panelBottom) / 2, 74, (panelBottom - panelTop) / 2, 10), (x, y) => Shade(deep, Color4.FromHex("#420b07"), x, y));
        Fill((x, y) => MathF.Abs(Box(x, y, cxm, (panelTop + panelBottom) / 2, 80, (panelBottom - panelTop) / 2 + 6, 12)) - 2f, (_, _) => gold);

        // crown: a pearl with two cloud scrolls above the arch
        void Disc(float cx, float cy, float r, Color4 c) => Fill((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, (_, _) => c);
        void Spiral(float cx, float cy, float r0, float turns, float start, float width, float dir)
        {
            var steps = (int)(turns * 260);
            for (var s = 0; s <= steps; s++)
            {
                var t = (float)s / steps;
                var ang = start + dir * t * turns * MathF.Tau;
                var r = r0 * (1 - 0.8f * t);
                var px0 = cx + r * MathF.Cos(ang);
                var py0 = cy + r * MathF.Sin(ang);
                var rad = width * (1 - 0.45f * t);
                for (var yy = (int)(py0 - rad - 1); yy <= (int)(py0 + rad + 1); yy++)
                    for (var xx = (int)(px0 - rad - 1); xx <= (int)(px0 + rad + 1); xx++)
                    {
                        var d = MathF.Sqrt((xx + 0.5f - px0) * (xx + 0.5f - px0) + (yy + 0.5f - py0) * (yy + 0.5f - py0));
                        Put(xx, yy, gold, (rad + 0.5f - d) * 0.6f);
                    }
            }
        }
        Spiral(cxm - 48, 60, 34, 1.5f, 0, 6, 1);
        Spiral(cxm + 48, 60, 34, 1.5f, MathF.PI, 6, -1);
        Disc(cxm, 40, 20, goldDeep);
        Disc(cxm, 40, 15, gold);
        Disc(cxm - 5, 35, 5, Color4.FromHex("#fff4df"));
        // small rosettes in the upper corners of the board
        Disc(cxm - 70, 170, 9, gold);
        Disc(cxm + 70, 170, 9, gold);
        Disc(cxm - 70, 170, 4, deep);
        Disc(cxm + 70, 170, 4, deep);
        return Texture.FromPixels(w, h, px);
    }
}
