using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.WindowTests;

/// <summary>Clicks sent by a real X client, as a program or a short touch sends them: press and release at once.</summary>
[Collection("window")]
public sealed class RealClickWindowTests(WindowFixture window) : IDisposable
{
    public void Dispose()
    {
        if (WindowFixture.HasDisplay) window.Run(_ => KVFramework.resetAll());
    }

    [WindowFact]
    public void A_click_from_xdotool_clicks_the_button_under_it_once_and_a_click_beside_it_does_not()
    {
        var (onButton, beside) = window.Run(host =>
        {
            KVFramework.resetAll();
            var clicks = 0;
            SceneWorld.LoadScene("click", () =>
            {
                var c = Canvas.Create("c");
                Ui.Button(c.SceneObject, "ok", "確定", Vector2.Zero, new Vector2(400, 200), _ => clicks++);
            });
            host.RunUntilSettled();

            int ClickAt(int x, int y)
            {
                var before = clicks;
                Xdotool.Run(host, "mousemove", "--window", "%1", x.ToString(), y.ToString(), "click", "1");
                host.RunUntil(() => clicks > before, TimeSpan.FromSeconds(2));
                host.Run(10);
                return clicks - before;
            }

            // the window shows the canvas 1:1: its centre is the button's
            return (ClickAt(960, 540), ClickAt(960, 540 + 180));
        });
        Assert.Equal(1, onButton);
        Assert.Equal(0, beside);
    }
}
