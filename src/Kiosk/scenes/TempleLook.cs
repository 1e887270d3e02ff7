using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>
/// The visitor panels' one visual language: paper ground inside a lacquer-red frame with a gold
/// line and cloud-scroll corners drawn in code, a Kai title at the top, one line at the bottom
/// that tells the visitor what to do next, and large lacquer buttons (at least 100 px high).
/// Panel builders use these instead of their own colours and sizes.
/// </summary>
public static class TempleLook
{
    public static readonly Color4 Paper = Color4.FromHex("#f6ead2");
    public static readonly Color4 PaperDeep = Color4.FromHex("#ead6b0");
    public static readonly Color4 Lacquer = Color4.FromHex("#8c1c13");
    public static readonly Color4 LacquerDeep = Color4.FromHex("#5e120c");
    public static readonly Color4 Gold = Color4.FromHex("#f2c76e");
    public static readonly Color4 GoldDeep = Color4.FromHex("#b8862b");
    public static readonly Color4 Ink = Color4.FromHex("#3a2418");

    public const float TitleY = 440, TitleSize = 80;
    public const float HintY = -455, HintSize = 40;
    public const float ButtonHeight = 120, ButtonFont = 48;
    /// <summary>Size of the cloud scrolls in the corners, and how far their centres sit in from the canvas edges.</summary>
    public const float CornerSize = 160, CornerInset = 120;
    /// <summary>Room kept between a corner scroll and a button beside it.</summary>
    public const float CornerGap = 12;
    /// <summary>Height of the buttons in the top band, beside the title.</summary>
    public const float TopButtonY = 432;
    /// <summary>The area inside the frame that content may use (canvas units, centre origin).</summary>
    public static readonly RectF ContentArea = new(-860, -400, 1720, 780);

    internal static Texture? s_Corner;

    /// <summary>A full-screen visitor panel: paper, frame, corners; blocks taps to what lies beneath.</summary>
    public static Panel Background(SceneObject parent, string name)
    {
        var bg = Ui.Panel(parent, name, Vector2.Zero, new Vector2(Letterbox.CanvasWidth, Letterbox.CanvasHeight), Lacquer, blocksTaps: true);
        var o = bg.SceneObject;
        var inner = Ui.Panel(o, "paper", Vector2.Zero, new Vector2(Letterbox.CanvasWidth - 56, Letterbox.CanvasHeight - 56), Paper);
        inner.CornerRadius = 18;
        var line = Ui.Sprite(o, "goldLine", Vector2.Zero, new Vector2(Letterbox.CanvasWidth - 84, Letterbox.CanvasHeight - 84), Color4.Clear, 14);
        line.BorderColor = GoldDeep;
        line.BorderWidth = 4;
        line.RaycastTarget = false;
        var corner = s_Corner ??= CloudScroll((int)CornerSize);
        const float cx = Letterbox.CanvasWidth / 2 - CornerInset, cy = Letterbox.CanvasHeight / 2 - CornerInset;
        var k = 0;
        foreach (var (sx, sy) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var v = Ui.TextureView(o, "cloud" + k++, corner, new Vector2(sx * cx, sy * cy), new Vector2(CornerSize, CornerSize));
            // mirrored into each corner
            v.UV = new RectF(sx < 0 ? 0 : 1, sy > 0 ? 0 : 1, sx < 0 ? 1 : -1, sy > 0 ? 1 : -1);
            v.RaycastTarget = false;
        }
        return bg;
    }

    /// <summary>The panel's title in the top band.</summary>
    public static Label Title(SceneObject panel, string text) =>
        Ui.Label(panel, "title", text, new Vector2(0, TitleY), 1500, TitleSize, TextAlign.Center, Lacquer);

    /// <summary>The one line that tells the visitor what to do next, in the bottom band.</summary>
    public static Label Hint(SceneObject panel, string text) =>
        Ui.Label(panel, "hint", text, new Vector2(0, HintY), 1500, HintSize, TextAlign.Center, Ink);

    /// <summary>How far from the middle a button of that width stands beside a corner scroll, clear of it (its centre, either side).</summary>
    public static float BesideCornerX(float width) => Letterbox.CanvasWidth / 2 - CornerInset - CornerSize / 2 - CornerGap - width / 2;

    /// <summary>Where a button of that width stands in the top band: beside the left or the right corner scroll, clear of it.</summary>
    public static Vector2 TopCornerPosition(float width, bool left) => new(left ? -BesideCornerX(width) : BesideCornerX(width), TopButtonY);

    /// <summary>A large lacquer button; its action runs when the press animation has finished.</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 position, float width, Action<Button> onTap, float? height = null) =>
        Ui.Button(parent, name, text, position, new Vector2(width, MathF.Max(100, height ?? ButtonHeight)), onAnimationFinished: onTap, fontSize: ButtonFont);

    /// <summary>
    /// A corner ornament: a gold cloud scroll (two curling spirals on a stem) on transparent
    /// ground, drawn into pixels. The top-left corner's form; mirror it for the others.
    /// </summary>
    public static Texture CloudScroll(int size)
    {
        var px = new byte[size * size * 4];
        var gold = GoldDeep;
        void Dot(float x, float y, float r, float a)
        {
            for (var yy = (int)(y - r - 1); yy <= (int)(y + r + 1); yy++)
                for (var xx = (int)(x - r - 1); xx <= (int)(x + r + 1); xx++)
                {
                    if (xx < 0 || yy < 0 || xx >= size || yy >= size) continue;
                    var d = MathF.Sqrt((xx - x) * (xx - x) + (yy - y) * (yy - y));
                    var cover = Math.Clamp(r + 0.5f - d, 0, 1) * a;
                    var i = (yy * size + xx) * 4;
                    if (cover * 255 <= px[i + 3]) continue;
                    px[i] = Color4.ToByte(gold.R);
                    px[i + 1] = Color4.ToByte(gold.G);
                    px[i + 2] = Color4.ToByte(gold.B);
                    px[i + 3] = (byte)(cover * 255);
                }
        }
        void Spiral(float cx, float cy, float r0, float turns, float start, float width)
        {
            var steps = (int)(turns * 220);
            for (var s = 0; s <= steps; s++)
            {
                var t = (float)s / steps;
                var ang = start + t * turns * MathF.Tau;
                var r = r0 * (1 - 0.85f * t);
                Dot(cx + r * MathF.Cos(ang), cy + r * MathF.Sin(ang), width * (1 - 0.5f * t), 1);
            }
        }
        var u = size / 160f;
        // the stem along both edges of the corner
        for (var s = 0; s <= 200; s++)
        {
            var t = s / 200f;
            Dot(12 * u + t * 120 * u, 12 * u, 3.2f * u, 1);
            Dot(12 * u, 12 * u + t * 120 * u, 3.2f * u, 1);
        }
        Spiral(52 * u, 52 * u, 30 * u, 1.6f, MathF.PI, 4.5f * u);
        Spiral(104 * u, 30 * u, 16 * u, 1.4f, 0, 3.2f * u);
        Spiral(30 * u, 104 * u, 16 * u, 1.4f, MathF.PI / 2, 3.2f * u);
        return Texture.FromPixels(size, size, px);
    }
}
