/*
 * Builds the kiosk scene in a real window, saves a screenshot and checks its size, its number of
 * colours and its count of bright pixels. Scene work goes through window.Run, while the picture is
 * read back from disk afterwards. Settings live in a temporary folder that Dispose deletes after
 * resetting the framework.
 */
using Raylib_cs;

namespace Kiosk.WindowTests;

[Collection("window")]
public sealed class CoverWindowTests(WindowFixture window) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coverwin").FullName;

    public void Dispose()
    {
        if (WindowFixture.HasDisplay) window.Run(_ => KVFramework.resetAll());
        Directory.Delete(_dir, true);
    }

    [WindowFact]
    public void The_window_shows_the_cover_title_and_the_screenshot_is_not_blank()
    {
        var shot = Path.Combine(WindowFixture.ShotDirectory, "cover.png");
        window.Run(host =>
        {
            KVFramework.resetAll();
            SettingsStore.UseDefaultFolder(_dir);
            KioskWindowTest.KeepOffWindowAway();
            KioskScene.Build(host.Loop);
            host.Run(5);
            host.RequestScreenshot(shot);
            host.Run(1);
        });
        // The file is looked for only after this wait, as the request alone does not prove it
        // written.
        WindowHost.WaitForScreenshots();
        Assert.True(File.Exists(shot));
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1920, 1080), (img.Width, img.Height));
            var colours = new HashSet<uint>();
            var bright = 0;
            // Every second pixel each way gives 960 by 540 samples, so both thresholds below count
            // samples, not all pixels.
            for (var y = 0; y < img.Height; y += 2)
                for (var x = 0; x < img.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                    if (c.R > 200 && c.G > 180) bright++;   // the golden title strokes
                }
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
            Assert.True(bright > 500, $"only {bright} text pixels");
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(img);
        }
    }
}
