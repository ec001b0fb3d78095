namespace Quibbet.Window.Tests;

[Collection("window")]
public sealed class ResizeTests(Display display)
{
    /// <summary>
    /// The scene's canvas matches the 720-wide reference by width: a resize changes the scale to
    /// width / 720 at once, the 720 x 100 bar spans the window, and the square 300 units above the
    /// centre moves with the scale.
    /// </summary>
    [WindowFact]
    public void A_resized_window_rescales_the_canvas_by_the_scaler_rule()
    {
        using var host = new HostProcess(display, "resize");
        foreach (var (w, h) in new[] { (540, 960), (360, 960), (720, 960), (540, 540) })
        {
            if ((w, h) != (540, 960)) host.Xdotool("windowsize", "--sync", host.Window, w.ToString(), h.ToString());
            var layout = WaitForSize(host, w, h);
            float scale = w / 720f;
            Assert.Equal(scale, layout.GetProperty("scale").GetSingle(), 3);
            var shot = host.Shot($"resize-{w}x{h}");
            Assert.Equal((w, h), (shot.Width, shot.Height));

            int cy = h / 2;
            Assert.All(new[] { 1, w / 2, w - 2 }, x => Assert.True(IsRed(shot[x, cy]), $"{w}x{h}: bar not at x={x}"));
            int barHeight = Run(shot, w / 2, cy, IsRed);
            Assert.InRange(barHeight, 100 * scale - 2, 100 * scale + 2);

            int squareY = (int)(cy - 300 * scale);
            Assert.True(IsGreen(shot[w / 2, squareY]), $"{w}x{h}: square not at y={squareY}");
            Assert.InRange(Run(shot, w / 2, squareY, IsGreen), 100 * scale - 2, 100 * scale + 2);
        }
        Assert.Equal(0, host.Quit());
    }

    private static System.Text.Json.JsonElement WaitForSize(HostProcess host, int w, int h)
    {
        for (int i = 0; ; i++)
        {
            var layout = host.Layout();
            // The canvases are fitted later in the frame that saw the new size: read the frame after.
            if (layout.GetProperty("width").GetInt32() == w && layout.GetProperty("height").GetInt32() == h) return host.Layout();
            if (i > 100) throw new TimeoutException($"the window did not become {w}x{h}");
            Thread.Sleep(50);
        }
    }

    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 180 && c.G < 100 && c.B < 100;
    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > 180 && c.R < 100 && c.B < 100;

    /// <summary>Height of the vertical run of matching pixels through (x, y).</summary>
    private static int Run(PngImage img, int x, int y, Func<(byte, byte, byte), bool> match)
    {
        int top = y, bottom = y;
        while (top > 0 && match(img[x, top - 1])) top--;
        while (bottom < img.Height - 1 && match(img[x, bottom + 1])) bottom++;
        return bottom - top + 1;
    }
}
