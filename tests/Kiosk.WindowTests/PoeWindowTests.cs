/*
 * Throws moon blocks in the real kiosk window and judges the result from the pixels of saved
 * screenshots. Both tests open the panel through OpenPoePanel, which puts the shared window on
 * virtual time and the settings in a temporary folder, then step frames inside window.Run until
 * the state they want is reached. The screenshots are requested there but read only after
 * window.Run has returned. The first test also hands the logged throw line to the kiosk's replay
 * command in a separate process and expects the same outcome. Dispose undoes the shared state,
 * since the window outlives the test.
 */
using System.Numerics;
using Platform.Time;
using Raylib_cs;

namespace Kiosk.WindowTests;

[Collection("window")]
public sealed class PoeWindowTests(WindowFixture window) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poewin").FullName;

    public void Dispose()
    {
        // Without a display there is no window to run on, but the settings and the folder are
        // still put back.
        if (WindowFixture.HasDisplay) window.Run(KioskWindowTest.BackToRealTime);
        // The default store was pointed into _dir, so it lets go of the folder before the folder
        // is deleted.
        SettingsStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    private static (int Red, int Gold) Count(string path)
    {
        // Screenshots are written apart from the frame that asked for them; loading earlier could
        // find no file or half of one.
        WindowHost.WaitForScreenshots();
        var img = Raylib.LoadImage(path);
        try
        {
            int red = 0, gold = 0;
            // Every second pixel in both directions is sampled, so a count of 2000 stands for
            // about 8000 pixels on screen.
            for (var y = 0; y < img.Height; y += 2)
                for (var x = 0; x < img.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // (150, 40, 30) counts as red and (220, 180, 100) as gold; no pixel is both,
                    // as red needs G below 70 and gold G above 160.
                    if (c.R > 120 && c.G < 70 && c.B < 60) red++;
                    if (c.R > 200 && c.G > 160 && c.B < 140) gold++;
                }
            return (red, gold);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The kiosk's scene in the window on virtual time, with the moon-block panel opened for this kind of visit.</summary>
    private KioskScene.Built OpenPoePanel(WindowHost host, string verb)
    {
        KVFramework.resetAll();
        KioskWindowTest.RunOnVirtualTime(host, new VirtualClocks(DateTime.Now));
        // Set before the scene is built, so that building it works with the temporary settings
        // folder.
        SettingsStore.UseDefaultFolder(_dir);
        KioskWindowTest.KeepOffWindowAway();
        var built = KioskScene.Build(host.Loop);
        host.Run(2);
        // The verb goes in before the panel opens: under "kaucim" the one-time banner is expected.
        APIDataCenter.defaultManager.apiVerb = verb;
        Assert.True(built.Controller.forceChangeUI(KioskSceneConfig.PoePanel));
        return built;
    }

    [WindowFact]
    public void A_throw_in_the_window_is_drawn_in_flight_and_at_rest_and_replays_headless_to_the_same_outcome()
    {
        var flight = Path.Combine(WindowFixture.ShotDirectory, "poe-flight.png");
        var rest = Path.Combine(WindowFixture.ShotDirectory, "poe-rest.png");
        var line = window.Run(host =>
        {
            var built = OpenPoePanel(host, "poe");
            var blocks = built.Throw.Blocks;
            // Steps a frame before each check and gives up after max frames, returning false for
            // the caller to assert on.
            bool RunUntil(Func<bool> done, int max = 20_000)
            {
                for (var i = 0; i < max; i++)
                {
                    host.Run(1);
                    if (done()) return true;
                }
                return false;
            }
            Assert.True(RunUntil(() => blocks[0].state == poeItem.c_Idle && blocks[0].SceneObject.ActiveInHierarchy));
            host.Run(30);
            // a swipe up the screen, as the pointer would have sampled it
            var now = Clock.FrameTime;
            // Eight equal samples 1/60 s apart, oldest first: k = 0 lies 7/60 s back and k = 7 is
            // now.
            var samples = Enumerable.Range(0, 8).Select(k => new poeItem.timePoint { time = now - (7 - k) / 60f, vector = new Vector3(6, -45, 0) }).ToArray();
            foreach (var b in blocks) b.replayRelease(b.Transform.Position, b.Transform.Rotation, samples);
            var top = PoeSceneConfig.TableCentre.Y + PoeSceneConfig.TableSize.Y / 2;
            // Waits for height above the table top as well as for the flying state, so the shot
            // catches the blocks well clear of the table.
            Assert.True(RunUntil(() => blocks.All(b => b.state == poeItem.c_Flying) && blocks[0].Transform.Position.Y > top + 2.2f));
            host.RequestScreenshot(flight);
            host.Run(1);
            Assert.True(RunUntil(() => poePanel.instance!.state == 2));
            host.Run(40);
            host.RequestScreenshot(rest);
            host.Run(1);
            return built.Throw.Scene.lastThrowLine!;
        });
        var (red, _) = Count(flight);
        Assert.True(red > 2000, $"only {red} lacquer-red pixels in flight");
        var (red2, gold2) = Count(rest);
        Assert.True(red2 > 2000 && gold2 > 2000, $"at rest: {red2} red, {gold2} gold pixels");

        // settled the way an operator would: the kiosk's replay command, in a process of its own
        var kiosk = Path.Combine(AppContext.BaseDirectory, "kiosk.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(kiosk);
        psi.ArgumentList.Add("replay");
        psi.ArgumentList.Add(line);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        Assert.True(p.ExitCode == 0, output + errors);
        Assert.Contains("replay agrees with the log", output);
        // The expected result is parsed from the very line that was replayed, so the test holds
        // for whichever way the blocks fell.
        Assert.Contains($"(logged {PoeThrowLine.Parse(line, out _)!.Result})", output);
    }

    [WindowFact]
    public void The_confirming_throw_of_a_drawn_stick_has_its_own_banner()
    {
        var shot = Path.Combine(WindowFixture.ShotDirectory, "poe-one-time.png");
        window.Run(host =>
        {
            var built = OpenPoePanel(host, "kaucim");
            var blocks = built.Throw.Blocks;
            for (var i = 0; i < 20_000 && !(blocks[0].state == poeItem.c_Idle && blocks[0].SceneObject.ActiveInHierarchy); i++) host.Run(1);
            host.Run(240);                                  // the hint has played and gone
            Assert.True(poePanel.instance!.m_OneTimeBG!.ActiveInHierarchy);
            host.RequestScreenshot(shot);
            host.Run(1);
        });
        // the banner's gold words across the top of the screen
        WindowHost.WaitForScreenshots();
        var img = Raylib.LoadImage(shot);
        try
        {
            var gold = 0;
            // Only the top ninth is searched, 120 rows of a 1080-row screen, so gold elsewhere
            // cannot pass for the banner. Each pixel counts here, unlike in Count.
            for (var y = 0; y < img.Height / 9; y++)
                for (var x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G > 160 && c.B < 140) gold++;
                }
            Assert.True(gold > 500, $"only {gold} gold pixels in the banner");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
