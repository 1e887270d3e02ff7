using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// Object templates kept as data (for resource packs): a JSON tree of widgets that becomes a
/// <see cref="SceneTemplate"/>. Each node is an object with "name", optional "kind" ("object",
/// "panel", "sprite", "texture", "label", "toggle"; "object" when absent), "position" [x, y],
/// "size" [w, h], "color" "#rrggbb[aa]", "active" (false to start hidden) and "children". Kind
/// extras: sprite "cornerRadius", "borderColor", "borderWidth"; texture "texture" (a name the
/// resolver turns into a texture); label "text", "fontSize", "vertical", "lineSpacing";
/// toggle "boxSize".
/// </summary>
public static class UiTemplate
{
    /// <summary>
    /// The template in the JSON, with textures from <paramref name="textures"/>; null when the JSON is
    /// not a template or names a texture the resolver does not have (the reason is logged).
    /// </summary>
    public static SceneTemplate? Parse(byte[] json, string what, Func<string, Texture?> textures)
    {
        Node root;
        try
        {
            using var doc = JsonDocument.Parse(json);
            root = Read(doc.RootElement, textures);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            Log.Log.Warn("object template " + what + " cannot be read: " + ex.Message);
            return null;
        }
        return new SceneTemplate(root.Name, o => BuildInto(o, root, true));
    }

    private sealed class Node
    {
        public string Name = "";
        public string Kind = "object";
        public Vector2 Position;
        public Vector2? Size;
        public Color4? Color;
        public bool Active = true;
        public Texture? Texture;
        public string Text = "";
        public float FontSize = 36, CornerRadius, BorderWidth, BoxSize = 44, LineSpacing = -1;
        public Color4? BorderColor;
        public bool Vertical;
        public List<Node> Children = [];
    }

    private static Node Read(JsonElement e, Func<string, Texture?> textures)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a node is not an object");
        var n = new Node
        {
            Name = e.TryGetProperty("name", out var name) ? name.GetString() ?? "" : throw new FormatException("a node has no name"),
        };
        if (e.TryGetProperty("kind", out var kind)) n.Kind = kind.GetString() ?? "object";
        if (n.Kind is not ("object" or "panel" or "sprite" or "texture" or "label" or "toggle"))
            throw new FormatException("unknown kind " + n.Kind);
        if (e.TryGetProperty("position", out var p)) n.Position = Vec(p);
        if (e.TryGetProperty("size", out var s)) n.Size = Vec(s);
        if (e.TryGetProperty("color", out var c)) n.Color = Hex(c);
        if (e.TryGetProperty("borderColor", out var bc)) n.BorderColor = Hex(bc);
        if (e.TryGetProperty("active", out var a)) n.Active = a.GetBoolean();
        if (e.TryGetProperty("text", out var t)) n.Text = t.GetString() ?? "";
        if (e.TryGetProperty("fontSize", out var fs)) n.FontSize = fs.GetSingle();
        if (e.TryGetProperty("cornerRadius", out var cr)) n.CornerRadius = cr.GetSingle();
        if (e.TryGetProperty("borderWidth", out var bw)) n.BorderWidth = bw.GetSingle();
        if (e.TryGetProperty("boxSize", out var bs)) n.BoxSize = bs.GetSingle();
        if (e.TryGetProperty("lineSpacing", out var ls)) n.LineSpacing = ls.GetSingle();
        if (e.TryGetProperty("vertical", out var v)) n.Vertical = v.GetBoolean();
        if (n.Kind == "texture")
        {
            var tn = e.TryGetProperty("texture", out var tx) ? tx.GetString() ?? "" : throw new FormatException(n.Name + " names no texture");
            n.Texture = textures(tn) ?? throw new FormatException(n.Name + ": no texture " + tn);
        }
        if (e.TryGetProperty("children", out var ch))
            foreach (var child in ch.EnumerateArray()) n.Children.Add(Read(child, textures));
        return n;
    }

    private static Vector2 Vec(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new FormatException("not a pair of numbers");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }

    private static Color4 Hex(JsonElement e)
    {
        var h = e.GetString() ?? "";
        if (!h.StartsWith('#') || h.Length is not (7 or 9) || !uint.TryParse(h.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            throw new FormatException("not a colour: " + h);
        return Color4.FromHex(h);
    }

    private static void BuildInto(SceneObject o, Node n, bool isRoot)
    {
        if (!isRoot) o = new SceneObject(n.Name, o);
        o.Transform.LocalPosition = new Vector3(n.Position, 0);
        Widget? w = n.Kind switch
        {
            "panel" => o.AddComponent(new Panel()),
            "sprite" => o.AddComponent(new Sprite { CornerRadius = n.CornerRadius, BorderWidth = n.BorderWidth, BorderColor = n.BorderColor ?? Color4.Clear }),
            "texture" => o.AddComponent(new TextureView { Texture = n.Texture }),
            "label" => o.AddComponent(new Label()),
            "toggle" => o.AddComponent(new Toggle { BoxSize = n.BoxSize }),
            _ => null,
        };
        if (w is not null)
        {
            if (n.Size is { } size) w.Size = size;
            if (n.Color is { } color) w.Color = color;
            if (w is Label l)
            {
                l.FontSize = n.FontSize;
                l.Vertical = n.Vertical;
                if (n.LineSpacing >= 0) l.LineSpacing = n.LineSpacing;
                // a vertical text takes the size it needs; a horizontal one shrinks into its box
                l.Overflow = n.Vertical ? LabelOverflow.ResizeFreely : LabelOverflow.ShrinkContent;
                l.Text = n.Text;
            }
        }
        foreach (var c in n.Children) BuildInto(o, c, false);
        if (!n.Active) o.SetActive(false);
    }
}
