/*
 * Decodes printed bytes into one image per slip and stacks the images into a single PNG. The same
 * drawing step serves callers that hold the bytes and the command, which reads a file, writes the
 * picture and returns 0, or 1 when reading or decoding fails.
 */
using Kelvane.Printer;
using Platform.Rendering;

namespace Kiosk.kiosk;

/// <summary>`kiosk slip FILE [OUT.png]`: printed bytes drawn as the paper they would make, slips one below the other.</summary>
public static class SlipCommand
{
    /// <summary>The paper of every slip in the bytes, one below the other with a grey gap, as a PNG.</summary>
    public static byte[] png(byte[] printed, int paper) => paperPicture(EscPosDecoder.decode(printed, EscPosDecoder.dotsAcross(paper)));

    private static byte[] paperPicture(List<MonoImage> slips)
    {
        if (slips.Count == 0) throw new FormatException("nothing was printed");
        const int gap = 24;
        var width = slips[0].width;
        // Gaps fall only between slips: heights 100 and 200 give 100 + 200 + 24 = 324 rows.
        var height = slips.Sum(s => s.height) + gap * (slips.Count - 1);
        var rgba = new byte[width * height * 4];
        Array.Fill(rgba, (byte)160);
        var top = 0;
        foreach (var s in slips)
        {
            // Whole rows are copied, so each slip must be as wide as the first.
            s.toRgba().CopyTo(rgba.AsSpan(top * width * 4));
            top += s.height + gap;
        }
        return PngCodec.Encode(width, height, rgba);
    }

    public static int run(string file, string? png, int paper, TextWriter output, TextWriter error)
    {
        byte[] printed;
        try
        {
            printed = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("slip: cannot read " + file + ": " + ex.Message);
            return 1;
        }
        byte[] picture;
        List<MonoImage> slips;
        try
        {
            slips = EscPosDecoder.decode(printed, EscPosDecoder.dotsAcross(paper));
            picture = paperPicture(slips);
        }
        catch (FormatException ex)
        {
            // Input without slips also ends here, before any PNG is written.
            error.WriteLine("slip: " + file + ": " + ex.Message);
            return 1;
        }
        // Without a name, "a.bin" becomes "a.bin.png"; an existing file is overwritten.
        png ??= file + ".png";
        File.WriteAllBytes(png, picture);
        // Eight rows count as one millimetre, so 400 rows report 50 mm.
        output.WriteLine($"slip: {slips.Count} slip(s) on {paper} mm paper, {string.Join(" + ", slips.Select(s => (s.height / 8.0).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " mm"))} → {png}");
        return 0;
    }
}
