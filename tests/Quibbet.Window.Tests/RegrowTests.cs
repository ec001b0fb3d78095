using System.Diagnostics;
using System.Text.Json;
using Quibbet.Engine.Sdl;

namespace Quibbet.Window.Tests;

/// <summary>
/// On the software renderer pictures are kept at the size the window draws them: a window that
/// grows has them decoded again at its new scale, off the main thread, the old texture drawn until
/// the new one is in and freed then.
/// </summary>
[Collection("window")]
public sealed class RegrowTests(Display display)
{
    private const string Stripes = "Img/stripes";
    private const int StripesSize = 256; // the host's fixture

    /// <summary>
    /// A 360x640 window draws the one-pixel stripes at half size (one grey); after F11 they are
    /// decoded again at the full screen's size and draw as in a window started full screen, with as
    /// many textures of their own and as many bytes in them: the half-size ones are gone.
    /// </summary>
    [WindowFact]
    public void A_window_that_grows_to_full_screen_draws_its_pictures_as_sharp_as_one_started_there()
    {
        PngImage expected;
        JsonElement reference;
        using (var big = new HostProcess(display, "regrow", "--fullscreen", "--renderer", "software"))
        {
            reference = WaitForTextures(big, t => Width(t) == DecodedWidth(t), "the full-screen window's stripes");
            Thread.Sleep(300); // the copy at the drawn size is made after a few draws at one size
            expected = big.Shot("started-full");
            Assert.Equal(0, big.Quit());
        }

        using var host = new HostProcess(display, "regrow", "--window", "360x640", "--renderer", "software");
        var small = Textures(host);
        Assert.Equal(StripesSize / 2, Width(small));
        Assert.Equal(DecodedWidth(small), Width(small));
        Assert.InRange(Contrast(host.Shot("small"), 180, 320, 60), 0, 8); // one grey

        host.Xdotool("windowfocus", "--sync", host.Window);
        host.Xdotool("key", "F11");
        var grown = WaitForTextures(host, t => Screen(t) == Screen(reference) && Width(t) == DecodedWidth(t), "the grown window's stripes");
        Assert.Equal(reference.GetProperty("own").GetInt32(), grown.GetProperty("own").GetInt32());
        Assert.Equal(reference.GetProperty("ownBytes").GetInt64(), grown.GetProperty("ownBytes").GetInt64());
        Assert.Equal(small.GetProperty("own").GetInt32(), grown.GetProperty("own").GetInt32());
        Thread.Sleep(300);
        var shot = host.Shot("grown-full");

        Assert.Equal((expected.Width, expected.Height), (shot.Width, shot.Height));
        int cx = shot.Width / 2, cy = shot.Height / 2, half = Math.Min(cx, cy) / 4;
        Assert.True(Contrast(expected, cx, cy, half) > 60, "the reference window's stripes are not sharp");
        Assert.InRange(MeanDifference(shot, expected, cx, cy, half), 0, 2);
        Assert.Equal(0, host.Quit());
        // The old picture was drawn until the new one came, and no file was read in a frame.
        Assert.DoesNotContain(host.Log, l => l.Contains("decoded while drawn") || l.StartsWith("main-thread read", StringComparison.Ordinal));
    }

    private static int Width(JsonElement textures) =>
        textures.GetProperty("pictures").TryGetProperty(Stripes, out var p) ? p.GetProperty("w").GetInt32() : 0;

    private static (int W, int H) Screen(JsonElement textures) => (textures.GetProperty("screen")[0].GetInt32(), textures.GetProperty("screen")[1].GetInt32());

    /// <summary>The stripes' width decoded for that screen (the full 256 on any screen 720 wide or 1280 high).</summary>
    private static int DecodedWidth(JsonElement textures)
    {
        var (w, h) = Screen(textures);
        return (int)MathF.Round(StripesSize * SdlSpriteDecoder.ScaleFor(MathF.Max(w / 720f, h / 1280f), true));
    }

    /// <summary>Each drawn picture's texture size, the textures of their own in all, and the screen's size.</summary>
    private static JsonElement Textures(HostProcess host)
    {
        var path = Path.Combine(host.Folder, "textures-" + Guid.NewGuid().ToString("N")[..6] + ".json");
        host.Send("textures " + path);
        host.WaitForFile(path);
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
    }

    private static JsonElement WaitForTextures(HostProcess host, Func<JsonElement, bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var t = Textures(host);
            if (done(t)) return t;
            if (sw.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"{what} were not at full size in 20 s: {t}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Mean brightness step between neighbouring columns in the square of half side <paramref name="half"/> around (cx, cy).</summary>
    private static double Contrast(PngImage img, int cx, int cy, int half)
    {
        long sum = 0, n = 0;
        for (int y = cy - half; y < cy + half; y++)
            for (int x = cx - half; x < cx + half; x++)
            {
                sum += Math.Abs(img[x + 1, y].R - img[x, y].R);
                n++;
            }
        return sum / (double)n;
    }

    private static double MeanDifference(PngImage a, PngImage b, int cx, int cy, int half)
    {
        long sum = 0, n = 0;
        for (int y = cy - half; y < cy + half; y++)
            for (int x = cx - half; x < cx + half; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n += 3;
            }
        return sum / (double)n;
    }
}

/// <summary>
/// The scale a picture is decoded at and when a grown window decodes it again: the drawn size on
/// the software renderer (never above the file's), the file's size on a GPU, and again only when it
/// would be stretched by more than 5%, so a nudge of the window's edge costs no decoding.
/// </summary>
public sealed class DecodeScaleTests
{
    [Theory]
    [InlineData(0.5f, true, 0.5f)]
    [InlineData(0.75f, true, 0.75f)]
    [InlineData(0.96f, true, 1f)]
    [InlineData(2.67f, true, 1f)]
    [InlineData(0.5f, false, 1f)]
    public void The_decode_scale_follows_the_drawn_size_on_the_software_renderer_only(float drawScale, bool software, float decoded) =>
        Assert.Equal(decoded, SdlSpriteDecoder.ScaleFor(drawScale, software));

    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.5f, 0.51f, false)] // a nudge of the window's edge
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(0.5f, 1f, true)]
    [InlineData(0.94f, 1f, true)]
    [InlineData(1f, 0.5f, false)] // a shrinking window keeps what it has
    public void A_picture_is_decoded_again_once_the_window_would_stretch_it(float decodedAt, float wanted, bool again) =>
        Assert.Equal(again, SdlSpriteDecoder.Outgrown(decodedAt, wanted));
}
