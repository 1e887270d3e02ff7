/*
 * Checks textures made from a file, from raw pixels and from text, none of which needs a window
 * here. A file's size is read from its PNG header, pixel edits raise a version number that marks
 * the texture for upload, and a text texture takes its size from the text layout plus padding.
 */
using System.Buffers.Binary;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Platform.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void A_file_texture_knows_its_size_without_a_window_and_a_missing_file_is_an_error()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tex-{Guid.NewGuid():N}.png");
        // Just the 8-byte signature and the 25-byte IHDR chunk, with width at offset 16 and height
        // at 20, both big-endian. No image data follows, so the size can only come from the
        // header.
        var head = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(head, 0);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(16), 320);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(20), 200);
        File.WriteAllBytes(path, head);
        try
        {
            var t = Texture.FromFile(path);
            Assert.Equal((320, 200), (t.Width, t.Height));
        }
        finally
        {
            File.Delete(path);
        }
        // The finally block has just deleted the file, so the same path now serves as the missing
        // one.
        Assert.Throws<FileNotFoundException>(() => Texture.FromFile(path));
    }

    [Fact]
    public void Pixel_textures_are_checked_and_every_change_is_marked_for_upload()
    {
        // 2 × 2 pixels at 4 bytes each need 16 bytes; 15 is one short.
        Assert.Throws<ArgumentException>(() => Texture.FromPixels(2, 2, new byte[15]));
        var t = Texture.Solid(1, 1, Color4.Clear);
        var v = t.Version;
        t.SetPixel(0, 0, new Color4(1, 0.5f, 0, 0.25f));
        t.Apply();
        Assert.True(t.Version > v);
        // Channels are stored as rounded bytes: 0.5 × 255 = 127.5 becomes 128, and 0.25 × 255 =
        // 63.75 becomes 64.
        Assert.Equal(Color4.FromBytes(255, 128, 0, 64), t.GetPixel(0, 0));
    }

    [Fact]
    public void A_text_texture_is_sized_to_its_text()
    {
        var t = Texture.FromText("第十八籤", new TextStyle { FontSize = 64, Vertical = true }, Color4.Black, Color4.Clear, padding: 4);
        var layout = TextLayout.Create("第十八籤", new TextStyle { FontSize = 64, Vertical = true });
        // The padding of 4 is added on both sides, hence 8 in each direction.
        Assert.Equal((int)MathF.Ceiling(layout.Size.X) + 8, t.Width);
        Assert.Equal((int)MathF.Ceiling(layout.Size.Y) + 8, t.Height);
        var h = t.Height;
        // Also four characters, so the vertical column keeps its height.
        t.SetText("第一百籤");
        Assert.Equal(h, t.Height);
    }
}
