using Raylib_cs;

namespace Kiosk.WindowTests;

/// <summary>The sharing page of a drawn stick in a real window: the screenshot's two codes scan to the addresses the service gave.</summary>
[Collection("window")]
public sealed class ShareWindowTests : KioskWindowTest
{
    public ShareWindowTests(WindowFixture window)
        : base(window, "sharewin")
    {
    }

    public override void Dispose()
    {
        qrcodePanel.generateQRCode = false;
        base.Dispose();
    }

    /// <summary>What a phone reads from a square of the screenshot around a window point.</summary>
    private static string? Scan(Image img, int cx, int cy, int half)
    {
        var w = half * 2;
        var px = new byte[w * w * 4];
        for (var y = 0; y < w; y++)
            for (var x = 0; x < w; x++)
            {
                var c = Raylib.GetImageColor(img, cx - half + x, cy - half + y);
                var i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        // ZXing's finder search misses about one perfectly sharp synthetic code in a hundred in one orientation; a phone turns, so the scan turns too
        return new ZXing.BarcodeReaderGeneric { AutoRotate = true, Options = { TryHarder = true, PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } }.Decode(px, w, w, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32)?.Text;
    }

    [WindowFact]
    public void The_sharing_page_shows_two_codes_that_scan_from_the_screen()
    {
        var shot = ShotPath("share.png");
        var (fbUrl, lineUrl) = _window.Run(host =>
        {
            // this run is an application start of its own: the window's frame clock counts from here
            Platform.Time.Clock.MarkApplicationStart();
            var built = BootToMenu(host, "no main menu after the boot");
            var api = APIDataCenter.defaultManager;
            object? answer = null;
            var id = 0;
            apiDataCBF cb = (ok, i, _, obj, _) => { if (i == id && ok) answer = obj; };
            api.apiEvent += cb;
            api.addDynamicAPIUrlParameter("kaucim", "dsid", "D60-012", "gnd", "0", "bld", "2", "brt", "11/02/1975");
            id = api.retrieveAPIData("kaucim", null);
            Assert.True(RunUntil(host, () => answer is not null), "no stick answer");
            api.apiEvent -= cb;
            api.apiVerb = "kaucim";
            api.apiObject = answer;
            qrcodePanel.generateQRCode = true;
            KioskScene.ChangeWithFade(SharePanel);
            Assert.True(RunUntil(host, () => qrcodePanel.instance?.textureFB is not null && qrcodePanel.instance.textureLine is not null), "the codes never showed");
            host.RunUntilSettled();
            host.RequestScreenshot(shot);
            host.Run(1);
            // and the guide over it
            qrcodePanel.instance!.onButGuide();
            host.RunUntilSettled();
            host.RequestScreenshot(ShotPath("share-guide.png"));
            host.Run(1);
            return (api.apiFBUrl, api.apiLineUrl);
        });

        WindowHost.WaitForScreenshots();

        Assert.True(File.Exists(shot));
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1920, 1080), (img.Width, img.Height));
            // each card's code, centred at canvas (∓400, 40) of a 1920x1080 canvas drawn one to one
            var half = SharePanelBuilder.QRCodeSize / 2 + 30;
            var cy = 540 - (int)(SharePanelBuilder.CardY - 10);
            Assert.Equal(fbUrl, Scan(img, 960 - (int)SharePanelBuilder.CardX, cy, half));
            Assert.Equal(lineUrl, Scan(img, 960 + (int)SharePanelBuilder.CardX, cy, half));
            Assert.StartsWith(_service.BaseUrl + "share/fb/", fbUrl);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
