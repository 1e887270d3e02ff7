namespace Platform.Rendering;

/// <summary>How an overlay label is drawn: its background in the normal state.</summary>
public sealed class OverlayStyle
{
    public Texture? NormalBackground { get; set; }
    public Color4 Tint { get; set; } = Color4.White;
}

/// <summary>
/// Immediate-mode drawing in front of the 3D views and the canvas, in window pixels. Components
/// queue items from their OnOverlay; the overlay pass draws them by depth (higher depth first, so
/// lower depths are in front), then in the order queued. Main thread only.
/// </summary>
public static class ImmediateOverlay
{
    public readonly record struct Item(int Depth, int Sequence, RectF Pixels, Texture? Background, Texture? Content, Color4 Tint);

    private static readonly List<Item> s_queue = [];
    private static Item[] s_lastFrame = [];
    private static int s_sequence;

    /// <summary>Depth for the items queued next; lower draws in front.</summary>
    public static int Depth { get; set; }

    /// <summary>What the last overlay pass drew, back to front.</summary>
    public static IReadOnlyList<Item> LastFrame => s_lastFrame;

    /// <summary>A label over the rectangle: the style's background stretched over it, then the content image at its own size, centred.</summary>
    public static void Label(RectF pixels, Texture? content, OverlayStyle? style)
    {
        var bg = style?.NormalBackground;
        // the content is the background itself for the colour covers: draw it once
        var image = ReferenceEquals(content, bg) ? null : content;
        s_queue.Add(new Item(Depth, s_sequence++, pixels, bg, image, style?.Tint ?? Color4.White));
    }

    public static void DrawTexture(RectF pixels, Texture texture, Color4 tint) =>
        s_queue.Add(new Item(Depth, s_sequence++, pixels, texture, null, tint));

    internal static void Flush(IRenderBackend backend)
    {
        s_queue.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Sequence.CompareTo(b.Sequence));
        var full = new RectF(0, 0, 1, 1);
        foreach (var it in s_queue)
        {
            if (it.Background is not null) backend.DrawTexture(it.Background, it.Pixels, full, it.Tint);
            if (it.Content is not null)
            {
                var w = MathF.Min(it.Content.Width, it.Pixels.Width);
                var h = MathF.Min(it.Content.Height, it.Pixels.Height);
                var c = it.Pixels.Center;
                backend.DrawTexture(it.Content, new RectF(c.X - w / 2, c.Y - h / 2, w, h), full, it.Tint);
            }
        }
        s_lastFrame = s_queue.Count == 0 ? [] : [.. s_queue]; // a frame with no overlay allocates nothing
        s_queue.Clear();
        s_sequence = 0;
        Depth = 0;
    }

    /// <summary>Empties the queue and the record of the last frame (tests, scene resets).</summary>
    public static void Reset()
    {
        s_queue.Clear();
        s_lastFrame = [];
        s_sequence = 0;
        Depth = 0;
    }
}

/// <summary>Draws the immediate-mode overlay queue (in front of every other overlay pass).</summary>
public sealed class ImmediateOverlayPass : IRenderPass
{
    public float Order => 1000;
    public void Draw(IRenderBackend backend) => ImmediateOverlay.Flush(backend);
}
