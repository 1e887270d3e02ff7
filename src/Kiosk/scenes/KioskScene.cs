using System.Diagnostics;
using System.Numerics;
using Platform.Log;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Raylib_cs;

namespace Kiosk.scenes;

/// <summary>Builds the kiosk scene: for now the cover panel alone.</summary>
public static class KioskScene
{
    public const string CoverTitle = "自助求籤服務";
    public const string CoverSubtitle = "系統啟動中，請稍候";

    public static SceneObject Build(FrameLoop loop)
    {
        SceneWorld.LoadScene("kiosk", () => { });
        var cover = new SceneObject("coverPanel");
        loop.AddCanvasPass(new CoverPass(cover));
        return cover;
    }

    /// <summary>Draws the cover panel's title, centred, while the panel is active.</summary>
    private sealed class CoverPass(SceneObject panel) : IRenderPass
    {
        private Font? _font;
        private bool _triedFont;

        public float Order => 0;

        public void Draw(IRenderBackend backend)
        {
            if (backend.IsHeadless || !panel.ActiveInHierarchy) return;
            if (!_triedFont)
            {
                _triedFont = true;
                _font = LoadFont(CoverTitle + CoverSubtitle);
            }
            var w = backend.Width;
            var h = backend.Height;
            Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(120, 20, 20, 255), new Color(50, 8, 8, 255));
            if (_font is not { } f) return;
            DrawCentred(f, CoverTitle, h * 0.42f, h / 9f, new Color(250, 220, 140, 255), w);
            DrawCentred(f, CoverSubtitle, h * 0.58f, h / 20f, new Color(245, 235, 215, 255), w);
        }

        private static void DrawCentred(Font f, string text, float y, float size, Color color, int width)
        {
            var m = Raylib.MeasureTextEx(f, text, size, 2);
            Raylib.DrawTextEx(f, text, new Vector2((width - m.X) / 2, y - m.Y / 2), size, 2, color);
        }

        private static Font? LoadFont(string text)
        {
            var file = FindFont();
            if (file is null)
            {
                Log.Error("no Traditional Chinese font found (install fonts-cns11643-kai)");
                return null;
            }
            var cps = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
            var font = Raylib.LoadFontEx(file, 96, cps, cps.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        private static string? FindFont()
        {
            foreach (var pattern in new[] { "TW\\-Kai:lang=zh-tw", ":lang=zh-tw" })
            {
                try
                {
                    using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true });
                    var path = p?.StandardOutput.ReadToEnd().Trim();
                    p?.WaitForExit();
                    if (!string.IsNullOrEmpty(path) && File.Exists(path) && !path.Contains("DejaVu")) return path;
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    return null;
                }
            }
            return null;
        }
    }
}
