using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>Pictures by name, for sprites that scenes name ("lc", "gc", ...).</summary>
public static class SpriteLibrary
{
    private static readonly Dictionary<string, Texture> s_sprites = new(StringComparer.Ordinal);

    public static void Register(string name, Texture texture) => s_sprites[name] = texture;
    public static Texture? Get(string? name) => name is not null && s_sprites.TryGetValue(name, out var t) ? t : null;
    public static void Clear() => s_sprites.Clear();
}

/// <summary>A coloured (optionally rounded, optionally outlined) rectangle, or a named picture tinted by the colour.</summary>
public class Sprite : Widget
{
    public string? SpriteName { get; set; }
    public Texture? Texture { get; set; }
    public float CornerRadius { get; set; }
    public Color4 BorderColor { get; set; } = Color4.Clear;
    public float BorderWidth { get; set; }

    protected internal override void Draw(UiDrawContext ctx, in WidgetFrame frame)
    {
        var tex = Texture ?? SpriteLibrary.Get(SpriteName);
        var c = Color.MultiplyAlpha(frame.Alpha);
        if (tex is not null) ctx.DrawTexture(tex, frame.Rect, new RectF(0, 0, 1, 1), c);
        else ctx.FillRect(frame.Rect, c, CornerRadius * frame.Scale.X);
        if (BorderWidth > 0 && BorderColor.A > 0)
            ctx.DrawRectOutline(frame.Rect, BorderColor.MultiplyAlpha(frame.Alpha), BorderWidth * frame.Scale.X, CornerRadius * frame.Scale.X);
    }
}

/// <summary>A texture (file, pixels, camera image) stretched over the rectangle.</summary>
public class TextureView : Widget
{
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, 0..1, top-left origin.</summary>
    public RectF UV { get; set; } = new(0, 0, 1, 1);

    /// <summary>Sizes the widget to the texture's pixels.</summary>
    public void MakePixelPerfect()
    {
        if (Texture is not null) Size = new Vector2(Texture.Width, Texture.Height);
    }

    protected internal override void Draw(UiDrawContext ctx, in WidgetFrame frame)
    {
        if (Texture is null) return;
        ctx.DrawTexture(Texture, frame.Rect, UV, Color.MultiplyAlpha(frame.Alpha));
    }
}

/// <summary>
/// The tap area of a dialog: a rectangle of the canvas (the widget's own rectangle, or
/// <see cref="Area"/> around the object's position). A ray from a canvas camera hits it at the
/// camera's distance from the canvas plane.
/// </summary>
public sealed class CanvasCollider : Widget
{
    /// <summary>Explicit area relative to the object's position (canvas units); null: the widget rectangle.</summary>
    public RectF? Area { get; set; }

    public RectF CanvasArea
    {
        get
        {
            var f = ComputeFrame();
            if (Area is not { } a) return f.Rect;
            return new RectF(f.Position.X + a.X * f.Scale.X, f.Position.Y + a.Y * f.Scale.Y, a.Width * f.Scale.X, a.Height * f.Scale.Y);
        }
    }

    public bool ContainsCanvasPoint(Vector2 p) => IsActiveAndEnabled && CanvasArea.Contains(p);

    /// <summary>Where the ray crosses the canvas plane (z = 0), if inside the area and within the distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (!IsActiveAndEnabled) return false;
        var t = ray.IntersectPlane(Vector3.Zero, Vector3.UnitZ);
        if (t is null || t.Value > maxDistance) return false;
        var hit = ray.GetPoint(t.Value);
        if (!CanvasArea.Contains(new Vector2(hit.X, hit.Y))) return false;
        distance = t.Value;
        return true;
    }
}
