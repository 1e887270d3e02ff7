/*
 * Builds the category panel with its picker overlay and paints the two logos in code. Build
 * switches the object off, creates the widgets, hands them to a categoryPanel and adds that
 * component last; BuildPicker does the same for the picker, which gets an inactive object of its
 * own beside the panel's content. Each logo is painted into a byte canvas: Seal lays the
 * background, then shapes given as signed distance functions are filled one over another, so the
 * order of the fills decides what stays visible.
 */
using System.Numerics;
using Kiosk.config;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>The kind-of-question panel with its logo, the category button, the confirm and back buttons, and the picker over it.</summary>
public static class CategoryPanelBuilder
{
    public const string BackText = "category.back";
    /// <summary>
    /// Used both as the pixel size of the painted logos and as the size of their view, so one texel
    /// covers one layout unit.
    /// </summary>
    public const int LogoSize = 360;
    public static readonly Vector2 LogoPosition = new(-520, 40);
    public static readonly Vector2 CategoryButton = new(260, 150);
    /// <summary>
    /// The message line takes the same width. Stacked at x = 260, the button spans y 75 to 225, the
    /// message -20 to 40, and the confirm button is centred at -160.
    /// </summary>
    public const float CategoryWidth = 860, CategoryHeight = 150;
    public static readonly Vector2 MessagePosition = new(260, 10);
    public static readonly Vector2 ConfirmPosition = new(260, -160);
    public static readonly Vector2 BackPosition = new(-520, -300);

    /// <summary>Seconds the picker stays open untouched; 0 = until closed.</summary>
    public const float PickerWaitingTime = 30f;
    /// <summary>
    /// The height holds five rows of PickerItemHeight: 5 * 110 = 550. Change the two together to
    /// keep whole rows in view.
    /// </summary>
    public static readonly Vector2 PickerSize = new(720, 550);
    public static readonly Vector2 PickerListPosition = new(0, 65);
    public const float PickerItemHeight = 110;
    public const string PickerHint = "category.pickerHint";
    public const string PickerCancel = "category.cancel";

    public static void Build(SceneObject o)
    {
        o.SetActive(false);
        var content = VisitPanelLook.Content(o, categoryPanel.c_ShowClip);
        // Created before the widgets because their callbacks capture it. Logo 0 and verb 0 belong
        // to the same starting state, so the caption, the picture and the confirm text set below
        // must all use index 0.
        var panel = new categoryPanel { m_Logos = [MoonBlocksLogo(LogoSize), FortuneLogo(LogoSize)] };
        panel.m_Caption = TempleLook.Title(content, KioskText.get(categoryPanel.c_Verbs[0].Caption));
        panel.m_Logo = Ui.TextureView(content, "logo", panel.m_Logos[0], LogoPosition, new Vector2(LogoSize, LogoSize));
        panel.m_ButCategory = Ui.Button(content, "butCategory", KioskText.get(categoryPanel.c_CategoryText), CategoryButton, new Vector2(CategoryWidth, CategoryHeight),
            onAnimationFinished: _ => panel.butCategory(), fontSize: 60);
        panel.m_ButCategory.CornerRadius = 20;
        panel.m_LabCategory = VisitPanelLook.LabelOf(panel.m_ButCategory);
        panel.m_LabCategory!.Color = TempleLook.Gold;
        var message = Ui.Label(content, "message", "", MessagePosition, CategoryWidth, 44, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent);
        message.Size = new Vector2(CategoryWidth, 60);
        panel.m_BottomMessage = message;
        panel.m_ButConfirm = TempleLook.Button(content, "butConfirm", KioskText.get(categoryPanel.c_Verbs[0].Confirm), ConfirmPosition, 460, _ => panel.butConfirm(), 130);
        panel.m_LabConfirm = VisitPanelLook.LabelOf(panel.m_ButConfirm);
        // Confirming is blocked from the start; the button stays dead until something sets
        // IsEnabled.
        panel.m_ButConfirm.IsEnabled = false;
        VisitTexts.Bind(TempleLook.Button(content, "butBack", "", BackPosition, 360, _ => panel.butBack()), BackText);
        panel.m_Hint = VisitTexts.Bind(TempleLook.Hint(content, ""), categoryPanel.c_Hint);
        panel.m_CategoryPicker = BuildPicker(o);
        o.AddComponent(panel);
    }

    private static categoryPicker BuildPicker(SceneObject panel)
    {
        // From here o is the picker's own dimmed object, not the panel. It is inactive, so the
        // picker stays hidden until it is activated.
        var dim = Ui.Blocker(panel, "categoryPicker", new Color4(0.1f, 0.03f, 0.02f, 0.6f));
        var o = dim.SceneObject;
        o.SetActive(false);
        // the same box as the birth pickers': caption, list, what to do, cancel
        var box = Ui.Sprite(o, "box", Vector2.Zero, new Vector2(860, 940), TempleLook.Paper, 28);
        box.BorderColor = TempleLook.GoldDeep;
        box.BorderWidth = 5;
        box.RaycastTarget = true;
        var caption = Ui.Label(box.SceneObject, "caption", KioskText.get(categoryPicker.c_Caption), new Vector2(0, 405), PickerSize.X, 64, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent);
        caption.Size = new Vector2(PickerSize.X, 90);
        var picker = new categoryPicker { m_Caption = caption, m_WaitingTime = PickerWaitingTime };
        // The list is built on demand because its names come from the picker. Each call adds a
        // list and a band to the box and returns the list's two parts for the picker to drive.
        picker.m_BuildList = (names, tapped) =>
        {
            var (view, center) = Ui.Picker(box.SceneObject, "list", PickerListPosition, PickerSize, names, PickerItemHeight, 52, tapped);
            view.Color = TempleLook.PaperDeep.WithAlpha(0.6f);
            // the band that marks the centred item, over the list
            var band = Ui.Sprite(box.SceneObject, "centreBand", PickerListPosition, new Vector2(PickerSize.X, PickerItemHeight), TempleLook.Gold.WithAlpha(0.12f), 12);
            band.BorderColor = TempleLook.GoldDeep;
            band.BorderWidth = 3;
            // The band lies over the centred row and would otherwise catch the taps meant for that
            // item.
            band.RaycastTarget = false;
            return (view, center);
        };
        VisitTexts.Bind(Ui.Label(box.SceneObject, "hint", "", new Vector2(0, -255), 780, 38, TextAlign.Center, TempleLook.Ink), PickerHint);
        VisitTexts.Bind(TempleLook.Button(box.SceneObject, "butPickerCancel", "", new Vector2(0, -368), 320, _ => picker.onButCancel()), PickerCancel);
        var show = o.AddComponent<UiAnimator>();
        // The track finds its target by name, so "box" must match the sprite made above. OutBack
        // carries the scale slightly past 1 before it settles at 0.2 s.
        show.AddClip(new AnimationClip(categoryPicker.c_ShowClip,
            new AnimationTrack("box", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.9f, 0.9f)), Keyframe.At(0.2f, Vector2.One, Ease.OutBack))));
        o.AddComponent(picker);
        return picker;
    }

    // ---- the logos, drawn in code ----

    private sealed class Canvas2(int size)
    {
        /// <summary>
        /// RGBA, four bytes a pixel, row by row, with straight (not premultiplied) alpha; it starts
        /// fully transparent.
        /// </summary>
        public readonly byte[] Px = new byte[size * size * 4];
        public readonly int Size = size;

        /// <summary>
        /// Blends a colour over the pixel, with cover as the share of the pixel the shape takes. At
        /// cover 0.25 an opaque colour on an empty pixel keeps its full hue with alpha 0.25; on an
        /// opaque pixel it gives a quarter new and three quarters old.
        /// </summary>
        public void Put(int x, int y, Color4 c, float cover)
        {
            if (x < 0 || y < 0 || x >= Size || y >= Size || cover <= 0) return;
            var i = (y * Size + x) * 4;
            var a = Math.Clamp(cover, 0, 1) * c.A;
            var outA = a + Px[i + 3] / 255f * (1 - a);
            // Dividing by the resulting alpha turns the weighted sum back into straight colour;
            // the zero test avoids 0 / 0. It reads the old alpha from Px[i + 3], so that byte has
            // to be written after the three colours.
            float B(byte d, float s) => outA <= 0 ? 0 : (s * a + d / 255f * Px[i + 3] / 255f * (1 - a)) / outA;
            Px[i] = Color4.ToByte(B(Px[i], c.R));
            Px[i + 1] = Color4.ToByte(B(Px[i + 1], c.G));
            Px[i + 2] = Color4.ToByte(B(Px[i + 2], c.B));
            Px[i + 3] = Color4.ToByte(outA);
        }

        /// <summary>Fills where the signed distance (canvas units of the logo, negative inside) says.</summary>
        public void Fill(Func<float, float, float> sd, Func<float, float, Color4> color)
        {
            // Scans the whole canvas for each shape: the fortune logo's 30 fills at size 360 test
            // about 3.9 million pixels.
            for (var y = 0; y < Size; y++)
                for (var x = 0; x < Size; x++)
                {
                    float fx = x + 0.5f, fy = y + 0.5f;
                    // Taken at the pixel's centre and measured in pixels, which gives a soft edge
                    // one pixel wide: -0.5 or less is full cover, 0 is half, 0.5 and beyond is
                    // left alone.
                    var d = sd(fx, fy);
                    if (d < 0.5f) Put(x, y, color(fx, fy), 0.5f - d);
                }
        }

        public Texture ToTexture() => Texture.FromPixels(Size, Size, Px);
    }

    /// <summary>
    /// Negative inside, zero on the edge. The shapes below combine such distances: Max keeps the
    /// overlap of two, a minus sign swaps inside and outside, and Abs(d) - w makes a line of width
    /// 2w along the edge.
    /// </summary>
    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>The round seal every logo sits on: paper disc, lacquer ring, gold lines.</summary>
    private static Canvas2 Seal(int size)
    {
        var c = new Canvas2(size);
        // At size 360 the disc has radius 176, the gold line runs from 161 to 167 and the paper
        // starts at 150. These insets are plain pixels and do not scale with size, unlike the
        // logos' shapes.
        float m = size / 2f, r = size / 2f - 4;
        c.Fill((x, y) => Circle(x, y, m, m, r), (_, _) => TempleLook.Lacquer);
        c.Fill((x, y) => MathF.Abs(Circle(x, y, m, m, r - 12)) - 3, (_, _) => TempleLook.Gold);
        c.Fill((x, y) => Circle(x, y, m, m, r - 26), (x, y) => Color4.Lerp(TempleLook.Paper, TempleLook.PaperDeep, y / size));
        c.Fill((x, y) => MathF.Abs(Circle(x, y, m, m, r - 34)) - 1.5f, (_, _) => TempleLook.GoldDeep);
        return c;
    }

    /// <summary>Moon blocks: a pair of crescent blocks, one showing its flat face and one its round back.</summary>
    public static Texture MoonBlocksLogo(int size) => Texture.FromGenerated($"moonblocks.{size}", size, size, () => PaintMoonBlocksLogo(size));

    private static byte[] PaintMoonBlocksLogo(int size)
    {
        var c = Seal(size);
        // Coordinates are laid out for a 360 canvas and scaled by u, which is 1 at LogoSize.
        var u = size / 360f;
        // a crescent: a disc with a disc taken out of it, tilted by the placement
        float Crescent(float x, float y, float cx, float cy, float r, float ox, float oy)
        {
            // Inside the outer disc and outside the shifted inner one. With r = 86 and a shift of
            // (44, -40), about 59 long, the block is some 71 thick on the side away from the shift
            // and open towards it.
            var outer = Circle(x, y, cx, cy, r);
            var inner = Circle(x, y, cx + ox, cy + oy, r * 0.86f);
            return MathF.Max(outer, -inner);
        }
        // left block, round back up (deep lacquer with a gold rim), and right block, flat face up (lighter)
        c.Fill((x, y) => Crescent(x, y, 150 * u, 190 * u, 86 * u, 44 * u, -40 * u), (x, y) => Color4.Lerp(TempleLook.Lacquer, TempleLook.LacquerDeep, (x / u - 70) / 160));
        // The rim repeats the crescent's numbers from the fill before it; change both together or
        // the line leaves the edge.
        c.Fill((x, y) => MathF.Abs(Crescent(x, y, 150 * u, 190 * u, 86 * u, 44 * u, -40 * u)) - 2 * u, (_, _) => TempleLook.GoldDeep);
        c.Fill((x, y) => Crescent(x, y, 214 * u, 170 * u, 86 * u, -44 * u, 40 * u), (x, y) => Color4.Lerp(Color4.FromHex("#c0392b"), TempleLook.Lacquer, (y / u - 90) / 170));
        c.Fill((x, y) => MathF.Abs(Crescent(x, y, 214 * u, 170 * u, 86 * u, -44 * u, 40 * u)) - 2 * u, (_, _) => TempleLook.GoldDeep);
        // a small gold spark between them
        c.Fill((x, y) => Circle(x, y, 182 * u, 92 * u, 9 * u), (_, _) => TempleLook.Gold);
        c.Fill((x, y) => Circle(x, y, 182 * u, 285 * u, 6 * u), (_, _) => TempleLook.GoldDeep);
        return c.Px;
    }

    /// <summary>The daily fortunes: a rising sun with rays and a crescent moon above a calendar page.</summary>
    public static Texture FortuneLogo(int size) => Texture.FromGenerated($"fortune.{size}", size, size, () => PaintFortuneLogo(size));

    private static byte[] PaintFortuneLogo(int size)
    {
        var c = Seal(size);
        var u = size / 360f;
        // rays
        for (var k = 0; k < 12; k++)
        {
            // Twelve directions, 30 degrees apart; (dx, dy) is the unit vector along the ray.
            var a = k * MathF.Tau / 12;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            c.Fill((x, y) =>
            {
                // Splits the offset from the sun's centre into parts along and across the ray,
                // which makes it a turned rectangle, 58 to 84 out and 12 wide. For k = 0 it covers
                // x 208 to 234 and y 144 to 156.
                float px = x - 150 * u, py = y - 150 * u;
                var along = px * dx + py * dy;
                var across = MathF.Abs(-px * dy + py * dx);
                return MathF.Max(MathF.Max(58 * u - along, along - 84 * u), across - 6 * u);
            }, (_, _) => TempleLook.GoldDeep);
        }
        // The wider orange disc goes first, so the gold one leaves a rim of 10 around it. The sun
        // ends at 48, which keeps a gap of 10 before the rays.
        c.Fill((x, y) => Circle(x, y, 150 * u, 150 * u, 48 * u), (_, _) => Color4.FromHex("#d9822b"));
        c.Fill((x, y) => Circle(x, y, 150 * u, 150 * u, 38 * u), (_, _) => TempleLook.Gold);
        // the moon
        c.Fill((x, y) => MathF.Max(Circle(x, y, 240 * u, 120 * u, 40 * u), -Circle(x, y, 258 * u, 108 * u, 34 * u)), (_, _) => TempleLook.GoldDeep);
        // the calendar page with its binding and lines
        c.Fill((x, y) => MathF.Max(MathF.Abs(x - 200 * u) - 70 * u, MathF.Abs(y - 250 * u) - 50 * u), (_, _) => Color4.FromHex("#fff8ea"));
        // Follows the edge of the page, x 130 to 270 and y 200 to 300. The page comes after the
        // sun because it has to cover the ray that points down, from y 208 to 234.
        c.Fill((x, y) => MathF.Abs(MathF.Max(MathF.Abs(x - 200 * u) - 70 * u, MathF.Abs(y - 250 * u) - 50 * u)) - 2.5f * u, (_, _) => TempleLook.Lacquer);
        // The binding fills the page's top 24 units at full width.
        c.Fill((x, y) => MathF.Max(MathF.Abs(x - 200 * u) - 70 * u, MathF.Abs(y - 212 * u) - 12 * u), (_, _) => TempleLook.Lacquer);
        for (var row = 0; row < 2; row++)
            for (var col = 0; col < 4; col++)
            {
                // Day cells of 18 by 14 centred at x 158, 186, 214, 242 and y 244, 270; the marked
                // one is at (214, 270). Fill runs its lambdas before it returns, so capturing row
                // and col is harmless here.
                float cx = (158 + col * 28) * u, cy = (244 + row * 26) * u;
                c.Fill((x, y) => MathF.Max(MathF.Abs(x - cx) - 9 * u, MathF.Abs(y - cy) - 7 * u), (_, _) => row == 1 && col == 2 ? TempleLook.Lacquer : TempleLook.GoldDeep);
            }
        return c.Px;
    }
}
